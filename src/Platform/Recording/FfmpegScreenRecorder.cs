using System.ComponentModel;
using System.Runtime.InteropServices;
using Vantle.Engine;
using Vantle.Module.Platform.Recording;

namespace Vantle.Platform.Recording;

/// <summary>
/// A screen recorder on ffmpeg. A recording has the screen's size at its start (cut to even
/// numbers, as H.264 wants) and a constant frame rate: it takes a rendered frame (by the frame's
/// time) when a slot of its rate has begun, and a frame that comes late fills the slots it
/// missed, so the video lasts as long as the recording did. Statuses from the encoder's thread are raised on the main
/// thread in the next frame.
/// </summary>
public sealed class FfmpegScreenRecorder : ScreenRecorder
{
    private const int MostRepeatedSeconds = 5;

    private readonly Queue<(RecorderStatus, string)> _pending = new();
    private FfmpegEncoder? _encoder;
    private double _startedAt;
    private long _nextSlot;
    private bool _failureReported;
    private byte[]? _lent;
    private long _lentSlot;

    internal RecorderOptions Options { get; set; } = new();

    public override RecordingFileLocation FileLocation { get; set; } = RecordingFileLocation.AbsolutePath;

    public override string FilePath { get; set; } = "";

    public override bool IsReady { get; set; }

    public override bool IsRecording => _encoder is not null;

    public override string? OutputPath => _encoder?.Target ?? LastFile;

    /// <summary>The file of the last recording kept.</summary>
    public string? LastFile { get; private set; }

    public override int FrameWidth => _encoder?.Width ?? 0;

    public override int FrameHeight => _encoder?.Height ?? 0;

    /// <summary>Frames of the current recording written so far, repeats included.</summary>
    public long FramesWritten => _encoder is null ? 0 : _nextSlot;

    /// <summary>Frames of the current recording that came while the encoder was busy (their slots were filled by the next frame).</summary>
    public int SkippedFrames => _encoder?.Skipped ?? 0;

    public override bool WantsFrame => _encoder is { Failure: null } && Slot() >= _nextSlot;

    public override bool StartRecording()
    {
        if (_encoder is not null) return Refuse(RecorderStatus.FailedToStart, "a recording is already running");
        if (!IsReady) return Refuse(RecorderStatus.FailedToStart, "the recorder is not ready");
        if (Resolve() is not { } target) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(RecorderStatus.FileFailed, $"the folder of {target} cannot be made: {e.Message}");
        }
        int width = Math.Max(2, Screen.Width & ~1), height = Math.Max(2, Screen.Height & ~1);
        try
        {
            _encoder = FfmpegEncoder.Start(Options, target, width, height);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            return Refuse(RecorderStatus.FailedToStart, $"{Options.Ffmpeg} cannot be started: {e.Message}");
        }
        _startedAt = double.NaN;
        _nextSlot = 0;
        _failureReported = false;
        Log.Info($"recording {width}x{height} at {Options.FrameRate} frames per second into {target}");
        RaiseStatus(RecorderStatus.Started, target);
        return true;
    }

    public override bool StopRecording()
    {
        if (_encoder is not { } encoder) return Refuse(RecorderStatus.ErrorLog, "no recording is running");
        RaiseStopping();
        _encoder = null;
        _lent = null;
        try
        {
            encoder.Finish(Options.StopWait);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            encoder.Dispose();
            return Refuse(RecorderStatus.FileFailed, $"{encoder.Target} was not kept: {e.Message}");
        }
        encoder.Dispose();
        LastFile = encoder.Target;
        if (encoder.Skipped > 0) Log.Warning($"recording: {encoder.Skipped} frames came while the encoder was busy and were filled in from the next one");
        Log.Info($"recorded {_nextSlot} frames into {encoder.Target}");
        RaiseStatus(RecorderStatus.Stopped, encoder.Target);
        return true;
    }

    public override void RecordFrame(ReadOnlySpan<Color32> pixels)
    {
        if (_encoder is not { } encoder || encoder.Failure is not null) return;
        if (pixels.Length != encoder.Width * encoder.Height)
            throw new ArgumentException($"a frame of {pixels.Length} pixels for a {encoder.Width}x{encoder.Height} recording", nameof(pixels));
        var into = LendFrame(Time.TimeAsDouble);
        if (into.IsEmpty) return;
        pixels.CopyTo(into);
        FrameFilled();
    }

    /// <summary>The encoder's own buffer for the frame, when its slot is still to come and a buffer is free.</summary>
    public override Span<Color32> LendFrame(double renderedAt)
    {
        if (_encoder is not { } encoder || encoder.Failure is not null) return default;
        if (double.IsNaN(_startedAt)) _startedAt = renderedAt;
        long slot = SlotAt(renderedAt);
        // A buffer lent and never filled is lent again.
        if (slot < _nextSlot || (_lent ?? encoder.Rent()) is not { } buffer) return default;
        (_lent, _lentSlot) = (buffer, slot);
        return MemoryMarshal.Cast<byte, Color32>(buffer.AsSpan());
    }

    public override void FrameFilled()
    {
        if (_lent is not { } frame || _encoder is not { } encoder) return;
        _lent = null;
        int repeats = (int)Math.Min(_lentSlot - _nextSlot + 1, MostRepeatedSeconds * Options.FrameRate);
        // A frame the encoder had no room for is not counted: the next one fills its slot.
        if (encoder.Commit(frame, repeats)) _nextSlot = _lentSlot + 1;
    }

    public override RecorderRenderHook AttachHook(Camera camera) => camera.SceneObject.AddComponent<RecordingFrameHook>();

    protected override void Update()
    {
        if (_encoder is { Failure: { } failure } && !_failureReported)
        {
            _failureReported = true;
            _pending.Enqueue((RecorderStatus.ErrorLog, failure));
        }
        while (_pending.TryDequeue(out var status)) RaiseStatus(status.Item1, status.Item2);
    }

    protected override void OnDestroy()
    {
        // Leaving the scene while recording keeps what was recorded.
        if (_encoder is not null) StopRecording();
    }

    /// <summary>
    /// The slot of the frame being rendered, counted from the first recorded frame; frame times
    /// that fall on a slot's start within rounding count for that slot.
    /// </summary>
    private long Slot() => SlotAt(Time.TimeAsDouble);

    private long SlotAt(double time) => double.IsNaN(_startedAt) ? 0 : (long)Math.Floor((time - _startedAt) * Options.FrameRate + 1e-6);

    private string? Resolve()
    {
        var path = FilePath;
        switch (FileLocation)
        {
            case RecordingFileLocation.PersistentDataFolder when SafeFiles.IsSafeFileName(path):
                return Path.Combine(Application.PersistentDataPath, path);
            case RecordingFileLocation.PersistentDataFolder:
                Refuse(RecorderStatus.FileFailed, $"\"{path}\" is not a file name in the data folder");
                return null;
            case RecordingFileLocation.AbsolutePath when path.Length > 0 && Path.IsPathFullyQualified(path) && !path.Split('/', '\\').Contains(".."):
                return path;
            default:
                Refuse(RecorderStatus.FileFailed, $"\"{path}\" is not a full file path");
                return null;
        }
    }

    private bool Refuse(RecorderStatus status, string message)
    {
        Log.Warning($"recorder: {status}: {message}");
        RaiseStatus(status, message);
        return false;
    }
}
