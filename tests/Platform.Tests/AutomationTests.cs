/*
 * Checks the automation protocol, in which JSON requests drive a Runtime and get JSON answers.
 * Most tests pass a request straight to AutomationServer.Answer through Ask, which works on the
 * test's thread and needs no started connection; one test feeds lines through the connection and
 * lets the server's main loop drain them. Setup wires a runtime, a touch probe, a host call log
 * and a fake device to the same driver, so effects can be read from the probe, the device or the
 * log as well as from the answer.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;
using Vantle.Platform.Host.Automation;

namespace Vantle.Platform.Tests;

public class AutomationTests
{
    /// <summary>Writes down the touches it sees each frame, as "finger:phase@x,y".</summary>
    private sealed class TouchProbe : Behaviour
    {
        /// <summary>
        /// One entry for each frame run, empty when no finger is down, so its count also tells how
        /// many frames a request ran.
        /// </summary>
        public readonly List<string> Frames = new();

        protected override void Update() =>
            Frames.Add(string.Join(" ", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}")));
    }

    /// <summary>
    /// Stands in for the host: it answers true to any call except the method "fails", which gives
    /// tests both outcomes to find in the log.
    /// </summary>
    private sealed class AnsweringHost : IHostChannel
    {
        public bool IsReady => true;

        public HostReply Call(HostCall call) => call.Method == "fails" ? HostReply.Failed("no such method") : HostReply.Of(HostValue.Bool(true));
    }

    private static (Runtime rt, TouchProbe probe, AutomationServer server, ScriptedLineHost host, CallLog calls, FakeDevice device) Setup()
    {
        // The runtime comes first because scene objects attach to the current one, which
        // constructing it sets.
        var rt = new Runtime();
        var probe = new SceneObject("probe").AddComponent<TouchProbe>();
        // The log wraps the host channel and is also handed to the driver, so calls a test makes
        // on it are the ones a query reports.
        var calls = new CallLog(new AnsweringHost());
        var device = new FakeDevice();
        var host = new ScriptedLineHost();
        var server = new AutomationServer(host.Connection, new AutomationDriver(rt, calls, new AutomationHooks { Device = device }));
        return (rt, probe, server, host, calls, device);
    }

    /// <summary>
    /// Skips the connection's reading thread, so the request has been carried out when this
    /// returns. The server still writes the answer to the host as well.
    /// </summary>
    private static JsonObject Ask(AutomationServer server, string line) => server.Answer(JsonNode.Parse(line)!.AsObject());

    /// <summary>
    /// Expected touches, one string a frame. A drag takes its move frames plus one for Began and
    /// one for Ended, so 2 gives 4, and Ended repeats the last position. A pinch puts each finger
    /// half the distance from the centre: 20 around 50 gives 40 and 60, then 40 gives 30 and 70.
    /// The double tap has three empty frames between its taps, so the two are seen as separate.
    /// </summary>
    public static TheoryData<string, string[]> Gestures => new()
    {
        { """{"op":"touch","id":1,"gesture":"tap","x":10,"y":20}""", new[] { "0:Began@10,20", "0:Ended@10,20" } },
        { """{"op":"touch","id":1,"gesture":"drag","from":[0,0],"to":[20,0],"frames":2}""", new[] { "0:Began@0,0", "0:Moved@10,0", "0:Moved@20,0", "0:Ended@20,0" } },
        { """{"op":"touch","id":1,"gesture":"two-finger-tap","x":50,"y":50,"spread":20}""", new[] { "0:Began@40,50 1:Began@60,50", "0:Ended@40,50 1:Ended@60,50" } },
        { """{"op":"touch","id":1,"gesture":"pinch","x":50,"y":0,"fromDistance":20,"toDistance":40,"frames":1}""", new[] { "0:Began@40,0 1:Began@60,0", "0:Moved@30,0 1:Moved@70,0", "0:Ended@30,0 1:Ended@70,0" } },
        { """{"op":"touch","id":1,"gesture":"double-tap","x":1,"y":2}""", new[] { "0:Began@1,2", "0:Ended@1,2", "", "", "", "0:Began@1,2", "0:Ended@1,2" } },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gestures_expand_to_one_touch_list_a_frame(string request, string[] frames)
    {
        var (rt, probe, server, host, _, _) = Setup();
        using var owned = host;
        var answer = Ask(server, request);
        Assert.Equal("result", (string?)answer["op"]);
        // The runtime is new, so its frame number equals the number of frames the gesture took.
        Assert.Equal(frames.Length, (int)answer["frame"]!);
        Assert.Equal(frames, probe.Frames);
        // The answer returned and the line sent to the client must be the same.
        Assert.Equal(answer.ToJsonString(), host.ReadLine().ToJsonString());

    }

    [Fact]
    public void Twist_turns_the_fingers_about_the_centre()
    {
        // Centre (100, 100), distance 100, 90 degrees in one move frame. Finger 0 starts 50 to the
        // left, and its offset (-50, 0) turns to (0, -50), which is (100, 50); finger 1 stays
        // opposite at (100, 150). The list is Began, Moved, Ended.
        var frames = GestureScript.Twist(new Vector2(100, 100), 100, 90, 1).ToList();
        Assert.Equal(new Vector2(50, 100), frames[0][0].Position);
        Assert.True(Vector2.Distance(new Vector2(100, 50), frames[1][0].Position) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(100, 150), frames[1][1].Position) < 1e-3f);
        Assert.Equal(TouchPhase.Ended, frames[2][1].Phase);
    }

    [Fact]
    public void Raw_touches_mouse_and_keys_go_into_the_next_frame_only()
    {
        var (rt, probe, server, host, _, _) = Setup();
        using var owned = host;
        Ask(server, """{"op":"touch","id":1,"touches":[{"id":4,"x":5,"y":6,"phase":"Began"}]}""");
        Ask(server, """{"op":"key","id":2,"keys":["W"]}""");
        Ask(server, """{"op":"mouse","id":3,"x":7,"y":8,"buttons":["left"]}""");
        // None of the three requests ran a frame; they gather in the input until a step takes them
        // together.
        Assert.Empty(probe.Frames);
        Ask(server, """{"op":"step","id":4,"frames":2}""");
        // The touch begins only once. In the second frame the finger is still down without news,
        // so it becomes Stationary; the key and button stay held in the same way.
        Assert.Equal(new[] { "4:Began@5,6", "4:Stationary@5,6" }, probe.Frames);
        Assert.True(Input.GetKey(Key.W) && Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(7, 8), Input.MousePosition);

    }

    [Fact]
    public void Query_reports_the_tree_and_the_host_calls_since_the_last_query()
    {
        var (rt, _, server, host, calls, _) = Setup();
        using var owned = host;
        calls.Call(new HostCall(HostTarget.Current, "getArLoad", new HostValue[] { "" }, HostKind.Bool));
        calls.Call(new HostCall(HostTarget.Current, "fails", Array.Empty<HostValue>(), HostKind.None));
        rt.Step();

        // The calls were made before any query, so this one has to return both, in the order they
        // were made.
        var first = Ask(server, """{"op":"query","id":9}""");
        Assert.Equal(9, (int)first["id"]!);
        Assert.Equal("probe", (string?)first["objects"]![0]!["name"]);
        Assert.Equal("TouchProbe", (string?)first["objects"]![0]!["components"]![0]!["type"]);
        var made = first["hostCalls"]!.AsArray();
        // Pins the exact wire form, where an argument carries its kind as the property name and
        // "value" holds what the host answered.
        Assert.Equal("""{"target":"current","method":"getArLoad","args":[{"string":""}],"returns":"bool","value":true}""", made[0]!.ToJsonString());
        Assert.Equal("no such method", (string?)made[1]!["error"]);

        var second = Ask(server, """{"op":"query","id":10}""");
        // Reading the calls also removes them, so a client that ignores an answer cannot ask for
        // them again.
        Assert.Empty(second["hostCalls"]!.AsArray());
    }

    [Fact]
    public void Device_moves_in_its_own_frame_and_orientation_turns_the_screen()
    {
        var (rt, _, server, host, _, device) = Setup();
        using var owned = host;
        Ask(server, """{"op":"device","id":1,"position":[1,0,0],"eulerAngles":[0,90,0]}""");
        // The move follows the heading the device had before the turn in the same request. Facing
        // +x after the 90 degree turn, 2 forward leads from x = 1 to x = 3; turning first would
        // have led to (1, 0, 2).
        Ask(server, """{"op":"device","id":2,"move":[0,0,2],"turn":[0,-90,0]}""");
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), device.Position) < 1e-4f, device.Position.ToString());
        Assert.Equal(new Vector3(0, 0, 0), device.EulerAngles);

        var answer = Ask(server, """{"op":"orientation","id":3,"value":"LandscapeLeft"}""");
        Assert.Equal(1280, (int)answer["width"]!);
        Assert.Equal(DeviceOrientation.LandscapeLeft, rt.Input.Orientation);
    }

    [Fact]
    public void Host_calls_nobody_takes_are_kept_only_up_to_the_limit_the_oldest_going_first()
    {
        var calls = new CallLog(new AnsweringHost());
        // Makes three calls too many, so m0, m1 and m2 must go and m3 becomes the oldest kept.
        for (int i = 0; i < CallLog.MaxKept + 3; i++) calls.Call(new HostCall(HostTarget.Current, $"m{i}", Array.Empty<HostValue>(), HostKind.None));
        var taken = calls.Take();
        Assert.Equal(CallLog.MaxKept, taken.Count);
        Assert.Equal(("m3", $"m{CallLog.MaxKept + 2}"), (taken[0].Call.Method, taken[^1].Call.Method));
    }

    /// <summary>
    /// Each request is paired with a piece of the error it must cause. The pieces name the field at
    /// fault, so the checks fail if a request is refused for some other reason.
    /// </summary>
    public static TheoryData<string, string> BadRequests => new()
    {
        { """{"op":"step","frames":1}""", "\"id\" is missing" },
        { """{"op":"step","id":1,"frames":0}""", "\"frames\" must be from 1 to 100000" },
        { """{"op":"step","id":1,"frames":"two"}""", "\"frames\" must be a whole number" },
        { """{"op":"touch","id":1,"gesture":"spin","x":1,"y":1}""", "unknown gesture \"spin\"" },
        { """{"op":"touch","id":1,"touches":[{"id":0,"x":1,"y":1,"phase":"Pressed"}]}""", "\"phase\" takes one of" },
        { """{"op":"touch","id":1,"gesture":"tap","x":1}""", "\"y\" is missing" },
        { """{"op":"key","id":1,"keys":"W"}""", "\"keys\" must be an array" },
        { """{"op":"orientation","id":1,"value":7}""", "\"value\" takes one of" },
        { """{"op":"screenshot","id":1,"path":"/tmp/x.png"}""", "screenshots need the window" },
        { """{"op":"device","id":1,"move":[1,2]}""", "\"move\" must be [x, y, z]" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_requests_are_answered_with_an_error_and_change_nothing(string request, string problem)
    {
        var (rt, probe, server, host, _, _) = Setup();
        using var owned = host;
        var answer = Ask(server, request);
        Assert.Equal("error", (string?)answer["op"]);
        Assert.Contains(problem, (string?)answer["error"]);
        // The request must be refused before any frame runs; a gesture that failed halfway would
        // leave touches in the probe and a finger down.
        Assert.Empty(probe.Frames);
        Assert.Equal(0, rt.Time.FrameCount);
    }

    [Fact]
    public void Lines_from_the_connection_run_in_order_and_a_closed_input_still_drains()
    {
        var (rt, probe, server, host, _, _) = Setup();
        using var owned = host;
        // Only a started connection reads lines, so this is where the reading thread comes into
        // play.
        host.Connection.Start();
        host.Write("""{"op":"step","id":1,"frames":3}""");
        host.Write("not json");
        host.Write("""{"op":"reply","id":5,"value":true}""");
        host.Write("""{"op":"query","id":2}""");
        // Closing before Run is what lets Run return: it works through the lines already sent and
        // then finds the input at its end.
        host.Close();
        server.Run();

        // Errors are answered by the reading thread at once, results by the main loop in order.
        var lines = Enumerable.Range(0, 4).Select(_ => host.ReadLine()).ToList();
        // Errors and results come from different threads, so how they interleave is not fixed.
        // They are split by op, and order is checked among results only.
        var results = lines.Where(l => (string?)l["op"] == "result").ToList();
        Assert.Equal(new[] { 1, 2 }, results.Select(r => (int)r["id"]!));
        // The query reports frame 3 as well: it waited for the step before it and ran no frame of
        // its own.
        Assert.All(results, r => Assert.Equal(3, (int)r["frame"]!));
        var errors = lines.Where(l => (string?)l["op"] == "error").ToList();
        // A line that cannot be parsed has no id to give back, unlike the unknown op below, which
        // is answered under its id 5.
        Assert.Contains(errors, e => e["id"] is null && ((string?)e["error"])!.Contains("not JSON"));
        Assert.Contains(errors, e => (int?)e["id"] == 5 && ((string?)e["error"])!.Contains("unknown op \"reply\""));
        Assert.Equal(3, probe.Frames.Count);

    }

    [Fact]
    public void A_step_that_runs_past_its_time_limit_stops_and_is_answered_with_the_frames_it_ran()
    {
        var rt = new Runtime();
        // Counted across both requests below, so together they must stay under 3,000 frames.
        int frames = 0;
        // Slow frames; the quit after 3,000 of them only keeps a step without a limit from running for minutes.
        var driver = new AutomationDriver(rt, hooks: new AutomationHooks
        {
            RunFrame = () =>
            {
                rt.Step();
                Thread.Sleep(1);
                if (++frames == 3000) rt.Application.Quit();
            },
        })
        { StepTimeLimit = TimeSpan.FromMilliseconds(200) };
        var server = new AutomationServer(new ScriptedLineHost().Connection, driver);
        // At a millisecond or more a frame, 100,000 frames would take at least 100 s, against a
        // limit of 200 ms. That leaves room for about 200 frames.
        var answer = Ask(server, """{"op":"step","id":1,"frames":100000}""");
        Assert.Equal("result", (string?)answer["op"]);
        // The upper bound of 2,999 shows that the time limit ended the step and not the quit at
        // 3,000. Running out of time is still a result, with "ran" and "stopped" telling the
        // client that it was cut short.
        Assert.InRange((int)answer["frame"]!, 1, 2999);
        Assert.InRange((int)answer["ran"]!, 1, 2999);
        Assert.Contains("100000", (string?)answer["stopped"]);
        Assert.False(rt.Application.QuitRequested);

        // A gesture expands to frames as a step does, so a long one has to obey the same limit.
        var gesture = Ask(server, """{"op":"touch","id":2,"gesture":"drag","from":[0,0],"to":[10,10],"frames":100000}""");
        Assert.Equal("result", (string?)gesture["op"]);
        Assert.True(gesture.ContainsKey("stopped"));
        Assert.False(rt.Application.QuitRequested);
    }
}
