using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantle.App.Tests;

/// <summary>
/// The built app driven the way a host app's script drives it: over standard input and output it
/// answers the module's host calls from a table, sends host messages, steps frames, moves the
/// phone, taps controls found in the query snapshot and reads the snapshot back.
/// </summary>
internal sealed class ScriptedHostApp : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _app;
    private readonly OutputLines _lines;
    private int _id;

    private readonly bool _ownGroup;

    public ScriptedHostApp(string data, params string[] args) : this("stdio", data, false, args)
    {
    }

    private ScriptedHostApp(string host, string data, bool ownGroup, string[] args, bool inWindow = false)
    {
        _ownGroup = ownGroup;
        string[] mode = inWindow ? ["--automation"] : ["--headless", "--automation"];
        _app = BuiltApp.Start(new[] { "--host", host }.Concat(mode).Concat(["--language", "en-US", "--data-dir", data]).Concat(args), ownGroup: ownGroup);
        _lines = new OutputLines(_app);
    }

    /// <summary>The app with the development host in its own process: the script uses the host as a person uses its panel.</summary>
    public static ScriptedHostApp WithDevelopmentHost(string data, params string[] args) => new("dev", data, false, args);

    /// <summary>As <see cref="WithDevelopmentHost"/>, in a window: each step is a window frame.</summary>
    public static ScriptedHostApp WithDevelopmentHostInAWindow(string data, params string[] args) => new("dev", data, false, args, inWindow: true);

    /// <summary>As <see cref="WithDevelopmentHost"/>, in a process group of its own, so that a signal can go to the whole group as a terminal's Ctrl-C does.</summary>
    public static ScriptedHostApp WithDevelopmentHostInItsOwnGroup(string data, params string[] args) => new("dev", data, true, args);

    /// <summary>A "host" request: <paramref name="what"/> is done to the development host, and its state answers.</summary>
    public JsonObject Host(string what, JsonObject? members = null)
    {
        var request = members ?? new JsonObject();
        request["op"] = "host";
        request["do"] = what;
        return Request(request);
    }

    /// <summary>How the host answers each method; a method missing here answers the empty value of its kind.</summary>
    public Dictionary<string, JsonNode?> Answers { get; } = new();

    /// <summary>Every host call the module made: method and arguments as JSON.</summary>
    public List<(string Method, string Args)> Calls { get; } = new();

    public JsonObject Request(JsonObject request)
    {
        var id = ++_id;
        request["id"] = id;
        Write(request.ToJsonString());
        while (true)
        {
            var line = _lines.Next(Patience);
            if ((string?)line["op"] == "call")
            {
                Answer(line);
                continue;
            }
            if (line["id"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && (int)v == id)
            {
                Assert.True((string?)line["op"] == "result", line.ToJsonString());
                return line;
            }
        }
    }

    /// <summary>
    /// Steps frames until the snapshot satisfies <paramref name="done"/>, letting real time pass
    /// between them for what runs on its own clock (downloads, model files, the host's timers).
    /// </summary>
    public JsonObject WaitFor(Func<JsonObject, bool> done, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var snapshot = Query();
            if (done(snapshot)) return snapshot;
            Step();
            Thread.Sleep(5);
        }
        throw new Xunit.Sdk.XunitException($"not reached within {seconds} s: {Query().ToJsonString()[..2000]}");
    }

    public JsonObject Step(int frames = 1) => Request(new JsonObject { ["op"] = "step", ["frames"] = frames });

    public JsonObject Query() => Request(new JsonObject { ["op"] = "query" });

    public void Send(string obj, string method, string arg) =>
        Write(new JsonObject { ["op"] = "send", ["object"] = obj, ["method"] = method, ["arg"] = arg }.ToJsonString());

    public void Device(float[] position, float[] eulerAngles) => Request(new JsonObject
    {
        ["op"] = "device",
        ["position"] = new JsonArray(position.Select(p => (JsonNode?)p).ToArray()),
        ["eulerAngles"] = new JsonArray(eulerAngles.Select(p => (JsonNode?)p).ToArray()),
    });

    /// <summary>Taps the centre of the named control, as a finger would, and answers the snapshot it was found in.</summary>
    public JsonObject Tap(string name)
    {
        var snapshot = Query();
        var control = Find(snapshot, name) ?? throw new InvalidOperationException($"no object named {name}");
        var rect = control["ui"]!["rect"]!.AsArray().Select(v => (double)v!).ToArray();
        Assert.True((bool)control["ui"]!["visible"]!, $"{name} is not visible");
        Request(new JsonObject { ["op"] = "touch", ["gesture"] = "tap", ["x"] = rect[0] + rect[2] / 2, ["y"] = rect[1] + rect[3] / 2 });
        return snapshot;
    }

    /// <summary>Steps one frame at a time until the snapshot satisfies <paramref name="done"/>; answers that snapshot.</summary>
    public JsonObject StepUntil(Func<JsonObject, bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            var snapshot = Query();
            if (done(snapshot)) return snapshot;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"not reached within {maxFrames} frames: {Query().ToJsonString()[..2000]}");
    }

    /// <summary>The first object named <paramref name="name"/> in the snapshot's tree, depth first.</summary>
    public static JsonNode? Find(JsonNode snapshot, string name)
    {
        foreach (var o in snapshot["objects"]?.AsArray() ?? snapshot["children"]!.AsArray())
        {
            if ((string?)o!["name"] == name) return o;
            if (Find(o, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The state of the first component of that type on the named object.</summary>
    public static JsonNode? State(JsonNode snapshot, string name, string type) =>
        Find(snapshot, name)?["components"]!.AsArray().FirstOrDefault(c => (string?)c!["type"] == type)?["state"];

    public static bool Active(JsonNode snapshot, string name) => Find(snapshot, name) is { } o && (bool)o["activeInHierarchy"]!;

    public static IEnumerable<string> Messages(JsonNode snapshot) => snapshot["messages"]!.AsArray().Select(m => (string)m!);

    public int Quit()
    {
        Request(new JsonObject { ["op"] = "quit" });
        _app.StandardInput.Close();
        Assert.True(_app.WaitForExit(Patience), "the app keeps running after quit");
        return _app.ExitCode;
    }

    /// <summary>
    /// Sends the app a signal and answers its exit code once it ended: to the app alone, as a
    /// service manager does, or to its whole group (ffmpeg included) when it has a group of its own, as a terminal does.
    /// </summary>
    public int Signal(string name)
    {
        var target = (_ownGroup ? $"-{BuiltApp.GroupOf(_app, Patience)}" : _app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using (var kill = Process.Start("kill", ["-s", name, "--", target])) kill.WaitForExit();
        Assert.True(_app.WaitForExit(Patience), $"the app keeps running after SIG{name}");
        return _app.ExitCode;
    }

    /// <summary>
    /// Closes the app's window as its window manager would and answers the exit code once it
    /// ended. The window reads its events in its frames, so frames are stepped until it has gone.
    /// </summary>
    public int CloseWindow()
    {
        WindowManager.Close(_app.Id);
        var deadline = DateTime.UtcNow + Patience;
        while (!_app.WaitForExit(TimeSpan.FromMilliseconds(200)) && DateTime.UtcNow < deadline)
        {
            try
            {
                Write(new JsonObject { ["op"] = "step", ["id"] = ++_id, ["frames"] = 1 }.ToJsonString());
            }
            catch (IOException)
            {
                // The app has closed its input on the way out.
            }
        }
        Assert.True(_app.HasExited, "the app keeps running after its window was closed");
        return _app.ExitCode;
    }

    private void Answer(JsonObject call)
    {
        var method = (string)call["method"]!;
        Calls.Add((method, call["args"]!.ToJsonString()));
        var value = Answers.TryGetValue(method, out var known) ? known?.DeepClone() : (string?)call["returns"] switch
        {
            "bool" => false,
            "float" => 0f,
            "string" => "",
            _ => null,
        };
        Write(new JsonObject { ["op"] = "reply", ["id"] = call["id"]!.DeepClone(), ["value"] = value }.ToJsonString());
    }

    private void Write(string line)
    {
        _app.StandardInput.WriteLine(line);
        _app.StandardInput.Flush();
    }

    /// <summary>SIGKILL to the app's own process, by its id, with no warning.</summary>
    public void KillNow()
    {
        try { _app.Kill(); } catch (InvalidOperationException) { }
    }

    public bool WaitForExit(TimeSpan within) => _app.WaitForExit(within);

    public void Dispose()
    {
        if (!_app.HasExited) _app.Kill();
        _app.Dispose();
    }
}
