using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// Keeps everything that enters the module from the run's first frame: each frame's time,
/// input and phone pose, every host call with its answer, every host message as it is
/// delivered, the frames in which work of other threads arrived, the automation requests, and
/// a digest of the scene every few frames. Sits between the module and its host. Each line is
/// written as UTF-8 by one JSON writer kept for the run and copied into reused blocks
/// (<see cref="SessionLines"/>), which are kept in memory until <see cref="Start"/> names a
/// file; from then on a thread of their own writes them to a temporary file beside it, handed
/// over once a second, and <see cref="Stop"/> puts the file in place whole.
/// </summary>
public sealed class SessionRecorder : IHostChannel, IArrivalGate, IDisposable
{
    private static readonly TimeSpan HandOffEvery = TimeSpan.FromSeconds(1);

    /// <summary>The most bytes kept in memory before a file is named; a longer run gives its session up, as a script that never records would fill memory.</summary>
    public const long MaxKeptBytes = 64L * 1024 * 1024;

    private readonly Runtime _runtime;
    private readonly IHostChannel _host;
    private readonly IRecordedPhone? _phone;
    private readonly int _digestEvery;
    private readonly HashSet<long> _arrived = new();
    // Guards the line being written and the lines: host calls and requests may come from other threads.
    private readonly Lock _gate = new();
    private readonly SessionLines _lines = new();
    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private readonly SceneDigest _digest = new();
    // Written again only when they change; a replay carries them over.
    private readonly InputFrame _lastInput = new();
    private bool _inputWritten;
    private (System.Numerics.Vector3, System.Numerics.Quaternion)? _lastPose;
    private (int Width, int Height) _lastScreen;
    private string? _temporary;
    private bool _stopped;
    private bool _givenUp;
    private long _handedOff = Stopwatch.GetTimestamp();

    public SessionRecorder(Runtime runtime, IHostChannel host, IRecordedPhone? phone, JsonObject header)
    {
        _runtime = runtime;
        _host = host;
        _phone = phone;
        _digestEvery = SessionFormat.Int(header, "digestEvery");
        _json = new Utf8JsonWriter(_line);
        lock (_gate)
        {
            Begin();
            header.WriteTo(_json);
            End();
        }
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
        lock (_gate)
        {
            Event("call");
            _json.WritePropertyName("call");
            record.WriteTo(_json);
            EndEvent();
        }
        return reply;
    }

    public int PostedToRun(int waiting, Func<int> nowWaiting)
    {
        if (waiting > 0)
            lock (_gate)
            {
                Event("posted");
                _json.WriteNumber("n", waiting);
                EndEvent();
            }
        return waiting;
    }

    public bool Arrived(long request, bool done, Action finish)
    {
        if (done && _arrived.Add(request))
            lock (_gate)
            {
                Event("arrival");
                _json.WriteNumber("request", request);
                EndEvent();
            }
        return done;
    }

    /// <summary>An automation request as it was carried out, kept for the reader of the file; a replay does not repeat it.</summary>
    public void Request(JsonObject request)
    {
        lock (_gate)
        {
            Event("request");
            _json.WritePropertyName("request");
            request.WriteTo(_json);
            EndEvent();
        }
    }

    /// <summary>Writes the session, from its first frame, to <paramref name="path"/>; the file is put in place by <see cref="Stop"/>.</summary>
    public void Start(string path)
    {
        lock (_gate)
        {
            if (_stopped) throw new InvalidOperationException("this run's session was already written; a session starts with the run");
            if (_givenUp) throw new InvalidOperationException($"this run went on too long to be kept from its start ({MaxKeptBytes / (1024 * 1024)} MiB); start the app with --record FILE");
            if (Path is not null) throw new InvalidOperationException($"the session is already being recorded to {Path}");
            var full = System.IO.Path.GetFullPath(path);
            var folder = System.IO.Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            _temporary = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(full)}.recording");
            _lines.Start(new FileStream(_temporary, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0));
            Path = full;
        }
    }

    /// <summary>Ends the session and puts its file in place once every line is written; returns the path written, or null when none was started.</summary>
    public string? Stop()
    {
        lock (_gate)
        {
            if (_stopped || Path is null) return null;
            Event("end");
            EndEvent();
            _stopped = true;
            Detach();
            try
            {
                _lines.Complete();
            }
            catch (IOException)
            {
                // A file cut short would not replay: none is left in place of a whole one.
                File.Delete(_temporary!);
                throw;
            }
            File.Move(_temporary!, Path, overwrite: true);
            return Path;
        }
    }

    public void Dispose()
    {
        try
        {
            Stop();
        }
        finally
        {
            Detach();
            _json.Dispose();
            _digest.Dispose();
        }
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
        Frames = Frame;
        lock (_gate)
        {
            Event("frame");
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
            if (!_inputWritten || !SessionFormat.SameInput(_runtime.Input, _lastInput))
            {
                _json.WritePropertyName("input");
                SessionFormat.WriteInput(_json, _runtime.Input);
                SessionFormat.CopyInput(_runtime.Input, _lastInput);
                _inputWritten = true;
            }
            if (_phone is not null && (_phone.Position, _phone.Rotation) != _lastPose)
            {
                var (p, q) = (_phone.Position, _phone.Rotation);
                _json.WriteStartArray("pose");
                foreach (var v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W]) _json.WriteNumberValue(v);
                _json.WriteEndArray();
                _lastPose = (p, q);
            }
            EndEvent();
        }
    }

    private void OnDelivering(string objectName, string method, string arg)
    {
        lock (_gate)
        {
            Event("msg");
            _json.WriteString("object", objectName);
            _json.WriteString("method", method);
            _json.WriteString("arg", arg);
            EndEvent();
        }
    }

    private void OnFrameEnded()
    {
        lock (_gate)
        {
            if (Frame % _digestEvery == 0)
            {
                Begin();
                _digest.Write(_json, _runtime);
                End();
            }
            // Handed to the file's writer once a second of the wall clock, so that a run that dies leaves all but its last second.
            if (Stopwatch.GetElapsedTime(_handedOff) >= HandOffEvery)
            {
                _lines.HandOff();
                _handedOff = Stopwatch.GetTimestamp();
            }
        }
    }

    private void Begin()
    {
        _line.Clear();
        _json.Reset(_line);
    }

    /// <summary>Begins the line of an event of this frame, with its kind and frame.</summary>
    private void Event(string kind)
    {
        Begin();
        _json.WriteStartObject();
        _json.WriteString("e", kind);
        _json.WriteNumber("f", Frame);
    }

    /// <summary>Ends the event begun and adds its line to the session.</summary>
    private void EndEvent()
    {
        _json.WriteEndObject();
        End();
    }

    /// <summary>Adds the line written to the session.</summary>
    private void End()
    {
        _json.Flush();
        if (_stopped || _givenUp) return;
        _lines.Add(_line.WrittenSpan);
        if (Path is null && _lines.Kept > MaxKeptBytes)
        {
            _givenUp = true;
            _lines.DropKept();
            Log.Warning($"the session of this run is no longer kept: more than {MaxKeptBytes / (1024 * 1024)} MiB before a file was named");
        }
    }
}
