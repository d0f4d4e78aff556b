using Vantle.Engine;

namespace Vantle.Module.Platform.Recording;

/// <summary>
/// Sits on a camera's object: passes every image the camera renders on unchanged and hands a
/// copy to its recorder, drawn through the watermark material when it has one.
/// </summary>
public abstract class RecorderRenderHook : Behaviour, IRenderImageHook
{
    /// <summary>The recorder fed, and the material the copy is drawn through (null: copied as it is).</summary>
    public abstract void Init(ScreenRecorder recorder, Material? watermark);

    /// <summary>Releases the hook's own texture and takes the hook off the camera.</summary>
    public abstract void Remove();

    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
