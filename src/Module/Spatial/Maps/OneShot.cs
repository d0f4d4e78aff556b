using Vantle.Engine;

namespace Vantle.Module.Spatial.Maps;

/// <summary>
/// Captures one frame of the camera it sits on: after the camera has rendered, it passes the
/// image on unchanged, copies it (mirrored when asked) into a new RGB texture of the screen's
/// size, hands that to the callback and removes itself.
/// </summary>
public sealed class OneShot : Behaviour, IRenderImageHook
{
    /// <summary>The packaged material that draws its main texture mirrored left to right.</summary>
    public const string MirrorMaterial = "Sample_MirrorTexture";

    public bool mirror;
    public Action<Texture2D>? callback;
    public bool capturing;

    public void Shot(bool mirror, Action<Texture2D>? callback)
    {
        if (callback is null) return;
        this.mirror = mirror;
        this.callback = callback;
        capturing = true;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Graphics.Blit(source, destination);
        if (!capturing) return;
        capturing = false;
        int width = Screen.Width, height = Screen.Height;
        var target = RenderTexture.GetTemporary(width, height);
        if (mirror && Resources.Load<Material>(MirrorMaterial) is { } packaged)
        {
            var material = new Material(packaged) { MainTexture = source };
            Graphics.Blit(source, target, material);
        }
        else
        {
            if (mirror) Log.Warning($"the packaged material \"{MirrorMaterial}\" is missing; the capture is not mirrored");
            Graphics.Blit(source, target);
        }
        var picture = new Texture2D(width, height, TextureFormat.RGB24, mipChain: false);
        picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        picture.Apply();
        // Reads after the capture go to where the camera's image went, as they did before it.
        RenderTexture.Active = destination;
        RenderTexture.ReleaseTemporary(target);
        var done = callback;
        callback = null;
        Destroy(this);
        done?.Invoke(picture);
    }
}
