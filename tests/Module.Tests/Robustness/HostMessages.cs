/*
 * Lists the host messages that the fuzz test sends, each with a well-formed example from which the
 * odd texts are generated. HostMessageFuzzTests walks All in order, and FuzzScenes opens each
 * row's scene and looks up the receiver and method by name. FuzzScenes also stores Map and hosts
 * the room under MapId, so the examples refer to a map that exists at run time. The example texts
 * are static fields built once in textual order, so a field must stand below those it uses.
 */
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Viewer;

namespace Vantle.Module.Tests.Robustness;

/// <summary>One incoming host message: the scene it arrives in, its receiving object, its method and a well-formed example.</summary>
internal sealed record HostMessage(string Scene, string Receiver, string Method, string Example)
{
    /// <summary>
    /// Labels the report and fault lines; it replaces the record's generated text, which would
    /// print the whole example too.
    /// </summary>
    public override string ToString() => $"{Scene} {Receiver}.{Method}";
}

/// <summary>
/// Every incoming host message by receiving controller, in every scene where it can arrive, with
/// an example of what the host sends. A receiver that a scene does not have yet is reported and
/// passed over, so a new receiver is covered by its line here.
/// </summary>
internal static class HostMessages
{
    /// <summary>
    /// Ties the examples to the stored map: the rig hosts the room's points under this id, and the
    /// recording host answers "getselectId" with it.
    /// </summary>
    public const string MapId = "fuzz-map";

    /// <summary>The name the model preview's loaded model object carries once "loadglb" has run.</summary>
    public const string PreviewModel = "preview-model";

    /// <summary>
    /// Must stay above MapList, whose initializer reads it through Map; placed below, it would
    /// still be null and the list would hold a null prop.
    /// </summary>
    public static readonly PropInfo Prop = new()
    {
        Name = "item-1",
        ItemId = "item-1",
        Position = [0.1f, 0f, 0.5f],
        Rotation = [0f, 0f, 0f, 1f],
        Scale = [0.3f, 0.3f, 0.3f],
        Story = new Story { StoryId = "1183860", Type = "30", MediaType = "6", Title = "Shrub", MediaUrl = "", MidThumbUrl = "" },
        User = new MapUser { UserId = "u1", Nickname = "Mei", AvatarUrl = "" },
    };

    /// <summary>
    /// Builds a new MapMeta on each read, but every one holds the same Prop instance, so a change
    /// to Prop would show in all of them.
    /// </summary>
    public static MapMeta Map => new() { Map = new MapIdentity { ID = MapId, Name = "Home", User = new MapUser { UserId = "u1" } }, Props = [Prop] };

    private static readonly string MapList = FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = [Map] });

    /// <summary>
    /// Here "maps" holds a single map, where MapList has an array under the same field name.
    /// </summary>
    private static readonly string MapProps = FieldJson.Write(new Matastaty { status = "ok", maps = Map });

    /// <summary>
    /// "item-7" is not in the stored map, whose only prop is "item-1".
    /// </summary>
    private static readonly string ItemId = FieldJson.Write(new IU { itemId = "item-7", userId = "u1" });

    private static readonly string OneItem = FieldJson.Write(new modelItems { mapId = MapId, propInfo = Prop });

    /// <summary>
    /// Width and height are strings in this record. The media address is on the local machine, so a
    /// download attempt stays off the network.
    /// </summary>
    private static readonly string Cell = FieldJson.Write(new PropCollection.cell
    {
        mediaUrl = "http://127.0.0.1:9/clip.mp4",
        storyId = "s-1",
        coverUrl = "",
        coverwidth = "640",
        coverheight = "360",
    });

    private static readonly string Video = WithUser(ViewerRig.HostMedia("http://127.0.0.1:9/clip.mp4", "20", "4", "mp4"));

    private static readonly string Model = WithUser(ViewerRig.HostMedia("http://127.0.0.1:9/lantern.glb", "30", "6", "glb"));

    /// <summary>The host media record as the map scenes get it, with its owner; the viewer reads the same record without one.</summary>
    private static string WithUser(string record)
    {
        // Runs during static initialization, so a record that is not a JSON object would fail the
        // whole class on first use, not just one message.
        var tree = System.Text.Json.Nodes.JsonNode.Parse(record)!.AsObject();
        // Setting by key adds the owner or replaces one already there.
        tree["User"] = new System.Text.Json.Nodes.JsonObject { ["UserId"] = "u1", ["Nickname"] = "Mei", ["AvatarUrl"] = "" };
        return tree.ToJsonString();
    }

    /// <summary>
    /// Mixes a Near record with a clip address, one without, and a plain Record, so mutations start
    /// from several shapes.
    /// </summary>
    private static readonly string Feed = ViewerRig.Feed(
        ViewerRig.Near(2, 4, 10, 0.0001, 0.0001, "clip", "http://127.0.0.1:9/clip.mp4"),
        ViewerRig.Near(3, 3, 20, -0.0001, 0.0002, "note"),
        ViewerRig.Record(1, 0, 5, "1000", "1000"));

    /// <summary>
    /// Lies halfway between the two positions the recording host reports: offsets of 0, 0.001 and
    /// 0.002 degrees, where 0.001 of latitude is about 111 metres.
    /// </summary>
    private static readonly string Location = ViewerRig.Location(ViewerRig.Lat + 0.001, ViewerRig.Lon + 0.001);

    private static string Windmill => Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", "windmill.glb");

    /// <summary>
    /// Receiver and method names must match the scene exactly. A misspelt one does not fail by
    /// itself: it is reported as a missing receiver and skipped, and the test only demands that at
    /// least 20 rows were fuzzed.
    /// </summary>
    public static IEnumerable<HostMessage> All()
    {
        const string map = SceneNames.SpatialMap, viewer = SceneNames.Viewer, items = SceneNames.MapViewer, preview = SceneNames.ModelPreview;
        var rows = new List<HostMessage>();
        // Adds one row per method, all sharing the example: "true" with "setScreen" and
        // "showDelete" gives two rows. The example comes before the methods, and since all are
        // strings a swap would still compile.
        void Add(string scene, string receiver, string example, params string[] methods) =>
            rows.AddRange(methods.Select(m => new HostMessage(scene, receiver, m, example)));

        Add(SceneNames.Start, "firstSelector", SceneNames.Start, "OpenScene");

        // The example also decides which checks run. The rule that non-JSON text must change
        // nothing applies only where the example is a JSON object or array, so MapList rows get it
        // and "true" rows do not.
        Add(map, "ViewManager", "", "pause", "reloadSeceneAnd", "backFromModule", "nomapcreate", "show", "removeObject", "cancelRemove");
        Add(map, "ViewManager", "true", "setScreen", "showDelete");
        // A method that leaves or changes the scene, such as this one, must also be in the test's
        // Navigations set, or its normal effect may count as a fault.
        Add(map, "ViewManager", SceneNames.MapViewer, "unload");
        Add(map, "ViewManager", map, "OpenScene");
        Add(map, "ViewManager", MapList, "refreshPreviewView");
        Add(map, "ViewManager", Video, "LoadVideo");
        Add(map, "ViewManager", Model, "loadglb");
        Add(map, "ViewManager", "u1", "setCreateId", "mapUserIsMe");
        Add(map, "ViewManager", ItemId, "setItemId");
        Add(map, "ViewManager", MapProps, "setProps");
        Add(map, "ViewManager", Video, "lastCreatMapVideo");
        Add(map, "ViewManager", Model, "lastCreatMapGLB");
        Add(map, "EditViewController", Video, "LoadVideo");
        Add(map, "EditViewController", ItemId, "setItemId");
        // This is the ItemId of Prop, so the unmutated text names an item of the stored map.
        Add(map, "EditViewController", "item-1", "removeObject", "cancelRemove");
        Add(map, "EditViewController", OneItem, "setItem");
        Add(map, "EditViewController", "true", "showDelete");
        Add(map, "EditViewController", "http://127.0.0.1:9/clip.mp4", "putVideo");
        Add(map, "PropGridController", Cell, "addTemp");

        Add(items, "testshowItem", MapProps, "setProps");
        Add(items, "testshowItem", OneItem, "setItem");
        Add(items, "testshowItem", "0", "showIndexSelected");
        Add(items, "getMap", MapList, "refreshPreviewView");
        Add(items, "getMap", "", "operation", "setNotAvaliable");
        Add(items, "touckscreeb", Video, "LoadVideo");
        Add(items, "touckscreeb", Model, "loadglb");
        Add(items, "touckscreeb", ItemId, "setItemId");
        Add(items, "touckscreeb", "u1", "mapUserIsMe");
        Add(items, "touckscreeb", "", "removeObject", "showSelect", "showfourAndTwo", "showfourAndTwoNoopen", "hidefourAndTwo");
        Add(items, "touckscreeb", "true", "showDelete");
        Add(items, "touckscreeb", items, "OpenScene");
        Add(items, "touckscreeb", map, "unload");

        Add(preview, "PreviewScript", Windmill, "loadglb");
        Add(preview, "PreviewScript", "", "Snapshot");
        Add(preview, "PreviewScript", preview, "OpenScene");
        Add(preview, "setglb", Windmill, "LoadGLB");
        // This receiver exists only because FuzzScenes loads the windmill after opening the
        // preview and gives the model this name.
        Add(preview, PreviewModel, "", "getAnimation");
        // "Spin" is a real clip of that windmill, so the unmutated text names something playable.
        Add(preview, PreviewModel, "Spin", "playAnimation");

        Add(viewer, "HelloARVideo", "true", "setScreen");
        Add(viewer, "HelloARVideo", Location, "refreshQuest", "setLongLat");
        // Method lookup is case-sensitive, so this lower-case name is distinct from "OpenScene" in
        // the other scenes.
        Add(viewer, "HelloARVideo", viewer, "openscene");
        Add(viewer, "HelloARVideo", "", "loadRecordStr", "clearRedPaket", "pauseAll", "getValue", "setColor", "refreshOnce", "clearAll",
            "startRecording", "cutScreen", "switchCamera");
        Add(viewer, "HelloARVideo", "1", "setChose");
        Add(viewer, "HelloARVideo", Model, "LoadGLB");
        Add(viewer, "HelloARVideo", Video, "LoadTransparentVideo");
        Add(viewer, "HelloARVideo", "item", "deleteTransparentVideo", "setoperationGameObject");
        Add(viewer, "HelloARVideo", Feed, "LoadAr");
        Add(viewer, "RecordingSample", "", "SampleStart", "SampleStop");
        return rows;
    }
}
