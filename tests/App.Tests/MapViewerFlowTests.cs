/*
 * Plays the host for the built app and follows one map from the list to the viewer and back out as
 * an edit. The static helpers build the map and prop data that is sent as JSON messages, and find
 * and tap places on the screen. ScriptedHostApp answers the app's calls from a table and records
 * them in Calls, but only while a request waits for its result. The steps after a sent message
 * therefore both let the app act on it and collect the calls it makes.
 */
using System.Text.Json.Nodes;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using static Vantle.App.Tests.ScriptedHostApp;

namespace Vantle.App.Tests;

/// <summary>
/// A map chosen in the spatial-map scene's list and browsed in the map viewer, driven only through
/// the automation protocol: host answers and messages, taps on the real controls, a pinch.
/// </summary>
public class MapViewerFlowTests
{
    private static readonly MapUser Owner = new() { UserId = "u-me" };

    private static MapMeta Map(string id, string name, params PropInfo[] props) =>
        new() { Map = new MapIdentity { ID = id, Name = name, User = Owner }, Props = props.ToList() };

    /// <summary>
    /// Props differ in position only along x; they start unrotated at scale 0.5, the value the
    /// pinch is later measured against.
    /// </summary>
    private static PropInfo Prop(string item, string story, string url, float x) => new()
    {
        Name = "name-" + item,
        ItemId = item,
        Position = [x, 0f, 0f],
        Rotation = [0f, 0f, 0f, 1f],
        Scale = [0.5f, 0.5f, 0.5f],
        Story = new Story { StoryId = story, Type = "30", MediaType = "6", MediaUrl = url },
        User = Owner,
    };

    private static string MapList(params MapMeta[] maps) => FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = maps.ToList() });

    /// <summary>
    /// The four numbers are left, top or bottom edge, width and height, so a point inside is the
    /// first pair plus a part of the second.
    /// </summary>
    private static double[] Rect(JsonNode o) => o["ui"]!["rect"]!.AsArray().Select(v => (double)v!).ToArray();

    private static void TapAt(ScriptedHostApp app, double x, double y) =>
        app.Request(new JsonObject { ["op"] = "touch", ["gesture"] = "tap", ["x"] = x, ["y"] = y });

    private static bool Called(ScriptedHostApp app, string method) => app.Calls.Any(c => c.Method == method);

    [Fact]
    public void A_map_chosen_in_the_list_opens_the_viewer_its_props_and_model_appear_and_an_edit_is_reported()
    {
        var data = Directory.CreateTempSubdirectory("vantle-viewer-flow-").FullName;
        using var app = new ScriptedHostApp(data);
        // These methods must answer true, because a bool method missing from the table answers
        // false.
        foreach (var method in new[] { "getArLoad", "getIfManager", "getShowList", "hasOperationAuthority" }) app.Answers[method] = true;
        app.Answers["getselectId"] = "m1";
        app.Answers["getId"] = "u-me";
        var windmill = Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", "windmill.glb");
        var tree = Prop("item-tree", "1183860", "", -0.6f);
        var fetched = Prop("item-windmill", "s-windmill", "https://cdn.example/windmill.zip", 0.6f);
        var maps = new[] { Map("m1", "Kitchen"), Map("m2", "Garden") };

        Assert.Equal("SpatialMap_SparseSpatialMap", (string?)app.Step(5)["scene"]);
        app.Send("ViewManager", "refreshPreviewView", MapList(maps));
        app.Step(2);
        app.Tap("MapListButton");
        var listed = app.Step(2);
        // Inactive children of the grid are left out, so the count is of the cells in use, one for
        // each of the two maps.
        var cells = Find(app.Query(), "MapGridController")!["children"]!.AsArray().Where(c => (bool)c!["activeSelf"]!).ToList();
        Assert.Equal(2, cells.Count);
        var first = Rect(cells[0]!);
        // The tap lands a third of the way across the cell and halfway up, not at its centre as
        // Tap would.
        TapAt(app, first[0] + first[2] / 3, first[1] + first[3] / 2);
        Assert.Contains(("gototestscene", """[{"string":"m1"}]"""), app.Calls);
        Assert.Equal("testScene", (string?)app.Step(2)["scene"]);
        Assert.NotNull(listed);

        Assert.True(Called(app, "getARMap"));
        // Emptying the record makes the next checks see only calls made after the viewer received
        // its map list.
        app.Calls.Clear();
        app.Send("getMap", "refreshPreviewView", MapList(maps));
        app.Step(2);
        Assert.Contains(("getARMapItems", """[{"string":"m1"},{"bool":false}]"""), app.Calls);
        app.Send("touckscreeb", "mapUserIsMe", "u-me");
        app.Send("testshowItem", "setProps", FieldJson.Write(new Matastaty { status = "ok", maps = Map("m1", "Kitchen", tree, fetched) }));
        app.Step(2);
        Assert.True(Called(app, "unzipmodulecreate"));
        // Writing and reading back gives a separate copy, so the local model path set next leaves
        // the prop sent earlier unchanged.
        var unpacked = FieldJson.Read<PropInfo>(FieldJson.Write(fetched));
        unpacked.Story.MediaUrl = windmill;
        app.Send("testshowItem", "setItem", FieldJson.Write(new modelItems { mapId = "m1", propInfo = unpacked }));
        // Model files load in real time, not by frame count, hence up to 30 seconds; a prop counts
        // as shown once its object has children.
        var shown = app.WaitFor(s => Find(s, "name-item-windmill") is { } w && (string?)w["tag"] == "Mymodel" && w["children"]!.AsArray().Count > 0
            && Find(s, "item-tree") is { } t && t["children"]!.AsArray().Count > 0, 30);
        Assert.True(Called(app, "showNextMODEL"));
        Assert.True(Active(shown, "m1"), "the map's holder");

        // The tree stands 0.6 units left of the view's middle, three units in front of the camera.
        var screen = shown["screen"]!;
        double width = (double)screen["width"]!, height = (double)screen["height"]!;
        // Half the visible height at distance 3 is 3 × tan 30° ≈ 1.73, for a 60° vertical view;
        // the aspect ratio turns it into half the width. On a 360 × 640 screen that is about 0.97
        // units, which puts the tree at x ≈ 180 − 0.6 / 0.97 × 180 ≈ 69.
        double halfWidthAtThree = 3 * Math.Tan(Math.PI / 6) * width / height;
        double treeX = width / 2 - 0.6 / halfWidthAtThree * width / 2, middleY = height / 2;
        TapAt(app, treeX, middleY);
        app.Step(2);
        app.Request(new JsonObject { ["op"] = "touch", ["gesture"] = "pinch", ["x"] = treeX, ["y"] = middleY, ["fromDistance"] = 60, ["toDistance"] = 120, ["frames"] = 10 });
        app.Step(2);
        app.Calls.Clear();
        app.Tap("SavePoseButton");
        app.Step(2);
        var (_, args) = Assert.Single(app.Calls, c => c.Method == "upARMapItems");
        // The arguments are an array of typed values: the map's id comes first, and the third is
        // the prop, itself JSON inside a string.
        var sent = JsonNode.Parse(args)!.AsArray();
        Assert.Equal("m1", (string?)sent[0]!["string"]);
        var pose = FieldJson.Read<PropInfo>((string)sent[2]!["string"]!);
        Assert.Equal("item-tree", pose.ItemId);
        // The fingers spread from 60 to 120 apart, so the scale must have grown clearly past its
        // starting 0.5.
        Assert.True(pose.Scale[0] > 0.6f, $"the pinch left the scale at {pose.Scale[0]}");
        Assert.Equal(0, app.Quit());
    }
}
