using System.Runtime.CompilerServices;

namespace Vantle.Engine;

/// <summary>
/// The backend of a runtime without a window. It draws no geometry, but keeps every target's
/// pixels in memory so that the engine's calls stay meaningful: a camera render clears its
/// target to the background (the skybox material's colour for a skybox) and stretches the
/// camera's background picture over it; a blit copies, stretched, and mirrors for the mirror
/// shader; pixel reads return what is there. Everything is deterministic. A clear to one colour,
/// and a background picture stretched over the whole target, are only noted, and carried out
/// (the picture as it is then) when something reads or draws over part of the target, so that
/// frames nobody reads cost no pixel work.
/// </summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private readonly ScreenState _screen;
    private readonly ConditionalWeakTable<RenderTexture, Target> _targets = new();
    private Target _screenTarget = new(0, 0);

    public HeadlessRenderBackend(ScreenState screen) => _screen = screen;

    /// <summary>How many camera renders it was asked for.</summary>
    public int CameraRenders { get; private set; }

    public int FramesEnded { get; private set; }

    public void BeginFrame() => Screen();

    public void RenderCamera(CameraView view, RenderTexture? target)
    {
        CameraRenders++;
        var into = TargetOf(target);
        var camera = view.Camera;
        // The background picture covers the whole target, so a clear under it would be lost.
        if (camera.BackgroundTexture is { } background && background && background is Texture2D or RenderTexture)
        {
            into.Background(background, this);
            return;
        }
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox when view.Skybox is { } sky:
                into.Clear(sky.Color);
                break;
            case CameraClearFlags.Skybox or CameraClearFlags.SolidColor:
                into.Clear(camera.BackgroundColor);
                break;
        }
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        if (Pixels(source) is not { } from) return;
        var into = TargetOf(destination);
        bool mirror = material?.Shader.Name == BuiltInShaders.MirrorTexture;
        // The source may be the destination itself: then read from a copy.
        var pixels = ReferenceEquals(from.Of, into) ? (Color32[])from.Pixels.Clone() : from.Pixels;
        Stretch(pixels, from.Width, from.Height, into.Overwritten(), into.Width, into.Height, mirror);
    }

    public Color32[] ReadPixels(RenderTexture? source, RectInt region)
    {
        var result = new Color32[region.Width * region.Height];
        ReadPixels(source, region, result);
        return result;
    }

    public void ReadPixels(RenderTexture? source, RectInt region, Span<Color32> into)
    {
        var from = TargetOf(source);
        var pixels = from.Pixels;
        for (int row = 0; row < region.Height; row++)
            pixels.AsSpan((region.Y + row) * from.Width + region.X, region.Width).CopyTo(into.Slice(row * region.Width, region.Width));
    }

    public void EndFrame() => FramesEnded++;

    private Source? Pixels(Texture texture)
    {
        switch (texture)
        {
            case Texture2D { IsReleased: true }:
                return null;
            case Texture2D t:
                return new Source(t.Current(), t.Width, t.Height, null);
            case RenderTexture r:
                var target = TargetOf(r);
                return new Source(target.Pixels, target.Width, target.Height, target);
            default:
                return null;
        }
    }

    private Target TargetOf(RenderTexture? target) =>
        target is null ? Screen() : _targets.GetValue(target, static t => new Target(t.Width, t.Height));

    private Target Screen()
    {
        if (_screenTarget.Width != _screen.Width || _screenTarget.Height != _screen.Height) _screenTarget = new Target(_screen.Width, _screen.Height);
        return _screenTarget;
    }

    /// <summary>Pixels to read from, and the target they belong to when they are one.</summary>
    private readonly record struct Source(Color32[] Pixels, int Width, int Height, Target? Of);

    /// <summary>A target's pixels, with a clear to one colour or a background picture that waits until the pixels are needed.</summary>
    private sealed class Target
    {
        private readonly Color32[] _pixels;
        private Color32? _clear;
        private (Texture Picture, HeadlessRenderBackend Backend)? _background;

        public Target(int width, int height)
        {
            _pixels = new Color32[width * height];
            Width = width;
            Height = height;
        }

        public int Width { get; }

        public int Height { get; }

        /// <summary>The pixels as they are, the waiting clear carried out.</summary>
        public Color32[] Pixels
        {
            get
            {
                if (_clear is { } c)
                {
                    Array.Fill(_pixels, c);
                    _clear = null;
                }
                if (_background is { } background)
                {
                    _background = null;
                    if (background.Picture && background.Backend.Pixels(background.Picture) is { } source)
                    {
                        var from = ReferenceEquals(source.Of, this) ? (Color32[])source.Pixels.Clone() : source.Pixels;
                        Stretch(from, source.Width, source.Height, _pixels, Width, Height, mirror: false);
                    }
                }
                return _pixels;
            }
        }

        public void Clear(Color color)
        {
            _clear = color;
            _background = null;
        }

        /// <summary>Notes <paramref name="picture"/> stretched over the whole target, read from <paramref name="backend"/> when needed.</summary>
        public void Background(Texture picture, HeadlessRenderBackend backend)
        {
            _clear = null;
            _background = (picture, backend);
        }

        /// <summary>The pixels for a draw that covers every one of them, so a waiting clear or picture is dropped.</summary>
        public Color32[] Overwritten()
        {
            _clear = null;
            _background = null;
            return _pixels;
        }
    }

    private static void Stretch(Color32[] from, int fw, int fh, Color32[] to, int tw, int th, bool mirror)
    {
        // Same size and no mirror: a copy, as a recorder's every frame is.
        if (fw == tw && fh == th && !mirror)
        {
            if (!ReferenceEquals(from, to)) from.AsSpan(0, tw * th).CopyTo(to);
            return;
        }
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
