using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.DevHost.Data;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost;

/// <summary>
/// The development host's activity: every host method the module calls, declared with exactly
/// the argument and result types the module calls it with. Requests that the module expects to
/// be answered by a message (the map list, a map's props, a new item's id, a deletion, a picked
/// video or model, an unpacked model) are answered through the host's messages; what a phone's
/// host would show (dialogs, pickers, its player, toasts, its own screens) goes to the host's
/// screen. Nothing received is trusted: a malformed record is refused with a logged error.
/// </summary>
public sealed class DevActivity
{
    private readonly DevHost _host;
    private string _selectedMap = "";
    private int _handedOut;
    private int _shownInViewer;

    internal DevActivity(DevHost host) => _host = host;

    private IHostStore Data => _host.Data;

    private Screen.HostScreen Screen => _host.Screen;

    public string backToAR(string unused)
    {
        Screen.GoHome("AR");
        return "";
    }

    public string backToARHome(string unused)
    {
        Screen.GoHome("AR home");
        return "";
    }

    public bool cancreate() => Switch(HostSwitch.CanCreate, SceneNames.SpatialMap);

    /// <summary>The palette's video cell: the picked video comes back as a new cell.</summary>
    public void choseVideo(string unused) =>
        Pick("Add a video to the palette", s => s.IsVideo, s => _host.Send("addTemp", HostRecords.Cell(s, _host.Links, Data.SignedIn)));

    public void clickEmptyTwice(string screenshotPath) => Captured("screenshot", screenshotPath);

    /// <summary>A tapped picture: one of the host's own media opens full screen, any other link is only noted.</summary>
    public void clickImage(string link)
    {
        if (_host.Links.FileOf(link) is { } file && File.Exists(file)) Screen.ShowPicture(file);
        else Screen.Toast($"Opened the picture {link}");
    }

    public void clickImageActivity(string link) => Screen.Toast($"Opened the picture's story {link}");

    public void clickRedPacket() => Screen.Toast("You opened a red packet");

    public void clickTextActivity(string link) => Screen.Toast($"Opened the text card {link}");

    public void clickUsers(string userId) => Screen.Toast($"Opened the profile of {Data.User(userId)?.Nickname ?? userId}");

    /// <summary>Plays the tapped video in the host's player.</summary>
    public void clickVideo(string? mediaUrl, string? storyId)
    {
        if (!IsPlayable(mediaUrl))
        {
            Log.Error($"host: clickVideo refused: \"{mediaUrl}\" is neither a link nor a video file");
            return;
        }
        var title = storyId is null ? Path.GetFileName(mediaUrl!) : Data.Story(storyId)?.Title ?? storyId;
        Screen.Play(mediaUrl!, title);
    }

    /// <summary>The web link of a nearby video: the host plays the video of the feed record it belongs to.</summary>
    public void clickVideoActivcity(string webLink)
    {
        var record = Data.FeedVideo(webLink);
        if (record is null)
        {
            Screen.Note($"opened the page {webLink}");
            return;
        }
        Screen.Play(_host.Links.Link(record.Media), Data.Story(record.StoryId)?.Title ?? webLink);
    }

    public void copyItem() => Screen.Note("copied the item");

    /// <summary>Asks the person; the answer goes back as "removeObject" or "cancelRemove".</summary>
    public string deleteWarning(string mapId, string itemId)
    {
        Screen.Ask($"Delete {ItemTitle(itemId)} from map {Data.Map(mapId)?.Name ?? mapId}?", "Delete", "Keep",
            () =>
            {
                Data.DeleteItem(itemId);
                _host.Send("removeObject", itemId);
            },
            () => _host.Send("cancelRemove", itemId));
        return "";
    }

    /// <summary>What a person calls a placement: its story's title, else its name, else its id.</summary>
    private string ItemTitle(string itemId)
    {
        if (Data.Item(itemId)?.Prop is not { } prop) return itemId;
        if (prop.Story is { } story && (Data.Story(story.StoryId)?.Title ?? story.Title) is { Length: > 0 } title) return $"“{title}”";
        return prop.Name is { Length: > 0 } name ? $"“{name}”" : itemId;
    }

    public void Deletegltflist() { }

    public void gameClickEnter(string mapId) => Screen.Toast($"Entered the map {Data.Map(mapId)?.Name ?? mapId}");

    /// <summary>Answers with the maps chosen in the panel, without their props (those follow "getARMapItems").</summary>
    public string getARMap()
    {
        _host.Models.Clear();
        var maps = Data.Maps().Where(m => m.Chosen).Select(m => new MapMeta { Map = Identity(m) }).ToList();
        _host.Send("refreshPreviewView", FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = maps }));
        return "";
    }

    /// <summary>Answers with the map's stored props, after telling the scene whose placements the owner check expects.</summary>
    public string getARMapItems(string mapId, bool fromSession)
    {
        var known = Data.Map(mapId);
        var meta = new MapMeta
        {
            Map = known is null ? new MapIdentity { ID = mapId } : Identity(known),
            Props = Data.Items(mapId).Select(i => Current(i.Prop)).ToList(),
        };
        _host.Send("mapUserIsMe", Data.SignedIn);
        _host.Send("setProps", FieldJson.Write(new Matastaty { status = "ok", maps = meta }));
        return "";
    }

    public bool getArLoad(string unused)
    {
        bool spatialMaps = Data.Switch(HostSwitch.ArLoad);
        _host.Saw(spatialMaps ? SceneNames.SpatialMap : SceneNames.Viewer);
        return spatialMaps;
    }

    public string getId() => Data.SignedIn;

    public bool getIfManager() => Switch(HostSwitch.IfManager, SceneNames.SpatialMap);

    public bool getisDarkMode(string unused) => Data.Switch(HostSwitch.DarkMode);

    public string getLocationPermission(string unused) => "granted";

    /// <summary>The position; the viewer asks it when it starts, so the nearby feed follows.</summary>
    public string getLongtitude()
    {
        _host.Saw(SceneNames.Viewer);
        Interlocked.Exchange(ref _shownInViewer, 0);
        var (lat, lon) = Data.Position;
        _host.Send("LoadAr", _host.NearbyFeed());
        return HostRecords.Location(lat, lon);
    }

    public string getLongtitudeMoreOne()
    {
        _host.Saw(SceneNames.Viewer);
        var (lat, lon) = Data.Position;
        return HostRecords.Location(lat, lon);
    }

    /// <summary>The depth set in the host; 0 keeps the depth the viewer already has.</summary>
    public float getSelectedZ() => Data.SelectedDepth;

    public string getselectId() => _selectedMap;

    public bool getShowList() => Data.Switch(HostSwitch.ShowList);

    public bool getUPActive(string unused) => Data.Switch(HostSwitch.UPActive);

    public void gotoFriend() => Screen.Note("opened the friends screen");

    public void gototestscene(string mapId)
    {
        _selectedMap = mapId;
        _host.Saw(SceneNames.MapViewer);
    }

    /// <summary>The signed-in user may edit in their own maps, and their own content anywhere.</summary>
    public bool hasOperationAuthority(string mapOwnerId, string propOwnerId)
    {
        var me = Data.SignedIn;
        return me.Length > 0 && (mapOwnerId == me || propOwnerId == me);
    }

    public void hintOpen() => Screen.Toast("Turn mode: drag to turn the selected item");

    /// <summary>The scene's delete button shows for the signed-in user's own items and for any item in their own maps.</summary>
    public void ifshowDelete(string propOwnerId, string mapOwnerId)
    {
        bool mine = hasOperationAuthority(mapOwnerId, propOwnerId);
        Screen.Note(mine ? "delete button shown" : "delete button hidden: not your item");
        _host.Send("showDelete", mine ? "true" : "false");
    }

    public void ifshowDelete(bool show)
    {
        Screen.Note(show ? "delete button shown" : "delete button hidden");
        _host.Send("showDelete", show ? "true" : "false");
    }

    public bool loadCreate(string createViewOpens)
    {
        _host.Saw(SceneNames.SpatialMap);
        Screen.Note(createViewOpens == "true" ? "map creation opened" : "map editing opened");
        return true;
    }

    public void Notmapwarning(string unused) => Screen.Toast("No map is localised yet: look around the scanned place");

    public void remeberanimation(string clipName) => Screen.ClipReported(clipName);

    /// <summary>Stores the new placement under a new item id owned by the signed-in user and answers with "setItemId".</summary>
    public string saveARMapItems(string mapId, string mapName, string storyId, string propRecord)
    {
        var prop = Prop("saveARMapItems", propRecord);
        if (prop is null) return "";
        // The module reports the pose and the story id; the story itself is the host's to keep.
        if (prop.Story.StoryId.Length == 0)
            prop.Story = Data.Story(storyId) is { } known ? HostRecords.Story(known, _host.Links) : new Story { StoryId = storyId };
        var item = Data.AddItem(mapId, Data.SignedIn, prop);
        _host.Send("setItemId", FieldJson.Write(new IU { itemId = item.ItemId, userId = item.OwnerId }));
        return "";
    }

    /// <summary>Remembers the new map's name and cover; the map is registered once the map service has hosted it under that name.</summary>
    public string saveMapPic(string mapName, string coverPath)
    {
        _host.Saw(SceneNames.SpatialMap);
        _host.HostedMaps.Expect(mapName, coverPath, Data.SignedIn);
        return "";
    }

    /// <summary>The edit view's video button: the picked video is placed in the map.</summary>
    public void selectVideo(string unused) => Pick("Place a video", s => s.IsVideo, s => Hand("LoadVideo", s));

    public void setImage(string picturePath) => Captured("snapshot", picturePath);

    public void setMoveZ() => Screen.Note("the item was moved");

    public void setRecordUrl(string videoPath) => Captured("recording", videoPath);

    /// <summary>Keeps the depth the viewer reports, so the host's depth control starts there.</summary>
    public void setSelectZ(float depth)
    {
        if (!float.IsFinite(depth))
        {
            Log.Error($"host: setSelectZ refused: {depth} is not a depth");
            return;
        }
        Data.SelectedDepth = depth;
    }

    public void setValue(string chromaKeyRecord) => Screen.Note("chroma key thresholds: " + chromaKeyRecord);

    public void showDoubleClickGestureHint() => Screen.Toast("Double-tap the video, then drag to move it");

    /// <summary>The prop list button: the picked model is placed in the map.</summary>
    public bool showItem(string unused)
    {
        Pick("Place a model", s => s.IsModel, s => Hand("loadglb", s));
        return true;
    }

    /// <summary>Several stacked records were tapped: the host lists them.</summary>
    public void showList(string viewerRecords)
    {
        int count;
        try
        {
            count = JsonNode.Parse(viewerRecords) is JsonArray list ? list.Count : throw new JsonException("not a JSON array");
        }
        catch (JsonException e)
        {
            Log.Error($"host: showList refused: {e.Message}");
            return;
        }
        Screen.Note($"listed {count} stacked records");
    }

    public void showNextMODEL(string unused) => _host.Models.Next();

    /// <summary>A recording began: the nearby viewer plays its transparent videos for it.</summary>
    public void startRecorder(string unused)
    {
        Screen.RecordingStarted(_host.Scene);
        if (_host.Scene == SceneNames.Viewer) _host.Send("startRecording", "true");
    }

    public void toast_module(string unused) => Screen.Toast("This map is someone else's: only its owner can add models to it");

    /// <summary>Unpacks the model of a stored placement; it comes back as "setItem" with the model file, one model at a time.</summary>
    public void unzipmodulecreate(string propRecord, string mediaUrl, string mapId)
    {
        var prop = Prop("unzipmodulecreate", propRecord);
        if (prop is not null) _host.Models.Enqueue(prop, mediaUrl, mapId);
    }

    /// <summary>Stores the new pose of a placement; its story, owner, name and id stay.</summary>
    public string upARMapItems(string mapId, string unused, string propRecord)
    {
        var prop = Prop("upARMapItems", propRecord);
        if (prop is null) return "";
        if (!Data.MoveItem(prop.ItemId, prop.Position, prop.Rotation, prop.Scale)) Log.Error($"host: upARMapItems refused: map {mapId} has no item \"{prop.ItemId}\"");
        return "";
    }

    private bool Switch(HostSwitch s, string scene)
    {
        _host.Saw(scene);
        return Data.Switch(s);
    }

    private void Pick(string title, Func<CatalogueStory, bool> offered, Action<CatalogueStory> hand) =>
        Screen.Offer(new Screen.HostPicker(title, Data.Stories().Where(offered).ToArray(), s =>
        {
            Screen.Note($"picked {s.Title}");
            hand(s);
        }));

    /// <summary>Hands a picked story to the module as a media record, under a fresh external id that becomes its object's name.</summary>
    /// <summary>
    /// Whether the open nearby viewer shows content the host handed out since it started: while
    /// it does, the viewer keeps its feed where it is when told a new position.
    /// </summary>
    public bool ViewerKeepsFeed => Volatile.Read(ref _shownInViewer) > 0;

    /// <summary>How far in front of the camera handed-out content appears in the nearby viewer, and in a map.</summary>
    public const float ViewerDepth = 30f, RoomDepth = 3f;

    internal void Hand(string message, CatalogueStory story)
    {
        Screen.ContentHandedOut();
        if (message is "LoadTransparentVideo" or "LoadGLB") Interlocked.Increment(ref _shownInViewer);
        // The model preview takes the model's location alone, and names its model itself.
        if (message == "loadglb" && _host.Scene == SceneNames.ModelPreview)
        {
            _host.Send(message, _host.Links.Location(story.Media));
            return;
        }
        var externalId = $"{story.StoryId}-{Interlocked.Increment(ref _handedOut).ToString(CultureInfo.InvariantCulture)}";
        if (story.IsModel) Screen.ModelHandedOut(externalId);
        var owner = Data.SignedIn;
        // The nearby viewer's content stands tens of metres off; a map's content stands in the room.
        float depth = _host.Scene == SceneNames.Viewer ? ViewerDepth : RoomDepth;
        if (!story.Media.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            _host.Send(message, HostRecords.Media(story, _host.Links, externalId, owner, depth: depth));
            return;
        }
        // The module loads the model file itself, so an archive is unpacked first, off the main thread.
        Task.Run(() =>
        {
            try
            {
                _host.Send(message, HostRecords.Media(story, _host.Links, externalId, owner, _host.Models.Loadable(_host.Links.Location(story.Media)), depth));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"host: {story.Title} not handed out: {e.Message}");
                Screen.Toast($"{story.Title} could not be unpacked: {e.Message}", 5);
            }
        });
    }

    private void Captured(string kind, string path)
    {
        if (path.Length == 0 || !Path.IsPathFullyQualified(path))
        {
            Log.Error($"host: the {kind} \"{path}\" refused: not a file path");
            return;
        }
        Data.AddCapture(kind, path);
        Screen.Captured(kind, path);
    }

    private MapIdentity Identity(HostMap map)
    {
        var owner = Data.User(map.OwnerId);
        return new MapIdentity
        {
            ID = map.Id,
            Name = map.Name,
            User = new MapUser { UserId = map.OwnerId, Nickname = owner?.Nickname ?? "", AvatarUrl = owner is null ? "" : _host.Links.Link(owner.Avatar) },
        };
    }

    /// <summary>The prop with its catalogue story's locations as they are now: the content server's port changes from run to run.</summary>
    private PropInfo Current(PropInfo prop)
    {
        if (Data.Story(prop.Story.StoryId) is { } known) prop.Story = HostRecords.Story(known, _host.Links);
        return prop;
    }

    /// <summary>A prop record as the module writes it, or null (logged) when it is not one.</summary>
    private static PropInfo? Prop(string method, string record)
    {
        try
        {
            var prop = FieldJson.Read<PropInfo>(record);
            if (prop.Position is not { Length: 3 } || prop.Rotation is not { Length: 4 } || prop.Scale is not { Length: 3 } ||
                prop.Position.Concat(prop.Rotation).Concat(prop.Scale).Any(v => !float.IsFinite(v)) || prop.Story is null || prop.User is null)
                throw new JsonFormatException("the pose is not three, four and three finite numbers");
            return prop;
        }
        catch (Exception e) when (e is JsonFormatException or JsonException or FormatException or InvalidOperationException)
        {
            Log.Error($"host: {method} refused a malformed prop record: {e.Message}");
            return null;
        }
    }

    private static bool IsPlayable(string? location) =>
        location is { Length: > 0 } && (Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            || Path.IsPathFullyQualified(location) && File.Exists(location));
}
