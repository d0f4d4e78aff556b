using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// Keeps everything that enters the module from the run's first frame: each frame's time,
/// input and phone pose, every host call with its answer, every host message as it is
/// delivered, the frames in which work of other threads arrived, the automation requests, and
/// a digest of the scene every few frames. Sits between the module and its host. Lines are kept
/// in memory until <see cref="Start"/> names a file; from then on they go to a temporary file
/// beside it, written out every second, and <see cref="Stop"/> puts the file in place whole.
/// </summary>
public sealed class SessionRecorder : IHostChannel, IArrivalGate, IDisposable
{
    private const int FlushEvery = 60;

    /// <summary>The most characters kept in memory before a file is named; a longer run gives its session up, as a script that never records would fill memory.</summary>
    public const long MaxKeptChars = 64L * 1024 * 1024;

    private readonly Runtime _runtime;
    private readonly IHostChannel _host;
    private readonly IRecordedPhone? _phone;
    private readonly int _digestEvery;
    private readonly List<string> _kept = new();
    private readonly HashSet<long> _arrived = new();
    private readonly object _gate = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    // Written again only when they change; a replay carries them over.
    private InputFrame? _lastInput;
    private (System.Numerics.Vector3, System.Numerics.Quaternion)? _lastPose;
    private (int Width, int Height) _lastScreen;
    private StreamWriter? _writer;
    private string? _temporary;
    private bool _stopped;
    private long _keptChars;
    private bool _givenUp;

    public SessionRecorder(Runtime runtime, IHostChannel host, IRecordedPhone? phone, JsonObject header)
    {
        _runtime = runtime;
        _host = host;
        _phone = phone;
        _digestEvery = SessionFormat.Int(header, "digestEvery");
        _json = new Utf8JsonWriter(_line);
        _kept.Add(header.ToJsonString());
        runtime.FrameStarting += OnFrameStarting;
        runtime.FrameEnded += OnFrameEnded;
        runtime.Messages.Delivering += OnDelivering;
        runtime.Arrivals = this;
        // The module times taps with the real time, read in the middle of a frame; a replay has only the frames' times.
        runtime.Time.RealtimeByFrame = true;
    }

    /// <summary>The file being written, or null while the session is only kept in memory.</summary>
    public string? Path { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public bool IsRecording => Path is not null && !_stopped;

    public bool IsReady => _host.IsReady;

    public HostReply Call(HostCall call)
    {
        var reply = _host.Call(call);
        var record = HostLines.Record(call, reply);
        Add(new JsonObject { ["e"] = "call", ["f"] = Frame, ["call"] = record });
        return reply;
    }

    public int PostedToRun(int waiting, Func<int> nowWaiting)
    {
        if (waiting > 0) Add(new JsonObject { ["e"] = "posted", ["f"] = Frame, ["n"] = waiting });
        return waiting;
    }

    public bool Arrived(long request, bool done, Action finish)
    {
        if (done && _arrived.Add(request)) Add(new JsonObject { ["e"] = "arrival", ["f"] = Frame, ["request"] = request });
        return done;
    }

    /// <summary>An automation request as it was carried out, kept for the reader of the file; a replay does not repeat it.</summary>
    public void Request(JsonObject request) => Add(new JsonObject { ["e"] = "request", ["f"] = Frame, ["request"] = request.DeepClone() });

    /// <summary>Writes the session, from its first frame, to <paramref name="path"/>; the file is put in place by <see cref="Stop"/>.</summary>
    public void Start(string path)
    {
        lock (_gate)
        {
            if (_stopped) throw new InvalidOperationException("this run's session was already written; a session starts with the run");
            if (_givenUp) throw new InvalidOperationException($"this run went on too long to be kept from its start ({MaxKeptChars / (1024 * 1024)} MiB); start the app with --record FILE");
            if (Path is not null) throw new InvalidOperationException($"the session is already being recorded to {Path}");
            var full = System.IO.Path.GetFullPath(path);
            var folder = System.IO.Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            _temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(full)}.recording");
            _writer = new StreamWriter(_temporary, append: false, new UTF8Encoding(false));
            foreach (var line in _kept) _writer.WriteLine(line);
            _kept.Clear();
            _writer.Flush();
            Path = full;
        }
    }

    /// <summary>Ends the session and puts its file in place; returns the path written, or null when none was started.</summary>
    public string? Stop()
    {
        lock (_gate)
        {
            if (_stopped || Path is null) return null;
            AddLocked(new JsonObject { ["e"] = "end", ["f"] = Frame }.ToJsonString());
            _stopped = true;
            _writer!.Dispose();
            _writer = null;
            File.Move(_temporary!, Path, overwrite: true);
            Detach();
            return Path;
        }
    }

    public void Dispose()
    {
        Stop();
        Detach();
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
        _json.Dispose();
    }

    private void Detach()
    {
        _runtime.FrameStarting -= OnFrameStarting;
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime.Messages.Delivering -= OnDelivering;
        if (ReferenceEquals(_runtime.Arrivals, this)) _runtime.Arrivals = null;
        _runtime.Time.RealtimeByFrame = false;
    }

    private int Frame => _runtime.Time.FrameCount;

    private void OnFrameStarting()
    {
        // Written with a writer kept for the run: a line every frame would otherwise build a tree
        // of nodes to throw away, and those allocations add collections to a recorded run.
        Frames = Frame;
        _line.Clear();
        _json.Reset(_line);
        _json.WriteStartObject();
        _json.WriteString("e", "frame");
        _json.WriteNumber("f", Frame);
        _json.WriteNumber("t", _runtime.Time.TimeAsDouble);
        var screen = (_runtime.Screen.Width, _runtime.Screen.Height);
        if (screen != _lastScreen)
        {
            _json.WriteStartArray("screen");
            _json.WriteNumberValue(screen.Item1);
            _json.WriteNumberValue(screen.Item2);
            _json.WriteEndArray();
            _lastScreen = screen;
        }
        if (!SessionFormat.SameInput(_runtime.Input, _lastInput))
        {
            _json.WritePropertyName("input");
            SessionFormat.Input(_runtime.Input).WriteTo(_json);
            _lastInput = SessionFormat.Copy(_runtime.Input);
        }
        if (_phone is not null && (_phone.Position, _phone.Rotation) != _lastPose)
        {
            var (p, q) = (_phone.Position, _phone.Rotation);
            _json.WriteStartArray("pose");
            foreach (var v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]) _json.WriteNumberValue(v);
            _json.WriteEndArray();
            _lastPose = (p, q);
        }
        _json.WriteEndObject();
        _json.Flush();
        var text = Encoding.UTF8.GetString(_line.WrittenSpan);
        lock (_gate) AddLocked(text);
    }

    private void OnDelivering(string objectName, string method, string arg) =>
        Add(new JsonObject { ["e"] = "msg", ["f"] = Frame, ["object"] = objectName, ["method"] = method, ["arg"] = arg });

    private void OnFrameEnded()
    {
        if (Frame % _digestEvery == 0) Add(SessionFormat.Digest(_runtime));
        // Written out about once a second, so that a run that dies leaves most of its session.
        if (Frame % FlushEvery == 0)
            lock (_gate) _writer?.Flush();
    }

    private void Add(JsonObject line)
    {
        var text = line.ToJsonString();
        lock (_gate) AddLocked(text);
    }

    private void AddLocked(string text)
    {
        if (_stopped || _givenUp) return;
        if (_writer is not null) _writer.WriteLine(text);
        else if ((_keptChars += text.Length) > MaxKeptChars)
        {
            _givenUp = true;
            _kept.Clear();
            Log.Warning($"the session of this run is no longer kept: more than {MaxKeptChars / (1024 * 1024)} MiB before a file was named");
        }
        else _kept.Add(text);
    }
}
