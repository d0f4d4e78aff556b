using System.Text.Json.Nodes;
using static Vantle.App.Tests.ScriptedHostApp;

namespace Vantle.App.Tests;

/// <summary>
/// Content placed in a map through the development host, driven as a script drives the built
/// app: taps on the real controls, phone moves and the host used as its panel is used.
/// </summary>
public class MapContentSessionTests
{
    private static ScriptedHostApp Start(string data, string[] store)
    {
        var app = WithDevelopmentHost(data, ["--scene", "SpatialMap_SparseSpatialMap", .. store]);
        app.Step(5);
        return app;
    }

    /// <summary>The content of the localized map by item id: tag, local pose, and whether its model tree has loaded.</summary>
    private static Dictionary<string, (string Tag, double[] Pose, bool Loaded)> Content(JsonNode snapshot)
    {
        var found = new Dictionary<string, (string, double[], bool)>();
        // With no map controller in the scene the result is empty and not an error, so the waiting
        // conditions can call this on any snapshot.
        if (Find(snapshot, "MapController(Clone)") is not { } controller) return found;
        foreach (var o in controller["children"]!.AsArray())
        {
            // Only children with a MoreTag component are content; the controller's other children
            // are skipped.
            var tag = o!["components"]!.AsArray().FirstOrDefault(c => (string?)c!["type"] == "MoreTag")?["state"];
            if (tag is null) continue;
            // Position, rotation and scale are joined into one array in that order, so Pose[0] is
            // the local x.
            var pose = new[] { "localPosition", "localRotation", "localScale" }.SelectMany(k => o[k]!.AsArray().Select(v => (double)v!)).ToArray();
            var kind = (string)o["tag"]!;
            // A model counts as loaded once its object has children; any other kind counts at
            // once. Items are keyed by id, so two that share one, such as an empty id, would show
            // up as a single entry.
            found[(string)tag["itemId"]!] = (kind, pose, kind != "Mymodel" || o["children"]!.AsArray().Count > 0);
        }
        return found;
    }

    /// <summary>
    /// Adds to the object passed in and returns that same object, so each call needs a new one.
    /// </summary>
    private static JsonObject Gesture(string gesture, JsonObject members)
    {
        members["op"] = "touch";
        members["gesture"] = gesture;
        return members;
    }

    /// <summary>On the data folder's own files, and with the host's data and the hosted maps on a PostgreSQL server.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Content_placed_moved_copied_and_deleted_in_a_map_comes_back_at_the_same_poses_after_a_restart(bool onServer)
    {
        using var database = new TestDatabase();
        string[] store = onServer ? ["--store", database.Address(), "--maps", "store"] : [];
        var data = Directory.CreateTempSubdirectory("vantle-content-").FullName;
        Dictionary<string, (string Tag, double[] Pose, bool Loaded)> placed;
        using (var app = Start(data, store))
        {
            SpatialMapFlowTests.MakeMap(app);
            SpatialMapFlowTests.FindMadeMap(app);
            app.Step(5);

            app.Tap("SelectVideoButton");
            Assert.Contains("s-landscape", app.Host("state")["picker"]!["choices"]!.AsArray().Select(c => (string?)c));
            app.Host("pick", new JsonObject { ["storyId"] = "s-landscape" });
            app.Step(5);
            app.Tap("PropListButton");
            app.Host("pick", new JsonObject { ["storyId"] = "s-lantern" });
            var both = app.WaitFor(s => Content(s) is { Count: 2 } c && c.Values.All(p => p.Loaded) && !c.ContainsKey(""), 30);
            Assert.Equal(new[] { "Mymodel", "mapVideo" }, Content(both).Values.Select(p => p.Tag).Order(StringComparer.Ordinal));
            var model = Content(both).Single(p => p.Value.Tag == "Mymodel");

            // the new model is selected: one finger moves it, and the move reaches the host as the finger lifts
            app.Request(Gesture("drag", new JsonObject { ["from"] = new JsonArray(150, 820), ["to"] = new JsonArray(230, 820), ["frames"] = 40 }));
            app.Step(5);
            var moved = Content(app.Query())[model.Key];
            Assert.True(moved.Pose[0] - model.Value.Pose[0] > 0.05, $"the model did not move: {moved.Pose[0]} from {model.Value.Pose[0]}");

            // two quick two-finger taps copy it beside itself; the copy is selected and deleted after the host's confirmation
            for (int i = 0; i < 2; i++)
            {
                app.Request(Gesture("two-finger-tap", new JsonObject { ["x"] = 180, ["y"] = 820 }));
                app.Step(2);
            }
            var copied = app.WaitFor(s => Content(s).Count == 3, 10);
            var copy = Content(copied).Single(p => p.Key != model.Key && p.Value.Tag == "Mymodel");
            Assert.True(Active(copied, "DeleteButton"));
            app.Tap("DeleteButton");
            app.Step(2);
            // the host asks about the story the person placed, not the item's id
            var question = (string?)app.Host("state")["question"];
            Assert.Contains("“Lantern”", question);
            Assert.DoesNotContain(copy.Key, question);
            app.Host("answer", new JsonObject { ["yes"] = true });
            placed = Content(app.WaitFor(s => Content(s).Count == 2, 10));
            Assert.DoesNotContain(copy.Key, placed.Keys);
            Assert.Equal(moved.Pose, placed[model.Key].Pose);
            Assert.Equal(0, app.Quit());
        }

        using (var app = Start(data, store))
        {
            SpatialMapFlowTests.LookUntilLocalized(app);
            var restored = Content(app.WaitFor(s => Content(s) is { Count: 2 } c && c.Values.All(p => p.Loaded), 30));
            Assert.Equal(placed.Keys.Order(), restored.Keys.Order());
            foreach (var (item, (tag, pose, _)) in placed)
            {
                Assert.Equal(tag, restored[item].Tag);
                for (int i = 0; i < pose.Length; i++) Assert.True(Math.Abs(pose[i] - restored[item].Pose[i]) < 1e-4, $"{item}: {string.Join(",", restored[item].Pose)} is not {string.Join(",", pose)}");
            }
            Assert.Equal(0, app.Quit());
        }
        // On the server nothing of the host's or of the hosted maps is kept in the data folder.
        if (onServer) Assert.Equal((false, false), (File.Exists(Path.Combine(data, "devhost.db")), Directory.Exists(Path.Combine(data, "MapService"))));
    }
}
