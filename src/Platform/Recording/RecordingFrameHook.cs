using Vantle.Engine;
using Vantle.Module.Platform.Recording;

namespace Vantle.Platform.Recording;

/// <summary>
/// Passes each image its camera renders on unchanged and, when the recorder wants a frame and
/// the camera draws to the screen, hands it a copy: read straight from the camera's image when it has the recording's size and
/// no watermark is asked for, otherwise drawn first (stretched, through the watermark) into the
/// hook's own texture. The pixels go through one buffer that the hook keeps.
/// </summary>
public sealed class RecordingFrameHook : RecorderRenderHook
{
    private ScreenRecorder? _recorder;
    private Material? _watermark;
    private RenderTexture? _own;
    private Color32[] _pixels = Array.Empty<Color32>();

    public override void Init(ScreenRecorder recorder, Material? watermark)
    {
        _recorder = recorder;
        _watermark = watermark is { } w && w ? w : null;
    }

    public override void Remove()
    {
        ReleaseOwn();
        Destroy(this);
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Only what goes to the screen is recorded, not a render into a texture (a screenshot's).
        // The copy is read first: the read waits only for the camera's image, not for the pass-through too.
        if (_recorder is { } recorder && recorder && recorder.WantsFrame && ToScreen()) Capture(recorder, source);
        Graphics.Blit(source, destination);
    }

    private void Capture(ScreenRecorder recorder, RenderTexture source)
    {
        int width = recorder.FrameWidth, height = recorder.FrameHeight;
        var active = RenderTexture.Active;
        var from = source;
        if (_watermark is not null || source.Width != width || source.Height != height)
        {
            if (_own is null || !_own || _own.Width != width || _own.Height != height)
            {
                ReleaseOwn();
                _own = new RenderTexture(width, height, 0) { Name = "Recorded frame" };
            }
            Graphics.Blit(source, _own, _watermark);
            from = _own;
        }
        if (_pixels.Length != width * height) _pixels = new Color32[width * height];
        Graphics.ReadPixels(from, new RectInt(0, 0, width, height), _pixels);
        RenderTexture.Active = active;
        recorder.RecordFrame(_pixels);
    }

    private bool ToScreen() => SceneObject.GetComponent<Camera>() is not { } camera || camera.TargetTexture is not { } target || !target;

    protected override void OnDestroy() => ReleaseOwn();

    private void ReleaseOwn()
    {
        _own?.Release();
        _own = null;
    }
}
