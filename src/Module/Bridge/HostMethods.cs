using Vantle.Module.Platform.Host;

namespace Vantle.Module.Bridge;

/// <summary>
/// Every host method the module calls, each with the exact argument types and result kind the
/// host declares it with. A host method is found by its name, its argument types and its result
/// kind, so a method that takes no parameters is called with no arguments, never with "".
/// Results marked "ignored" are still asked for, because the host method is declared with them.
/// </summary>
public static class HostMethods
{
    public static string? backToAR() => HostBridge.CallString("backToAR", "");

    public static string? backToARHome() => HostBridge.CallString("backToARHome", "");

    /// <summary>May the user create a map now.</summary>
    public static bool cancreate() => HostBridge.CallBool("cancreate");

    public static void choseVideo() => HostBridge.Call("choseVideo", "");

    public static void clickEmptyTwice(string screenshotPath) => HostBridge.Call("clickEmptyTwice", screenshotPath);

    public static void clickImage(string link) => HostBridge.Call("clickImage", link);

    public static void clickImageActivity(string link) => HostBridge.Call("clickImageActivity", link);

    public static void clickRedPacket() => HostBridge.Call("clickRedPacket");

    public static void clickTextActivity(string link) => HostBridge.Call("clickTextActivity", link);

    public static void clickUsers(string userId) => HostBridge.Call("clickUsers", userId);

    /// <summary>The story id is null for a video without a content tag.</summary>
    public static void clickVideo(string? mediaUrl, string? storyId) => HostBridge.Call("clickVideo", mediaUrl, storyId);

    public static void clickVideoActivcity(string webLink) => HostBridge.Call("clickVideoActivcity", webLink);

    public static void copyItem() => HostBridge.Call("copyItem");

    public static string? deleteWarning(string mapId, string itemId) => HostBridge.CallString("deleteWarning", mapId, itemId);

    public static void Deletegltflist() => HostBridge.Call("Deletegltflist");

    public static void gameClickEnter(string mapId) => HostBridge.Call("gameClickEnter", mapId);

    /// <summary>The host answers later with a "refreshPreviewView" message.</summary>
    public static string? getARMap() => HostBridge.CallString("getARMap");

    /// <summary>The host answers later with a "setProps" message.</summary>
    public static string? getARMapItems(string mapId, bool fromSession) => HostBridge.CallString("getARMapItems", mapId, fromSession);

    /// <summary>True: the spatial-map scene; false: the location-based viewer.</summary>
    public static bool getArLoad() => HostBridge.CallBool("getArLoad", "");

    /// <summary>Asked of the host scene activity; null when that activity is not running.</summary>
    public static bool? getHAActive() => HostBridge.CallSceneActivity("getHAActive", HostKind.Bool, "")?.AsBool;

    public static string? getId() => HostBridge.CallString("getId");

    public static bool getIfManager() => HostBridge.CallBool("getIfManager");

    public static bool getisDarkMode() => HostBridge.CallBool("getisDarkMode", "0");

    public static string? getLocationPermission() => HostBridge.CallString("getLocationPermission", "");

    public static string? getLongtitude() => HostBridge.CallString("getLongtitude");

    public static string? getLongtitudeMoreOne() => HostBridge.CallString("getLongtitudeMoreOne");

    public static float getSelectedZ() => HostBridge.CallFloat("getSelectedZ");

    /// <summary>The map selected in the host, asked of the current activity.</summary>
    public static string? getselectId() => HostBridge.CallString("getselectId");

    /// <summary>The same question asked of the host scene activity; null when that activity is not running.</summary>
    public static HostValue? getselectIdOfSceneActivity() => HostBridge.CallSceneActivity("getselectId", HostKind.String);

    public static bool getShowList() => HostBridge.CallBool("getShowList");

    public static bool getUPActive() => HostBridge.CallBool("getUPActive", "");

    public static void gotoFriend() => HostBridge.Call("gotoFriend");

    public static void gototestscene(string mapId) => HostBridge.Call("gototestscene", mapId);

    public static bool hasOperationAuthority(string mapOwnerId, string propOwnerId) =>
        HostBridge.CallBool("hasOperationAuthority", mapOwnerId, propOwnerId);

    public static void hintOpen() => HostBridge.Call("hintOpen");

    public static void ifshowDelete(string propOwnerId, string mapOwnerId) => HostBridge.Call("ifshowDelete", propOwnerId, mapOwnerId);

    /// <summary>The second form the host offers; the module only ever passes false.</summary>
    public static void ifshowDelete(bool show) => HostBridge.Call("ifshowDelete", show);

    /// <summary>Passes the texts "true" or "false", not a boolean.</summary>
    public static bool loadCreate(bool createViewOpens) => HostBridge.CallBool("loadCreate", createViewOpens ? "true" : "false");

    public static void Notmapwarning() => HostBridge.Call("Notmapwarning", "");

    public static void remeberanimation(string clipName) => HostBridge.Call("remeberanimation", clipName);

    /// <summary>The host answers later with a "setItemId" message.</summary>
    public static string? saveARMapItems(string mapId, string mapName, string storyId, string propRecord) =>
        HostBridge.CallString("saveARMapItems", mapId, mapName, storyId, propRecord);

    public static string? saveMapPic(string mapName, string coverPath) => HostBridge.CallString("saveMapPic", mapName, coverPath);

    public static void selectVideo() => HostBridge.Call("selectVideo", "");

    public static void setImage(string picturePath) => HostBridge.Call("setImage", picturePath);

    public static void setMoveZ() => HostBridge.Call("setMoveZ");

    public static void setRecordUrl(string videoPath) => HostBridge.Call("setRecordUrl", videoPath);

    public static void setSelectZ(float depth) => HostBridge.Call("setSelectZ", depth);

    public static void setValue(string chromaKeyRecord) => HostBridge.Call("setValue", chromaKeyRecord);

    public static void showDoubleClickGestureHint() => HostBridge.Call("showDoubleClickGestureHint");

    public static bool showItem() => HostBridge.CallBool("showItem", "");

    public static void showList(string viewerRecords) => HostBridge.Call("showList", viewerRecords);

    public static void showNextMODEL() => HostBridge.Call("showNextMODEL", "");

    public static void startRecorder() => HostBridge.Call("startRecorder", "");

    public static void toast_module() => HostBridge.Call("toast_module", "");

    public static void unzipmodulecreate(string propRecord, string mediaUrl, string mapId) =>
        HostBridge.Call("unzipmodulecreate", propRecord, mediaUrl, mapId);

    public static string? upARMapItems(string mapId, string propRecord) => HostBridge.CallString("upARMapItems", mapId, "", propRecord);
}
