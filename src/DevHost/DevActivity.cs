using Vantle.Engine;
using Vantle.Module.Platform.Json;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;

namespace Vantle.DevHost;

/// <summary>
/// The development host's activity: every host method the module calls, declared with exactly
/// the argument and result types the module calls it with. Methods whose effect is host UI
/// (pickers, players, toasts, screens) only have their call logged here. Requests that the
/// module expects to be answered by a message (the map list, a map's props, a new item's id,
/// a confirmed deletion) are answered at once, from the map store on this machine.
/// </summary>
public sealed class DevActivity
{
    private readonly DevHost _host;
    private readonly MessageBus _messages;
    private int _lastItem;

    internal DevActivity(DevHost host, MessageBus messages)
    {
        _host = host;
        _messages = messages;
    }

    private DevHostSettings Settings => _host.Settings;

    public string backToAR(string unused) => "";

    public string backToARHome(string unused) => "";

    public bool cancreate() => Settings.CanCreate;

    public void choseVideo(string unused) { }

    public void clickEmptyTwice(string screenshotPath) { }

    public void clickImage(string link) { }

    public void clickImageActivity(string link) { }

    public void clickRedPacket() { }

    public void clickTextActivity(string link) { }

    public void clickUsers(string userId) { }

    public void clickVideo(string mediaUrl, string storyId) { }

    public void clickVideoActivcity(string webLink) { }

    public void copyItem() { }

    /// <summary>Confirms every deletion at once.</summary>
    public string deleteWarning(string mapId, string itemId)
    {
        Send("removeObject", itemId);
        return "";
    }

    public void Deletegltflist() { }

    public void gameClickEnter(string mapId) { }

    /// <summary>Answers with every map of the local store.</summary>
    public string getARMap()
    {
        Send("refreshPreviewView", FieldJson.Write(new ViewManager.SpatialMapInfoArray { status = "ok", maps = MapMetaManager.LoadAll() }));
        return "";
    }

    /// <summary>Answers with the stored metadata of the map, or the map without props when it is not stored.</summary>
    public string getARMapItems(string mapId, bool fromSession)
    {
        var meta = MapMetaManager.LoadAll().FirstOrDefault(m => m.Map.ID == mapId) ?? new MapMeta(mapId, "", new List<PropInfo>());
        Send("setProps", FieldJson.Write(new ViewManager.Matastaty { status = "ok", maps = meta }));
        return "";
    }

    public bool getArLoad(string unused) => Settings.ArLoad;

    public string getId() => Settings.UserId;

    public bool getIfManager() => true;

    public bool getisDarkMode(string unused) => Settings.DarkMode;

    public string getLocationPermission(string unused) => "";

    /// <summary>No position is known yet: the viewer takes "" as "no location".</summary>
    public string getLongtitude() => "";

    public string getLongtitudeMoreOne() => "";

    /// <summary>0 keeps the depth the viewer already has.</summary>
    public float getSelectedZ() => 0f;

    public string getselectId() => "";

    public bool getShowList() => true;

    public bool getUPActive(string unused) => false;

    public void gotoFriend() { }

    public void gototestscene(string mapId) { }

    /// <summary>The signed-in user may edit content in their own maps and their own content anywhere.</summary>
    public bool hasOperationAuthority(string mapOwnerId, string propOwnerId) =>
        mapOwnerId == Settings.UserId || propOwnerId == Settings.UserId || propOwnerId.Length == 0;

    public void hintOpen() { }

    public void ifshowDelete(string propOwnerId, string mapOwnerId) { }

    public void ifshowDelete(bool show) { }

    public bool loadCreate(string createViewOpens) => true;

    public void Notmapwarning(string unused) { }

    public void remeberanimation(string clipName) { }

    /// <summary>Gives the new placement an item id owned by the signed-in user.</summary>
    public string saveARMapItems(string mapId, string mapName, string storyId, string propRecord)
    {
        var item = new IU { itemId = $"dev-item-{Interlocked.Increment(ref _lastItem)}", userId = Settings.UserId };
        Send("setItemId", FieldJson.Write(item));
        return "";
    }

    public string saveMapPic(string mapName, string coverPath) => "";

    public void selectVideo(string unused) { }

    public void setImage(string picturePath) { }

    public void setMoveZ() { }

    public void setRecordUrl(string videoPath) { }

    public void setSelectZ(float depth) { }

    public void setValue(string chromaKeyRecord) { }

    public void showDoubleClickGestureHint() { }

    public bool showItem(string unused) => true;

    public void showList(string viewerRecords) { }

    public void showNextMODEL(string unused) { }

    public void startRecorder(string unused) { }

    public void toast_module(string unused) { }

    public void unzipmodulecreate(string propRecord, string mediaUrl, string mapId) { }

    public string upARMapItems(string mapId, string unused, string propRecord) => "";

    /// <summary>Host messages go to the scene object that handles them in the scene now open.</summary>
    private void Send(string method, string arg)
    {
        var receiver = Receivers.For(SceneManager.ActiveSceneName, method);
        if (receiver is null)
        {
            Log.Warning($"host: no scene object takes \"{method}\" in scene \"{SceneManager.ActiveSceneName}\"");
            return;
        }
        _messages.Post(receiver, method, arg);
    }
}
