using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// Runs a recorded session again. It is the module's host: each call is answered from the file
/// after it is checked against the call recorded next (frame, target, method, arguments, result
/// kind). Before each frame it puts back the phone's pose, the screen, the input and the host
/// messages of that frame; work of other threads arrives in the frames it arrived in; and the
/// scene's digest is compared wherever one was recorded. The first difference ends the replay.
/// </summary>
public sealed class SessionReplay : IHostChannel, IArrivalGate
{
    /// <summary>How long a frame waits for work of another thread that had arrived by then when recorded.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Dictionary<int, RecordedFrame> _frames = new();
    private readonly List<int> _order = new();
    private readonly Queue<(int Frame, string Call, JsonObject Record)> _calls = new();
    private readonly Dictionary<long, int> _arrivals = new();
    private Runtime? _runtime;
    private IRecordedPhone? _phone;

    private SessionReplay(SessionHeader header) => Header = header;

    public SessionHeader Header { get; }

    /// <summary>The first difference, once one was found.</summary>
    public (int Frame, string What)? Difference { get; private set; }

    /// <summary>Frames replayed so far.</summary>
    public int Frames { get; private set; }

    public int RecordedFrames => _order.Count;

    public bool IsReady => true;

    /// <summary>Reads a session file; a file that is not one, or is damaged, is refused with the line and the reason.</summary>
    public static SessionReplay Load(string path)
    {
        using var reader = new StreamReader(path);
        var first = reader.ReadLine() ?? throw new FormatException("the session file is empty");
        var replay = new SessionReplay(SessionFormat.ReadHeader(first));
        int number = 1;
        for (var text = reader.ReadLine(); text is not null; text = reader.ReadLine())
        {
            number++;
            try
            {
                replay.Read(JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object"));
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or HostLineException)
            {
                throw new FormatException($"line {number} of {path}: {e.Message}");
            }
        }
        return replay;
    }

    private void Read(JsonObject line)
    {
        int frame = SessionFormat.Int(line, "f");
        switch (SessionFormat.Text(line, "e"))
        {
            case "frame":
                var recorded = At(frame);
                recorded.Time = SessionFormat.Double(line, "t");
                if (line["screen"] is JsonArray { Count: 2 } s) recorded.Screen = ((int)s[0]!, (int)s[1]!);
                if (line["input"] is JsonObject input) recorded.Input = SessionFormat.ReadInput(input);
                if (line.ContainsKey("pose")) recorded.Pose = SessionFormat.ReadPose(line["pose"]);
                _order.Add(frame);
                break;
            case "msg":
                At(frame).Messages.Add((SessionFormat.Text(line, "object"), SessionFormat.Text(line, "method"), SessionFormat.Text(line, "arg")));
                break;
            case "call":
                var record = line["call"] as JsonObject ?? throw new FormatException("\"call\" is not an object");
                HostLines.ReadCall(record);
                _calls.Enqueue((frame, CallText(record), record));
                break;
            case "posted":
                At(frame).Posted += SessionFormat.Int(line, "n");
                break;
            case "arrival":
                _arrivals[SessionFormat.Long(line, "request")] = frame;
                break;
            case "digest":
                At(frame).Digest = line;
                break;
            case "request":
            case "end":
                break;
            default:
                throw new FormatException($"unknown event \"{line["e"]}\"");
        }
    }

    private RecordedFrame At(int frame)
    {
        if (!_frames.TryGetValue(frame, out var f)) _frames[frame] = f = new RecordedFrame();
        return f;
    }

    /// <summary>Makes this replay the runtime's source of arrivals and checks its digests; before the first scene loads.</summary>
    public void Attach(Runtime runtime, IRecordedPhone? phone)
    {
        _runtime = runtime;
        _phone = phone;
        // The first scene is built at the recorded screen's size, as it was when recorded.
        if (_order.Count > 0 && _frames[_order[0]].Screen is { } screen) runtime.Screen.Resize(screen.Width, screen.Height);
        runtime.Arrivals = this;
        runtime.FrameEnded += OnFrameEnded;
    }

    /// <summary>
    /// Replays every recorded frame through <paramref name="step"/> (which runs one frame with
    /// the frame time given), at <paramref name="speed"/> times the recorded pace, or as fast as
    /// it can when it is null, and says whether it matched.
    /// </summary>
    public SessionReport Run(Action<double> step, double? speed)
    {
        var runtime = _runtime ?? throw new InvalidOperationException("attach the replay to its runtime first");
        var clock = Stopwatch.StartNew();
        double start = runtime.Time.TimeAsDouble;
        InputFrame? input = null;
        foreach (var frame in _order)
        {
            if (Difference is not null || runtime.Application.QuitRequested) break;
            var recorded = _frames[frame];
            if (recorded.Screen is { } screen && (runtime.Screen.Width, runtime.Screen.Height) != screen) runtime.Screen.Resize(screen.Width, screen.Height);
            if (recorded.Pose is { } pose) _phone?.Place(pose.Position, pose.Rotation);
            // A frame whose input is not written had the same input as the one before it.
            input = recorded.Input ?? input;
            if (input is not null) runtime.Input.Queue(Copy(input));
            foreach (var (name, method, arg) in recorded.Messages) runtime.Messages.Post(name, method, arg);
            if (speed is { } s)
            {
                var wait = TimeSpan.FromSeconds((recorded.Time - start) / s) - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            step(recorded.Time - runtime.Time.TimeAsDouble);
            Frames++;
        }
        if (Difference is null && _calls.TryPeek(out var left))
            Differ(left.Frame, $"the recorded host call {Describe(left.Record)} was not made");
        return Report();
    }

    public SessionReport Report() => Difference is { } d
        ? new SessionReport(false, Frames, d.Frame, d.What)
        : new SessionReport(true, Frames, null, null);

    public HostReply Call(HostCall call)
    {
        var record = HostLines.Record(call, HostReply.Absent);
        int frame = Frame;
        if (Difference is not null) return HostReply.Failed("the replay has gone another way");
        if (!_calls.TryPeek(out var expected))
            return Failed(frame, $"host call {Describe(record)}, none was recorded after frame {LastFrame}");
        if (expected.Frame != frame || expected.Call != InRecordedFolder(CallText(record)))
            return Failed(Math.Min(frame, expected.Frame), $"host call {Describe(record)} in frame {frame}; recorded: {Describe(expected.Record)} in frame {expected.Frame}");
        _calls.Dequeue();
        var r = expected.Record;
        if (r.ContainsKey("error")) return HostReply.Failed((string?)r["error"] ?? "the recorded call failed");
        if (r.ContainsKey("absent")) return HostReply.Absent;
        return HostReply.Of(HostLines.Value(r, call.Returns));
    }

    public int PostedToRun(int waiting, Func<int> nowWaiting)
    {
        int due = _frames.TryGetValue(Frame, out var f) ? f.Posted : 0;
        if (waiting >= due) return due;
        var clock = Stopwatch.StartNew();
        while ((waiting = nowWaiting()) < due && clock.Elapsed < Patience) Thread.Sleep(1);
        if (waiting < due) Differ(Frame, $"{due} results of other threads had arrived when recorded, {waiting} in {Patience.TotalSeconds:0} s now");
        return Math.Min(waiting, due);
    }

    public bool Arrived(long request, bool done, Action finish)
    {
        if (!_arrivals.TryGetValue(request, out var frame) || frame > Frame) return false;
        if (!done) finish();
        return true;
    }

    private void OnFrameEnded()
    {
        var runtime = _runtime!;
        int frame = Frame;
        if (Difference is null && _calls.TryPeek(out var expected) && expected.Frame <= frame)
            Differ(expected.Frame, $"the recorded host call {Describe(expected.Record)} was not made");
        if (Difference is null && _frames.TryGetValue(frame, out var f) && f.Digest is { } recorded)
        {
            using var digest = new SceneDigest();
            var now = digest.Take(runtime, InRecordedFolder);
            if ((string?)now["sha"] != (string?)recorded["sha"]) Differ(frame, DescribeDigests(recorded, now));
        }
        if (Difference is not null) runtime.Application.Quit();
    }

    private static string DescribeDigests(JsonObject recorded, JsonObject now)
    {
        if ((string?)recorded["scene"] != (string?)now["scene"]) return $"the scene is \"{now["scene"]}\", recorded \"{recorded["scene"]}\"";
        var was = Roots(recorded);
        var is_ = Roots(now);
        var changed = is_.Where((r, i) => i >= was.Count || was[i] != r).Select(r => r.Path)
            .Concat(was.Skip(is_.Count).Select(r => r.Path)).Distinct().ToList();
        return changed.Count == 0
            ? "the scene snapshot differs"
            : $"the scene snapshot differs in {string.Join(", ", changed.Take(5).Select(p => $"\"{p}\""))}{(changed.Count > 5 ? $" and {changed.Count - 5} more" : "")}" +
              (was.Count != is_.Count ? $" ({is_.Count} root objects, recorded {was.Count})" : "");
    }

    private static List<(string? Path, string? Hash)> Roots(JsonObject digest) =>
        (digest["roots"] as JsonArray ?? new JsonArray()).OfType<JsonArray>().Select(a => ((string?)a[0], (string?)a[1])).ToList();

    private HostReply Failed(int frame, string what)
    {
        Differ(frame, what);
        _runtime?.Application.Quit();
        return HostReply.Failed("the replay has gone another way");
    }

    private void Differ(int frame, string what) => Difference ??= (frame, what);

    private int Frame => _runtime?.Time.FrameCount ?? 0;

    /// <summary>A call's text with this run's data folder written as the recorded one, as the module names files in it.</summary>
    private string InRecordedFolder(string text)
    {
        var here = _runtime?.Application.PersistentDataPath;
        if (string.IsNullOrEmpty(here) || here == Header.DataFolder) return text;
        static string Escaped(string path) => JsonEncodedText.Encode(path).ToString();
        return text.Replace(Escaped(here), Escaped(Header.DataFolder), StringComparison.Ordinal);
    }

    private int LastFrame => _order.Count == 0 ? 0 : _order[^1];

    private static string CallText(JsonObject record) => new JsonObject
    {
        ["target"] = record["target"]?.DeepClone(),
        ["method"] = record["method"]?.DeepClone(),
        ["args"] = record["args"]?.DeepClone(),
        ["returns"] = record["returns"]?.DeepClone(),
    }.ToJsonString();

    private static string Describe(JsonObject record)
    {
        var call = HostLines.ReadCall(record);
        return call.ToString();
    }

    private static InputFrame Copy(InputFrame f) => new()
    {
        Touches = new List<Touch>(f.Touches),
        MousePosition = f.MousePosition,
        MouseButtons = new HashSet<MouseButton>(f.MouseButtons),
        MouseScroll = f.MouseScroll,
        Keys = new HashSet<Key>(f.Keys),
        Text = f.Text,
        Orientation = f.Orientation,
    };

    private sealed class RecordedFrame
    {
        public double Time;
        public (int Width, int Height)? Screen;
        public InputFrame? Input;
        public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? Pose;
        public readonly List<(string Object, string Method, string Arg)> Messages = new();
        public int Posted;
        public JsonObject? Digest;
    }
}
