using Vantle.Engine;

namespace Vantle.Module.Platform.Recording;

/// <summary>
/// Encodes the frames that its render hooks hand it into a video file. It reports starts,
/// stops and failures through <see cref="StatusUpdate"/>, always on the main thread.
/// </summary>
public abstract class ScreenRecorder : Behaviour
{
    private Color32[] _lent = Array.Empty<Color32>();

    public abstract RecordingFileLocation FileLocation { get; set; }

    /// <summary>The file the next recording goes to, read as <see cref="FileLocation"/> says.</summary>
    public abstract string FilePath { get; set; }

    /// <summary>Whether the recorder may start; a recorder that is not ready refuses to.</summary>
    public abstract bool IsReady { get; set; }

    public abstract bool IsRecording { get; }

    /// <summary>The full path of the file being recorded, or of the last one kept; null before the first start.</summary>
    public abstract string? OutputPath { get; }

    /// <summary>The size of the recorded frames; frames of another size are stretched to it. 0 while idle.</summary>
    public abstract int FrameWidth { get; }

    public abstract int FrameHeight { get; }

    /// <summary>Starts a recording of the screen's size into <see cref="FilePath"/>; false, with a status saying why, when it cannot.</summary>
    public abstract bool StartRecording();

    /// <summary>Ends the recording and keeps its file; false, with a status saying why, when there was none or the file could not be finished.</summary>
    public abstract bool StopRecording();

    /// <summary>Whether a frame rendered now would go into the recording (the recorder keeps its own frame rate).</summary>
    public abstract bool WantsFrame { get; }

    /// <summary>Takes one frame of <see cref="FrameWidth"/> × <see cref="FrameHeight"/> pixels, rows from the bottom; the pixels are copied before it returns.</summary>
    public abstract void RecordFrame(ReadOnlySpan<Color32> pixels);

    /// <summary>
    /// A buffer of <see cref="FrameWidth"/> × <see cref="FrameHeight"/> pixels to read the frame
    /// rendered at <paramref name="renderedAt"/> (the runtime's time then) into, for hooks whose
    /// pixels arrive a frame or two after it was drawn; <see cref="FrameFilled"/> hands it in.
    /// Empty when the recording has no room for the frame. By default a buffer the recorder keeps,
    /// passed on to <see cref="RecordFrame(ReadOnlySpan{Color32})"/>.
    /// </summary>
    public virtual Span<Color32> LendFrame(double renderedAt)
    {
        int pixels = FrameWidth * FrameHeight;
        if (_lent.Length != pixels) _lent = new Color32[pixels];
        return _lent;
    }

    /// <summary>The buffer of the last <see cref="LendFrame"/> holds its frame now.</summary>
    public virtual void FrameFilled() => RecordFrame(_lent);

    /// <summary>A new render hook on the camera's object that hands this recorder what the camera renders.</summary>
    public abstract RecorderRenderHook AttachHook(Camera camera);

    /// <summary>Raised with the status and a message (why, for failures; the file, for a stop).</summary>
    public event Action<RecorderStatus, string>? StatusUpdate;

    protected void RaiseStatus(RecorderStatus status, string message) => StatusUpdate?.Invoke(status, message);

    /// <summary>Raised while a recording is about to stop, so that hooks hand over the frames they still hold.</summary>
    public event Action? Stopping;

    protected void RaiseStopping() => Stopping?.Invoke();
}
