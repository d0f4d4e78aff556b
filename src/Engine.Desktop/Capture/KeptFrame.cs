using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The window's last drawn frame, kept on the GPU so that it can be read after it was shown. Each
/// <see cref="Keep"/> copies the window's picture into a texture of the window's size (a copy on
/// the GPU, no read-back); <see cref="Read"/> reads that copy back, only when someone asks.
/// </summary>
internal sealed partial class KeptFrame : IDisposable
{
    private const uint Texture2DTarget = 0x0DE1;

    private RenderTexture2D _copy;
    private bool _kept;

    /// <summary>Copies the window as drawn so far this frame; call it before the frame is shown.</summary>
    public void Keep()
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return;
        if (_copy.Id == 0 || _copy.Texture.Width != width || _copy.Texture.Height != height)
        {
            if (_copy.Id != 0) Raylib.UnloadRenderTexture(_copy);
            _copy = Raylib.LoadRenderTexture(width, height);
        }
        Rlgl.DrawRenderBatchActive();
        glBindTexture(Texture2DTarget, _copy.Texture.Id);
        glCopyTexSubImage2D(Texture2DTarget, 0, 0, 0, 0, 0, width, height);
        glBindTexture(Texture2DTarget, 0);
        _kept = true;
    }

    /// <summary>
    /// The last kept frame as an RGB texture whose rows run bottom to top, alpha opaque (the
    /// window shows no transparency); null before the first frame was kept.
    /// </summary>
    public Texture2D? Read()
    {
        if (!_kept) return null;
        int width = _copy.Texture.Width, height = _copy.Texture.Height;
        var texture = new Texture2D(width, height, TextureFormat.RGB24);
        var pixels = texture.Pixels;
        FramebufferReader.Read(_copy.Id, new RectInt(0, 0, width, height), pixels);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = pixels[i] with { A = 255 };
        texture.Apply();
        return texture;
    }

    public void Dispose()
    {
        if (_copy.Id != 0) Raylib.UnloadRenderTexture(_copy);
        _copy = default;
        _kept = false;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(uint target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
