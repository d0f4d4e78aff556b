/*
 * Speaks the line protocol directly through a session: messages are written without waiting, while
 * requests are read to their answer. A message has no answer of its own, so the host calls it
 * causes are collected by the step request that follows it. The single test loads a model, waits
 * until its loader is idle, pinches it, then checks the reported clip names and the snapshot file.
 */
using System.Text.Json.Nodes;

namespace Vantle.App.Tests;

/// <summary>A script opening the model preview in the built app: a model from a file, two fingers, its clips and a snapshot.</summary>
public class ModelPreviewSessionTests
{
    /// <summary>
    /// Single makes a missing model, or a second one of the same name, fail the test at once.
    /// </summary>
    private static JsonObject Model(JsonObject snapshot) =>
        snapshot["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string?)o["name"] == "GLTF(Clone)");

    /// <summary>Answers the module's calls until the request's own answer comes; gives the calls made meanwhile.</summary>
    private static (JsonObject Answer, List<JsonObject> Calls) Request(AutomationSessionTests.Session s, string line)
    {
        // The first line that is not a call is taken as the answer, without comparing ids, so
        // requests must be made one at a time. Replies carry the call's id but no value.
        s.Write(line);
        var calls = new List<JsonObject>();
        while (true)
        {
            var next = s.Next();
            if ((string?)next["op"] != "call") return (next, calls);
            calls.Add(next);
            s.Write($$"""{"op":"reply","id":{{next["id"]}}}""");
        }
    }

    [Fact]
    public void The_host_shows_a_model_the_fingers_resize_it_and_its_clips_and_snapshot_reach_the_host()
    {
        using var s = new AutomationSessionTests.Session("--host", "stdio", "--headless", "--automation", "--scene", "ModelPreview");
        var windmill = Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", "windmill.glb");
        s.Write($$"""{"op":"send","object":"PreviewScript","method":"loadglb","arg":"{{windmill}}"}""");
        JsonObject model = null!;
        // Loading runs in real time, so each round steps two frames and sleeps 20 ms, up to 100
        // rounds. If loading never ends the loop just runs out, and the checks below decide.
        for (int i = 0; i < 100; i++)
        {
            Request(s, """{"op":"step","id":1,"frames":2}""");
            model = Model(Request(s, """{"op":"query","id":2}""").Answer);
            if (model["components"]!.AsArray().Any(c => (string?)c!["type"] == "ModelLoader" && c["state"]?["IsLoading"]?.GetValue<bool>() == false)) break;
            Thread.Sleep(20);
        }
        Assert.Equal(0.3, (double)model["localScale"]![0]!, 3);

        Request(s, """{"op":"touch","id":3,"gesture":"pinch","x":360,"y":640,"fromDistance":100,"toDistance":300,"frames":20}""");
        var grown = Model(Request(s, """{"op":"query","id":4}""").Answer);
        Assert.True((double)grown["localScale"]![0]! > 0.4, $"the pinch left the scale at {grown["localScale"]}");

        s.Write("""{"op":"send","object":"GLTF(Clone)","method":"getAnimation","arg":""}""");
        var (_, clipCalls) = Request(s, """{"op":"step","id":5}""");
        // A call to another method becomes null in the list, so an extra call fails the comparison
        // just as a wrong name or order does.
        Assert.Equal(new[] { "Spin", "Sway", "Idle" }, clipCalls.Select(c => (string?)c["method"] == "remeberanimation" ? (string?)c["args"]![0]!["string"] : null));

        s.Write("""{"op":"send","object":"PreviewScript","method":"Snapshot","arg":""}""");
        var (_, shotCalls) = Request(s, """{"op":"step","id":6,"frames":3}""");
        var setImage = Assert.Single(shotCalls);
        Assert.Equal("setImage", (string?)setImage["method"]);
        var path = (string)setImage["args"]![0]!["string"]!;
        Assert.EndsWith("/PreviewScriptpreview.jpg", path);
        // The file's name ends in .jpg, but its content is checked for the first four bytes of the
        // PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);

        Request(s, """{"op":"quit","id":7}""");
        Assert.Equal(0, s.Exit());
    }
}
