/*
 * Scans a simulated room, saves and uploads the map, and localizes in it again, checking scene
 * snapshots and the calls made to the host. Scan, MakeMap, FindMadeMap and their helpers are also
 * used by other tests that need a finished map. MakeMap relies on the development host, whose
 * state it polls, while the test here scripts the host's answers and messages itself through Start
 * and ScanSaveAndUpload. That test runs the app three times: the first stores a map, the second
 * fails to upload, and the third reads the first one's data directory, so their order matters.
 */
using System.Text.Json.Nodes;
using static Vantle.App.Tests.ScriptedHostApp;

namespace Vantle.App.Tests;

/// <summary>
/// A map made, uploaded and found again in the spatial-map scene, driven only through the
/// automation protocol: host answers, host messages, phone moves and taps on the real controls.
/// </summary>
public class SpatialMapFlowTests
{
    /// <summary>
    /// The scan and the later looks all use this one position and differ only in rotation, so
    /// localizing happens from where the map was scanned.
    /// </summary>
    private static readonly float[] ScanSpot = { 0f, 1.5f, -1.8f };

    private static ScriptedHostApp Start(string data, params string[] args)
    {
        var app = new ScriptedHostApp(data, args);
        // Set before the first step, since the app asks for getArLoad at once and opens this scene
        // only when the answer is true.
        foreach (var method in new[] { "getArLoad", "cancreate", "getIfManager", "loadCreate" }) app.Answers[method] = true;
        Assert.Equal("SpatialMap_SparseSpatialMap", (string?)app.Step(2)["scene"]);
        app.Step(3);
        return app;
    }

    /// <summary>Turns the phone slowly across the room's table corner and back, as a person scanning it would.</summary>
    internal static void Scan(ScriptedHostApp app)
    {
        app.Device(ScanSpot, new[] { 15f, 0f, 0f });
        app.Step(30);
        for (int i = 0; i < 120; i++)
        {
            // The second angle goes from 335 through 0 to 25: i = 0 gives 335, i = 119 gives 385 %
            // 360 = 25. The added 360 keeps the value from going negative, as % keeps the sign in
            // C#. One frame per move makes about 0.42 degrees a frame.
            app.Device(ScanSpot, new[] { 15f, (360f - 25f + 50f * i / 119f) % 360f, 0f });
            app.Step();
        }
        for (int i = 0; i < 120; i++)
        {
            // The way back runs from 25 to 335 with the first angle at 25 instead of 15, so the
            // second pass sees a different strip of the room.
            app.Device(ScanSpot, new[] { 25f, (360f + 25f - 50f * i / 119f) % 360f, 0f });
            app.Step();
        }
    }

    /// <summary>
    /// With the development host: opens the create view with "New map", scans (then runs
    /// <paramref name="scanned"/>), saves, confirms the upload and waits until the host lists the map.
    /// </summary>
    internal static void MakeMap(ScriptedHostApp app, Action? scanned = null)
    {
        app.Tap("NewMapButton");
        app.Step(5);
        Scan(app);
        // Runs while the scan is still unsaved, so a caller can inspect it at that stage.
        scanned?.Invoke();
        app.Tap("SaveButton");
        app.Step(20);
        app.Tap("UploadOKButton");
        // A missing session or field compares unequal to true, so the wait simply goes on until
        // the save is reported.
        app.WaitFor(s => (bool?)State(s, "ViewManager", "ViewManager")?["mapSession"]?["Saved"] == true, 30);
        // the host registers the hosted map on its own clock
        app.WaitFor(_ => app.Host("state")["maps"]!.AsArray().Count == 1, 10);
    }

    /// <summary>Looks at the scanned corner again until the map shown localizes.</summary>
    internal static void LookUntilLocalized(ScriptedHostApp app)
    {
        app.Device(ScanSpot, new[] { 15f, 0f, 0f });
        app.WaitFor(Localized, 30);
    }

    /// <summary>"My maps" back to the edit view, where the map just made localizes.</summary>
    internal static void FindMadeMap(ScriptedHostApp app)
    {
        // Needs a map already made, as by MakeMap.
        app.Tap("MyMapsButton");
        app.Step(5);
        LookUntilLocalized(app);
    }

    /// <summary>
    /// False, not an error, while no map object or no such state exists, which lets callers poll it
    /// before the map has appeared.
    /// </summary>
    internal static bool Localized(JsonNode snapshot) =>
        (bool?)State(snapshot, "MapController(Clone)", "SimulatedMapController")?["localized"] == true;

    /// <summary>Opens the create view from the host's message, scans, saves and confirms the upload.</summary>
    private static void ScanSaveAndUpload(ScriptedHostApp app)
    {
        // The empty list comes first, so the create view is opened for a user who has no maps.
        app.Send("ViewManager", "refreshPreviewView", """{"status":"ok","maps":[]}""");
        app.Send("ViewManager", "nomapcreate", "");
        app.Step(4);
        Assert.True(Active(app.Query(), "CreateViewController"));
        Scan(app);
        var scanned = app.Query();
        // Saving has to be possible by now: the tap below relies on an enabled button and on a
        // scan with more than 20 points.
        Assert.True((bool)Find(scanned, "SaveButton")!["ui"]!["interactable"]!);
        Assert.True((int)State(scanned, "MapController(Clone)", "SimulatedMapController")!["pointCount"]! > 20);
        app.Tap("SaveButton");
        app.Step(15);
        var popup = app.Query();
        Assert.True((bool)Find(popup, "UploadPopup")!["ui"]!["visible"]!);
        Assert.StartsWith("Map_", (string?)Find(popup, "MapNameInput")!["ui"]!["text"]);
        app.Tap("UploadOKButton");
        app.Step(30);
        // Returns while the upload is still under way; the caller waits for its outcome, which may
        // be success or failure.
        Assert.StartsWith("Uploading and generating map.", Label(app.Query(), "SaveStatus"));
    }

    /// <summary>The text of a control's label, shown or not.</summary>
    private static string Label(JsonNode snapshot, string control) =>
        (string)Find(snapshot, control)!["children"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == "Label")!["state"]!["Text"]!;

    /// <summary>
    /// Null while there is no map session, but the ViewManager state itself has to exist.
    /// </summary>
    private static JsonNode? Session(JsonNode snapshot) => State(snapshot, "ViewManager", "ViewManager")!["mapSession"];

    [Fact]
    public void A_scanned_map_is_uploaded_and_stored_a_failing_service_offers_a_retry_and_a_new_session_localizes_in_the_map()
    {
        // Shared by the first and third runs; the map's id and name are carried across in the
        // variables below.
        var data = Directory.CreateTempSubdirectory("vantle-flow-").FullName;
        string mapId, mapName;
        using (var app = Start(data))
        {
            Assert.Contains(("loadCreate", """[{"string":"false"}]"""), app.Calls);
            Assert.Contains(("getARMap", "[]"), app.Calls);
            ScanSaveAndUpload(app);
            Assert.Contains(app.Calls, c => c.Method == "saveMapPic" && c.Args.Contains("CreateViewControllerpic.jpg"));

            // IsSaving must be present and false. A missing value does not end the wait, so a
            // session that is not there yet is not taken for a finished one.
            var done = app.StepUntil(s => Session(s)?["IsSaving"] is JsonValue saving && !(bool)saving, 400);
            Assert.True((bool)Session(done)!["Saved"]!);
            Assert.Equal("Upload and generate map", Label(done, "SaveStatus"));
            Assert.False(Active(done, "UploadPopup"));
            Assert.Contains("Map generated", Messages(done));
            var created = State(done, "ViewManager", "ViewManager")!["lastCreatMap"]!;
            (mapId, mapName) = ((string)created["id"]!, (string)created["name"]!);
            // The file is named after the map's id, and the third run reads it back by that name.
            Assert.True(File.Exists(Path.Combine(data, "SparseSpatialMap", mapId + ".meta")));
            Assert.True(File.Exists(Path.Combine(data, "CreateViewControllerpic.jpg")));
            Assert.Equal(0, app.Quit());
        }

        // Gets a directory of its own, which keeps the failed upload away from the map stored by
        // the first run.
        using (var app = Start(Directory.CreateTempSubdirectory("vantle-flow-").FullName, "--map-service-offline"))
        {
            ScanSaveAndUpload(app);
            // Saving also ends on failure, so Saved is what tells the two outcomes apart.
            var failed = app.StepUntil(s => Session(s)?["IsSaving"] is JsonValue saving && !(bool)saving, 400);
            Assert.False((bool)Session(failed)!["Saved"]!);
            Assert.Contains("Failed to generate the map\n error: the map service cannot be reached", Messages(failed));
            Assert.Equal("Retry", Label(failed, "UploadOKButton"));
            Assert.True((bool)Find(failed, "UploadOKButton")!["ui"]!["interactable"]!);
            Assert.Equal(0, app.Quit());
        }

        using (var app = Start(data))
        {
            var meta = File.ReadAllText(Path.Combine(data, "SparseSpatialMap", mapId + ".meta"));
            // The stored file is put into the message unchanged as the only list entry. In a
            // string with two dollar signs, single braces are literal and double ones insert a
            // value.
            app.Send("ViewManager", "refreshPreviewView", $$"""{"status":"ok","maps":[{{meta}}]}""");
            app.Step();
            app.Device(ScanSpot, new[] { 15f, 0f, 0f });
            var localized = app.StepUntil(s => (bool?)State(s, "MapController(Clone)", "SimulatedMapController")?["localized"] == true, 600);
            var controller = State(localized, "MapController(Clone)", "SimulatedMapController")!;
            // Localizing is not enough: it must be in the map from the first run, with its points
            // loaded.
            Assert.Equal(mapId, (string?)controller["mapId"]);
            Assert.True((int)controller["pointCount"]! > 20);
            app.Step(2);
            var after = app.Query();
            Assert.Equal(mapId, (string?)Session(after)!["lookatMap"]);
            Assert.Contains(("getARMapItems", $$"""[{"string":"{{mapId}}"},{"bool":true}]"""), app.Calls);
            // Outer brace pairs print one brace each, so a map named Map_1 is expected as
            // "Localized in map {Map_1}".
            Assert.Contains($"Localized in map {{{mapName}}}", Messages(after));
            Assert.True(Active(after, "EditPointCloudUI"));
            Assert.False(Active(after, "ScanHint"));
            Assert.Equal(0, app.Quit());
        }
    }
}
