/*
 * Drives the built app as a child process, one JSON command per line on its standard input and one
 * JSON object per line read back. A test wraps the process in a session, writes a command, then
 * reads what the app prints. Reads must match the output order exactly: a command that answers
 * needs its own read before a later answer can be checked, and calls the app makes to its host
 * arrive in the same stream. Most tests finish by closing the input and checking for exit code 0,
 * and disposing the session ends a process that is still running.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Vantle.App.Tests;

/// <summary>A script playing the host and driving the frames of the built app over its standard input and output.</summary>
public class AutomationSessionTests
{
    /// <summary>
    /// Applies afresh to each line read and to the exit, so a test with many steps may run longer
    /// than this in total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    internal sealed class Session : IDisposable
    {
        private readonly Process _app;
        private readonly OutputLines _lines;

        public Session(params string[] args)
        {
            // The extra argument gives each session a new, empty data folder, so nothing saved by
            // one run can change what another sees.
            _app = BuiltApp.Start(args.Concat(new[] { "--data-dir", Directory.CreateTempSubdirectory("vantle-auto-").FullName }));
            _lines = new OutputLines(_app);
        }

        public void Write(string line)
        {
            _app.StandardInput.WriteLine(line);
            // Without the flush a command could stay in the writer's buffer while the test waits
            // for its answer.
            _app.StandardInput.Flush();
        }

        public JsonObject Next() => _lines.Next(Patience);

        /// <summary>
        /// Must come last in a session: closing the input ends the script, and no command can be
        /// written afterwards. It works with or without an earlier quit command.
        /// </summary>
        public int Exit()
        {
            _app.StandardInput.Close();
            Assert.True(_app.WaitForExit(Patience), "the app keeps running after its script has gone");
            return _app.ExitCode;
        }

        public void Dispose()
        {
            // Reached with the app still running when a check fails before the exit; the kill
            // keeps that process from outliving its test.
            if (!_app.HasExited) _app.Kill();
            _app.Dispose();
        }
    }

    [Fact]
    public void A_script_answers_the_host_steps_frames_sends_a_message_taps_and_queries()
    {
        using var s = new Session("--host", "stdio", "--headless", "--automation");

        // The step's own answer is not the next line: during these two frames the app makes two
        // host calls, and the test replies to both, using the id each call carried, before it
        // reads the result for id 1.
        s.Write("""{"op":"step","id":1,"frames":2}""");
        var call = s.Next();
        Assert.Equal("call", (string?)call["op"]);
        Assert.Equal("getArLoad", (string?)call["method"]);
        s.Write($$"""{"op":"reply","id":{{call["id"]}},"value":false}""");
        // The viewer asks for the user's position as it starts.
        var position = s.Next();
        Assert.Equal("getLongtitude", (string?)position["method"]);
        s.Write($$"""{"op":"reply","id":{{position["id"]}},"value":"{\"localLat\":31.2,\"localLon\":121.5}"}""");
        var stepped = s.Next();
        Assert.Equal(1, (int)stepped["id"]!);
        Assert.Equal(2, (int)stepped["frame"]!);
        Assert.Equal("HelloARVideo", (string?)stepped["scene"]);

        // Carries no id and names an object that does not exist. The next line read is already the
        // tap's answer, so this message must produce no output.
        s.Write("""{"op":"send","object":"nobody","method":"OpenScene","arg":"x"}""");
        // Clear of the viewer's capture buttons along the bottom.
        s.Write("""{"op":"touch","id":2,"gesture":"tap","x":100,"y":600}""");
        // The tap advances the app by two frames itself: the step ended at frame 2 and this answer
        // reports 4.
        Assert.Equal(4, (int)s.Next()["frame"]!);

        s.Write("""{"op":"query","id":3}""");
        var snapshot = s.Next();
        Assert.Equal(3, (int)snapshot["id"]!);
        Assert.Equal("HelloARVideo", (string?)snapshot["scene"]);
        Assert.Equal(720, (int)snapshot["screen"]!["width"]!);
        var calls = snapshot["hostCalls"]!.AsArray();
        // The two calls are those answered during the first step, and the first keeps the false it
        // was given.
        Assert.Equal(2, calls.Count);
        Assert.False((bool)calls[0]!["value"]!);

        s.Write("""{"op":"warp","id":4}""");
        Assert.Contains("unknown op \"warp\"", (string?)s.Next()["error"]);
        // Both earlier calls have been answered, so a reply to id 77 matches nothing and comes
        // back as an error under that same id.
        s.Write("""{"op":"reply","id":77,"value":true}""");
        var stray = s.Next();
        Assert.Equal(77, (int)stray["id"]!);
        Assert.Contains("no call 77 is waiting", (string?)stray["error"]);
        s.Write("""{"op":"quit","id":5}""");
        Assert.Equal("result", (string?)s.Next()["op"]);
        Assert.Equal(0, s.Exit());
    }

    [Fact]
    public void With_the_development_host_automation_comes_over_standard_input_and_starts_in_the_named_scene()
    {
        using var s = new Session("--headless", "--automation", "--scene", "HelloARVideo", "--screen", "400x600", "--frame-time", "0.5");
        s.Write("""{"op":"step","id":1,"frames":3}""");
        Assert.Equal(3, (int)s.Next()["frame"]!);
        s.Write("""{"op":"query","id":2}""");
        var snapshot = s.Next();
        Assert.Equal("HelloARVideo", (string?)snapshot["scene"]);
        // Time follows the fixed frame time and not the clock: 3 frames of 0.5 s give 1.5.
        Assert.Equal(1.5, (double)snapshot["time"]!);
        Assert.Equal(600, (int)snapshot["screen"]!["height"]!);
        // No quit was sent here, so the end of the input alone must lead to a normal exit.
        Assert.Equal(0, s.Exit());
    }

    [Fact]
    public void A_script_uses_the_development_host_as_a_person_uses_its_panel()
    {
        using var s = new Session("--headless", "--automation");
        // Sent before the first step because the app asks for getArLoad in its first frames; a
        // later switch would miss that call.
        s.Write("""{"op":"host","id":1,"do":"switch","key":"getArLoad","on":false}""");
        Assert.False((bool)s.Next()["switches"]!["getArLoad"]!);
        s.Write("""{"op":"step","id":2,"frames":3}""");
        Assert.Equal("HelloARVideo", (string?)s.Next()["scene"]);

        s.Write("""{"op":"host","id":3,"do":"user","user":"nobody"}""");
        // An unknown user is refused, and the session goes on: the same id is used again for the
        // valid user.
        Assert.Equal("error", (string?)s.Next()["op"]);
        s.Write("""{"op":"host","id":3,"do":"user","user":"u-mei"}""");
        Assert.Equal("u-mei", (string?)s.Next()["user"]);
        s.Write("""{"op":"host","id":4,"do":"offer","kind":"video"}""");
        var offered = s.Next();
        Assert.Equal(new[] { "s-landscape", "s-portrait", "s-greenscreen" }, offered["picker"]!["choices"]!.AsArray().Select(c => (string)c!));
        s.Write("""{"op":"host","id":5,"do":"pick","storyId":"s-greenscreen"}""");
        var picked = s.Next();
        // Picking a story closes the picker, so the state returned no longer holds one.
        Assert.Null(picked["picker"]);
        Assert.Equal("HelloARVideo", (string?)picked["scene"]);
        s.Write("""{"op":"host","id":6,"do":"answer","yes":true}""");
        Assert.Contains("no dialog", (string?)s.Next()["error"]);
        s.Write("""{"op":"host","id":7,"do":"position","latitude":48.85,"longitude":2.35}""");
        Assert.Equal(48.85, (double)s.Next()["position"]!["latitude"]!);
        s.Write("""{"op":"query","id":8}""");
        var calls = s.Next()["hostCalls"]!.AsArray().Select(c => (string)c!["method"]!).ToList();
        Assert.Equal("getArLoad", calls[0]);
        Assert.Equal(0, s.Exit());
    }

    [WindowFact]
    public void With_a_window_each_step_is_a_window_frame_and_a_screenshot_is_a_png_of_the_whole_window()
    {
        using var s = new Session("--automation");
        var shot = Path.Combine(Directory.CreateTempSubdirectory("vantle-shot-").FullName, "frame.png");
        s.Write($$"""{"op":"screenshot","id":1,"path":"{{shot}}"}""");
        // Before the first step there is no frame to capture, and the error has to mention
        // stepping.
        Assert.Contains("step", (string?)s.Next()["error"]);
        s.Write("""{"op":"step","id":2,"frames":2}""");
        Assert.Equal(2, (int)s.Next()["frame"]!);
        s.Write("""{"op":"query","id":3}""");
        var screen = s.Next()["screen"]!;
        s.Write($$"""{"op":"screenshot","id":4,"path":"{{shot}}"}""");
        Assert.Equal("result", (string?)s.Next()["op"]);

        var png = File.ReadAllBytes(shot);
        // These are the first four bytes of the eight-byte PNG signature. The header chunk's
        // length and type take eight more, which puts the width at offset 16 and the height at 20,
        // both big-endian.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The window opens at 1280×860; the module's screen is the phone-shaped view inside it.
        Assert.Equal((1280, 860), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal(860, (int)screen["height"]!);
        s.Write("""{"op":"quit","id":5}""");
        Assert.Equal("result", (string?)s.Next()["op"]);
        Assert.Equal(0, s.Exit());
    }
}
