using Vantle.Engine;
using Vantle.Module.Platform.Recording;

namespace Vantle.Platform.Recording;

/// <summary>
/// Hands the recorder a copy of what its camera shows on the screen, whenever the recorder
/// wants a frame. When the camera draws to the screen at the recording's size and no watermark
/// is asked for, the hook declines the camera's image (the camera draws straight to the screen,
/// with no pass of its own) and reads its view back from the screen after the render; otherwise
/// the image passes through the hook unchanged and the copy is read from it, or from the hook's
/// own texture when it is first drawn there (stretched, through the watermark). A render into a
/// texture (a screenshot's) is never recorded. The reads finish a frame or two later without
/// holding the frame (a GPU backend's read-back; headless they finish at once), straight into
/// the buffer the recorder lends for the time their frame was rendered; a recording that stops
/// first waits for those still on the way.
/// </summary>
public sealed class RecordingFrameHook : RecorderRenderHook, IRenderImageHook, IPixelDestination
{
    private ScreenRecorder? _recorder;
    private Material? _watermark;
    private RenderTexture? _own;
    private IPixelReadback? _readback;

    /// <summary>Frames the recorder wanted while every read-back was still on the way; the next frame read fills their slots.</summary>
    public int FramesNotRead { get; private set; }

    public override void Init(ScreenRecorder recorder, Material? watermark)
    {
        Unsubscribe();
        _recorder = recorder;
        _watermark = watermark is { } w && w ? w : null;
        recorder.Stopping += HandOverAll;
    }

    public override void Remove()
    {
        Release();
        Destroy(this);
    }

    /// <summary>The image passes through the hook only in a frame that is recorded from it.</summary>
    bool IRenderImageHook.WantsImage => Wanted() is { } recorder && ToScreen() && !ReadsScreen(recorder);

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        _readback?.Collect(this);
        // The read is started first: it then waits only for the camera's image, not for the pass-through too.
        if (Wanted() is { } recorder && ToScreen()) Capture(recorder, source);
        Graphics.Blit(source, destination);
    }

    void IRenderImageHook.OnRenderedStraight(RenderTexture? target)
    {
        _readback?.Collect(this);
        if (target is null && Wanted() is { } recorder) Capture(recorder, null);
    }

    /// <summary>The recorder, when it wants a frame now.</summary>
    private ScreenRecorder? Wanted() => _recorder is { } recorder && recorder && recorder.WantsFrame ? recorder : null;

    private bool ReadsScreen(ScreenRecorder recorder) =>
        _watermark is null && SceneObject.GetComponent<Camera>() is { } camera && camera.PixelWidth == recorder.FrameWidth && camera.PixelHeight == recorder.FrameHeight;

    /// <summary>Starts reading the frame from the camera's image, or from the screen when there is none.</summary>
    private void Capture(ScreenRecorder recorder, RenderTexture? source)
    {
        int width = recorder.FrameWidth, height = recorder.FrameHeight;
        var active = RenderTexture.Active;
        var from = source;
        if (source is not null && (_watermark is not null || source.Width != width || source.Height != height))
        {
            if (_own is null || !_own || _own.Width != width || _own.Height != height)
            {
                ReleaseOwn();
                _own = new RenderTexture(width, height, 0) { Name = "Recorded frame" };
            }
            Graphics.Blit(source, _own, _watermark);
            from = _own;
        }
        _readback ??= Graphics.CreatePixelReadback();
        if (!_readback.TryStart(from, new RectInt(0, 0, width, height), Time.TimeAsDouble)) FramesNotRead++;
        RenderTexture.Active = active;
        // A backend that reads at once has the frame already.
        _readback.Collect(this);
    }

    Span<Color32> IPixelDestination.Lend(int pixels, double startedAt) =>
        _recorder is { } recorder && recorder && pixels == recorder.FrameWidth * recorder.FrameHeight ? recorder.LendFrame(startedAt) : default;

    void IPixelDestination.Filled() => _recorder?.FrameFilled();

    private void HandOverAll() => _readback?.Collect(this, wait: true);

    private bool ToScreen() => SceneObject.GetComponent<Camera>() is not { } camera || camera.TargetTexture is not { } target || !target;

    protected override void OnDestroy() => Release();

    private void Release()
    {
        Unsubscribe();
        _readback?.Dispose();
        _readback = null;
        ReleaseOwn();
    }

    private void Unsubscribe()
    {
        if (_recorder is not null) _recorder.Stopping -= HandOverAll;
    }

    private void ReleaseOwn()
    {
        _own?.Release();
        _own = null;
    }
}
