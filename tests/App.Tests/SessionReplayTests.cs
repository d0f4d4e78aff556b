/*
 * Drives the built app through scripted runs while it records a session, then starts it again with
 * only the session file and checks that the replay takes the same course. Recording happens in one
 * process, which has to end before a second one replays its file. Replay runs that second process
 * and returns its exit code and text, and AssertMatches turns them into a verdict. ModelsLoaded
 * and Tagged count objects in a scene snapshot, so that a script can wait for content to load
 * before it goes on. The last test also edits a recorded file, to show that a replay notices a
 * difference.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using static Vantle.App.Tests.ScriptedHostApp;

namespace Vantle.App.Tests;

/// <summary>
/// Sessions recorded while a script drives the built app through each scene, replayed headless
/// as fast as the machine goes, without a host: they match; a session with one host answer
/// changed reports the first frame that went another way.
/// </summary>
public class SessionReplayTests
{
    /// <summary>
    /// Real time, not frames: it bounds the wait for a replay to end and, in the SIGINT test, the
    /// waits for the file to grow and for the app to exit.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>Runs <paramref name="script"/> against the app with the development host, recording; answers the session file.</summary>
    private static string RecordWithDevelopmentHost(string scene, Action<ScriptedHostApp> script)
    {
        var file = SessionFile();
        // The data directory is new for each run, so nothing stored by an earlier run gets into
        // the recording.
        using var app = WithDevelopmentHost(Directory.CreateTempSubdirectory("vantle-session-data-").FullName, "--scene", scene, "--record", file);
        // Media as local files: a replay runs without the host, and so without its content server.
        app.Host("switch", new JsonObject { ["key"] = "mediaOverHttp", ["on"] = false });
        script(app);
        // The app has to be gone, with code 0, before the path is returned, because callers replay
        // the file straight away in another process.
        Assert.Equal(0, app.Quit());
        return file;
    }

    /// <summary>
    /// Gives only a path; the app creates the file. The directory is new on each call, so the fixed
    /// name cannot collide, and tests can look for or write neighbouring files beside it.
    /// </summary>
    private static string SessionFile() => Path.Combine(Directory.CreateTempSubdirectory("vantle-session-").FullName, "run.session");

    private static (int Code, string Output) Replay(string file)
    {
        using var app = BuiltApp.Start(new[] { "--replay", file, "--headless", "--fastest" });
        // With its input at an end, the replay cannot sit waiting for a line from a host.
        app.StandardInput.Close();
        // Both streams are drained while the process runs. Read only after the exit, a full pipe
        // would block the app and the wait below would time out.
        var errors = app.StandardError.ReadToEndAsync();
        var output = app.StandardOutput.ReadToEndAsync();
        Assert.True(app.WaitForExit(Patience), "the replay did not end");
        // The results are complete once both streams close. Standard error is appended to standard
        // output, so callers can search one text wherever a message was printed.
        return (app.ExitCode, output.Result + errors.Result);
    }

    /// <summary>
    /// Exit code 0 alone is not enough: the printed verdict must name a number of frames too. The
    /// code is checked first, so that a failure shows everything the replay printed.
    /// </summary>
    private static void AssertMatches(string file)
    {
        var (code, output) = Replay(file);
        Assert.True(code == 0, output);
        Assert.Matches(@"replay matched: \d+ frames", output);
    }

    /// <summary>
    /// Counts direct children of the map only. A "mapVideo" counts as soon as it exists, a
    /// "Mymodel" only once it has children of its own: one video and one still empty model give 1,
    /// and 2 when the model's content appears. Without a map the count is 0, so it can be polled
    /// early.
    /// </summary>
    private static int ModelsLoaded(JsonNode snapshot) =>
        Find(snapshot, "MapController(Clone)") is { } map
            ? map["children"]!.AsArray().Count(o => (string?)o!["tag"] is "Mymodel" or "mapVideo" && ((string?)o["tag"] != "Mymodel" || o["children"]!.AsArray().Count > 0))
            : 0;

    [Fact]
    public void A_map_scanned_uploaded_and_filled_from_the_hosts_pickers_replays_the_same()
    {
        var file = RecordWithDevelopmentHost("SpatialMap_SparseSpatialMap", app =>
        {
            app.Step(5);
            // The callback runs inside MakeMap, after the scan and before the save, the point at
            // which coverage describes the scan alone.
            SpatialMapFlowTests.MakeMap(app, () =>
            {
                var scanned = app.Request(new JsonObject { ["op"] = "truth" });
                // Single fails the test if no map, or more than one, reports a coverage. The range
                // then demands a scan that caught something but not everything.
                var coverage = (double)scanned["maps"]!.AsArray().Single(m => m!["coverage"] is not null)!["coverage"]!;
                Assert.InRange(coverage, 0.01, 0.9);
            });
            SpatialMapFlowTests.FindMadeMap(app);
            // The simulation knows where the map truly lies: the fit is within a few centimetres and degrees of it.
            var truth = app.Request(new JsonObject { ["op"] = "truth" });
            Assert.Equal("Tracking", (string?)truth["sessions"]![0]!["tracking"]);
            var error = truth["maps"]!.AsArray().Single(m => m!["poseError"] is not null)!["poseError"]!;
            // Both limits must hold: 4 cm with 2 degrees passes, 4 cm with 3 degrees fails and
            // prints the whole error object.
            Assert.True((double)error["cm"]! < 5 && (double)error["degrees"]! < 3, error.ToJsonString());
            app.Tap("SelectVideoButton");
            app.Host("pick", new JsonObject { ["storyId"] = "s-landscape" });
            app.Step(5);
            app.Tap("PropListButton");
            app.Host("pick", new JsonObject { ["storyId"] = "s-lantern" });
            // Two is reached only when both picks have arrived in the map, so the drag below acts
            // on a filled scene.
            app.WaitFor(s => ModelsLoaded(s) == 2, 30);
            app.Request(new JsonObject { ["op"] = "touch", ["gesture"] = "drag", ["from"] = new JsonArray(150, 820), ["to"] = new JsonArray(230, 820), ["frames"] = 20 });
            app.Step(10);
        });
        AssertMatches(file);
    }

    [Fact]
    public void Browsing_a_map_in_the_map_viewer_replays_the_same()
    {
        var file = SessionFile();
        using (var app = new ScriptedHostApp(Directory.CreateTempSubdirectory("vantle-session-data-").FullName))
        {
            // Answers are set before the first step because the app asks getArLoad in its first
            // frame, and the answer picks the scene.
            foreach (var method in new[] { "getArLoad", "getIfManager", "getShowList", "hasOperationAuthority" }) app.Answers[method] = true;
            app.Answers["getselectId"] = "m1";
            // The same id owns the map and the prop below and is sent later with mapUserIsMe, so
            // the browsing user is the map's owner throughout.
            app.Answers["getId"] = "u-me";
            var owner = new MapUser { UserId = "u-me" };
            var tree = new PropInfo
            {
                Name = "name-item-tree", ItemId = "item-tree", Position = [-0.6f, 0f, 0f], Rotation = [0f, 0f, 0f, 1f], Scale = [0.5f, 0.5f, 0.5f],
                Story = new Story { StoryId = "1183860", Type = "30", MediaType = "6", MediaUrl = "" }, User = owner,
            };
            var map = new MapMeta { Map = new MapIdentity { ID = "m1", Name = "Kitchen", User = owner }, Props = [tree] };
            // Kept as text because it is sent twice: to the map list, and again to the scene that
            // opens from it.
            var list = FieldJson.Write(new SpatialMapInfoArray { status = "ok", maps = [map] });
            app.Step(5);
            // Started late, the recording still holds the run from its first frame.
            var started = app.Request(new JsonObject { ["op"] = "record", ["do"] = "start", ["path"] = file });
            // The count already includes the five frames stepped before the request; a recording
            // that began only now would not report 5.
            Assert.Equal((true, 5), ((bool)started["recording"]!, (int)started["frames"]!));
            app.Send("ViewManager", "refreshPreviewView", list);
            app.Step(2);
            app.Tap("MapListButton");
            app.Step(2);
            // Inactive children are passed over; First throws if no cell is shown.
            var cell = Find(app.Query(), "MapGridController")!["children"]!.AsArray().First(c => (bool)c!["activeSelf"]!)!;
            var rect = cell["ui"]!["rect"]!.AsArray().Select(v => (double)v!).ToArray();
            // The rectangle is used as x, y, width, height. The tap lands a third of the way
            // across and halfway along the height: 30, 100, 300, 80 gives 130, 140.
            app.Request(new JsonObject { ["op"] = "touch", ["gesture"] = "tap", ["x"] = rect[0] + rect[2] / 3, ["y"] = rect[1] + rect[3] / 2 });
            // The scene must have changed before the next messages, which are addressed to objects
            // by name.
            Assert.Equal("testScene", (string?)app.Step(2)["scene"]);
            app.Send("getMap", "refreshPreviewView", list);
            app.Step(2);
            app.Send("touckscreeb", "mapUserIsMe", "u-me");
            // Here maps holds the one map itself, not an array as in the list above.
            app.Send("testshowItem", "setProps", FieldJson.Write(new Matastaty { status = "ok", maps = map }));
            // The object can exist before its content does, so the wait also asks for children;
            // the drag and the save come after that.
            app.WaitFor(s => Find(s, "item-tree") is { } t && t["children"]!.AsArray().Count > 0, 30);
            app.Request(new JsonObject { ["op"] = "touch", ["gesture"] = "drag", ["from"] = new JsonArray(300, 300), ["to"] = new JsonArray(420, 340), ["frames"] = 15 });
            app.Tap("SavePoseButton");
            app.Step(5);
            var stopped = app.Request(new JsonObject { ["op"] = "record", ["do"] = "stop" });
            Assert.False((bool)stopped["recording"]!);
            // Checked while the app still runs: stopping the recording is enough to put the file
            // in place, without waiting for the exit.
            Assert.True(File.Exists(file));
            app.Step(5);
            Assert.Equal(0, app.Quit());
        }
        AssertMatches(file);
    }

    /// <summary>
    /// Counts at every depth. The snapshot's root lists its nodes under "objects", every other node
    /// under "children", and the root itself is not counted. A tagged object holding one tagged
    /// child gives 2.
    /// </summary>
    private static int Tagged(JsonNode snapshot, string tag)
    {
        int Count(JsonNode node) => (node["objects"]?.AsArray() ?? node["children"]!.AsArray()).Sum(o => ((string?)o!["tag"] == tag ? 1 : 0) + Count(o!));
        return Count(snapshot);
    }

    /// <summary>
    /// The story id is built from the title, so "garden" becomes "s-garden" and records need
    /// different titles to have different ids. Longitude and latitude are strings, and empty ones
    /// mean no position.
    /// </summary>
    private static JsonObject Record(int type, int mediaType, int distance, string longitude, string latitude, string title = "", string image = "", string userId = "") => new()
    {
        ["type"] = type, ["mediaType"] = mediaType, ["amount"] = 0, ["storyId"] = "s-" + title, ["distance"] = distance, ["title"] = title,
        ["image"] = image, ["media"] = "", ["width"] = "", ["height"] = "", ["longitude"] = longitude, ["latitude"] = latitude,
        ["url"] = "", ["userId"] = userId, ["nickname"] = "", ["avatarUrl"] = "",
    };

    [Fact]
    public void The_nearby_viewer_with_a_scattered_feed_a_handed_model_and_a_screenshot_replays_the_same()
    {
        var file = SessionFile();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "Samples");
        var picture = new Uri(Path.Combine(assets, "Pictures", "garden.jpg")).AbsoluteUri;
        // Records without a position are scattered at random; the replay must draw the same points.
        var feed = new JsonObject
        {
            ["items"] = new JsonArray(
                Record(2, 2, 15, "121.4747", "31.2314", "garden", picture),
                Record(3, 3, 12, "121.4727", "31.2299", "note"),
                Record(5, 0, 20, "121.4740", "31.2290", "friend", picture, "u2"),
                Record(2, 2, 0, "", "", "loose", picture),
                Record(3, 3, 0, "", "", "loose-note")),
        }.ToJsonString();
        var model = new JsonObject
        {
            ["MediaUrl"] = Path.Combine(assets, "Models", "windmill.glb"), ["Type"] = "30", ["MediaType"] = "6", ["MediaExtId"] = "m-1", ["StoryId"] = "s-windmill",
            ["CoverThumbUrl"] = "", ["CoverThumbHeight"] = "", ["CoverThumbWidth"] = "", ["CoverMidThumbUrl"] = "", ["CoverMidThumbHeight"] = "", ["CoverMidThumbWidth"] = "",
            ["Vantle"] = new JsonObject { ["distanceZ"] = "30" },
        }.ToJsonString();
        using (var app = new ScriptedHostApp(Directory.CreateTempSubdirectory("vantle-session-data-").FullName, "--record", file))
        {
            // Answered false, the app opens the nearby viewer instead of the spatial-map scene, as
            // the assertion below confirms.
            app.Answers["getArLoad"] = false;
            // The same coordinates are given as the answer to the app's question and in the
            // setLongLat message, so the two sources agree on where the phone is.
            app.Answers["getLongtitude"] = """{"localLat":31.2304,"localLon":121.4737}""";
            Assert.Equal("HelloARVideo", (string?)app.Step(5)["scene"]);
            app.Send("HelloARVideo", "setLongLat", """{"localLat":31.2304,"localLon":121.4737}""");
            app.Send("HelloARVideo", "LoadAr", feed);
            // The feed loads over several frames. At least two pictures or activities must be
            // there, and exactly one "users" object; one record in the feed carries a user id.
            app.WaitFor(s => Tagged(s, "ImagePic") + Tagged(s, "ImageActivity") >= 2 && Tagged(s, "users") == 1, 30);
            app.Send("HelloARVideo", "LoadGLB", model);
            app.WaitFor(s => Tagged(s, "Mymodel") == 1, 30);
            app.Request(new JsonObject { ["op"] = "touch", ["gesture"] = "pinch", ["x"] = 360, ["y"] = 640, ["fromDistance"] = 200, ["toDistance"] = 300, ["frames"] = 10 });
            app.Send("HelloARVideo", "cutScreen", "");
            app.Step(10);
            Assert.Contains(app.Calls, c => c.Method == "clickEmptyTwice");
            Assert.Equal(0, app.Quit());
        }
        AssertMatches(file);
    }

    [Fact]
    public void A_headless_recording_ended_by_SIGINT_leaves_its_whole_session_which_replays_the_same()
    {
        var file = SessionFile();
        var data = Directory.CreateTempSubdirectory("vantle-session-data-").FullName;
        // No script steps this app: it runs its frames by itself, so the test can only watch the
        // file grow and then interrupt it.
        using var app = BuiltApp.Start(["--headless", "--scene", "SpatialMap_SparseSpatialMap", "--data-dir", data, "--record", file]);
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        // The file's writer has written a few seconds of frames into the temporary file beside it.
        var temporary = Path.Combine(Path.GetDirectoryName(file)!, $".{Path.GetFileName(file)}.recording");
        // The loop ends when the file is large enough, when the app has exited or when the time is
        // up; the assertion after it reads the output only after an exit, since waiting for a
        // running app's streams to close would hang.
        var deadline = DateTime.UtcNow + Patience;
        while (!(File.Exists(temporary) && new FileInfo(temporary).Length > 8_000) && !app.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);
        Assert.True(File.Exists(temporary), "the session's file was never written: " + (app.HasExited ? output.Result + errors.Result : ""));

        // The kill command is used because Process.Kill sends a signal that the app cannot handle,
        // which would leave it no chance to finish the file.
        using (var kill = Process.Start("kill", ["-s", "INT", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(app.WaitForExit(Patience), "the app keeps running after SIGINT");

        Assert.Equal(Vantle.Cli.ExitCodes.Interrupted, app.ExitCode);
        // The temporary name must be gone, and the session is read below under its final name.
        Assert.False(File.Exists(temporary));
        // The first line is not looked at. Each later line is parsed by itself, so one cut short
        // by the signal would throw here.
        var lines = File.ReadAllLines(file).Skip(1).Select(l => JsonNode.Parse(l)!).ToList();
        var frames = lines.Where(l => (string?)l["e"] == "frame").Select(l => (int)l["f"]!).ToList();
        // Frame numbers must run 1, 2, 3 without a gap or a repeat. An empty list would pass this
        // check, which the minimum count below rules out.
        Assert.Equal(Enumerable.Range(1, frames.Count), frames);
        Assert.True(frames.Count > 120, $"{frames.Count} frames");
        // The last line closes the session and carries the number of the last frame, so no frame
        // was dropped between the two.
        Assert.Equal(("end", frames[^1]), ((string?)lines[^1]["e"], (int)lines[^1]["f"]!));
        AssertMatches(file);
    }

    [Fact]
    public void A_session_with_one_host_answer_changed_reports_the_first_frame_that_went_another_way()
    {
        var file = SessionFile();
        using (var app = new ScriptedHostApp(Directory.CreateTempSubdirectory("vantle-session-data-").FullName, "--record", file))
        {
            app.Answers["getArLoad"] = true;
            app.Step(40);
            Assert.Equal(0, app.Quit());
        }
        // The untouched session has to match first; only then can the difference found below be
        // put down to the edit.
        AssertMatches(file);
        // The start scene asks getArLoad in the first frame: answered false, it opens the nearby
        // viewer in the second, whose first call is not the spatial-map scene's.
        var lines = File.ReadAllLines(file);
        // Only lines naming getArLoad are edited, and within them only a true value.
        var changed = lines.Select(l => l.Contains("\"method\":\"getArLoad\"") ? l.Replace("\"value\":true", "\"value\":false") : l).ToArray();
        // Guards the text replacement: if it found nothing to change, the test stops here instead
        // of replaying an identical session.
        Assert.NotEqual(lines, changed);
        var altered = Path.Combine(Path.GetDirectoryName(file)!, "altered.session");
        File.WriteAllLines(altered, changed);
        var (code, output) = Replay(altered);
        Assert.Equal(1, code);
        // The replay's own call is spelled out with its frame, while the recorded one is left
        // open, as only the point of departure matters.
        Assert.Matches(@"replay differs at frame 2: host call getLongtitude\(\) -> string in frame 2; recorded: .+ in frame \d+", output);
    }
}
