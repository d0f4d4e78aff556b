using System.Runtime.CompilerServices;

namespace Vantle.Engine;

/// <summary>
/// The backend of a runtime without a window. It draws no geometry, but keeps every target's
/// pixels in memory so that the engine's calls stay meaningful: a camera render clears its
/// target to the background (the skybox material's colour for a skybox) and stretches the
/// camera's background picture over it; a blit copies, stretched, and mirrors for the mirror
/// shader; pixel reads return what is there. Everything is deterministic.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly ScreenState _screen;
    private readonly ConditionalWeakTable<RenderTexture, Color32[]> _targets = new();
    private Color32[] _screenPixels = Array.Empty<Color32>();
    private int _screenWidth, _screenHeight;

    public HeadlessRenderBackend(ScreenState screen) => _screen = screen;

    /// <summary>How many camera renders it was asked for.</summary>
    public int CameraRenders { get; private set; }

    public int FramesEnded { get; private set; }

    public void BeginFrame() => Screen();

    public void RenderCamera(CameraView view, RenderTexture? target)
    {
        CameraRenders++;
        var (pixels, width, height) = Target(target);
        var camera = view.Camera;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox when view.Skybox is { } sky:
                Array.Fill(pixels, (Color32)sky.Color);
                break;
            case CameraClearFlags.Skybox or CameraClearFlags.SolidColor:
                Array.Fill(pixels, (Color32)camera.BackgroundColor);
                break;
        }
        if (camera.BackgroundTexture is { } background && background && Pixels(background) is { } source)
            Stretch(source.pixels, source.width, source.height, pixels, width, height, mirror: false);
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        if (Pixels(source) is not { } from) return;
        var (pixels, width, height) = Target(destination);
        bool mirror = material?.Shader.Name == BuiltInShaders.MirrorTexture;
        // The source may be the destination itself: read from a copy.
        Stretch((Color32[])from.pixels.Clone(), from.width, from.height, pixels, width, height, mirror);
    }

    public Color32[] ReadPixels(RenderTexture? source, RectInt region)
    {
        var (pixels, width, _) = Target(source);
        var result = new Color32[region.Width * region.Height];
        for (int row = 0; row < region.Height; row++)
            Array.Copy(pixels, (region.Y + row) * width + region.X, result, row * region.Width, region.Width);
        return result;
    }

    public void EndFrame() => FramesEnded++;

    private (Color32[] pixels, int width, int height)? Pixels(Texture texture) => texture switch
    {
        Texture2D t => (t.Pixels, t.Width, t.Height),
        RenderTexture r => Target(r),
        _ => null,
    };

    private (Color32[] pixels, int width, int height) Target(RenderTexture? target)
    {
        if (target is null) return Screen();
        var pixels = _targets.GetValue(target, t => new Color32[t.Width * t.Height]);
        return (pixels, target.Width, target.Height);
    }

    private (Color32[], int, int) Screen()
    {
        if (_screenWidth != _screen.Width || _screenHeight != _screen.Height)
        {
            _screenWidth = _screen.Width;
            _screenHeight = _screen.Height;
            _screenPixels = new Color32[_screenWidth * _screenHeight];
        }
        return (_screenPixels, _screenWidth, _screenHeight);
    }

    private static void Stretch(Color32[] from, int fw, int fh, Color32[] to, int tw, int th, bool mirror)
    {
        for (int y = 0; y < th; y++)
        {
            int sy = (int)((y + 0.5) * fh / th);
            for (int x = 0; x < tw; x++)
            {
                int sx = (int)((x + 0.5) * fw / tw);
                if (mirror) sx = fw - 1 - sx;
                to[y * tw + x] = from[sy * fw + sx];
            }
        }
    }
}
