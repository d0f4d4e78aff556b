using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The window's framebuffers behind engine render textures: a colour texture and, when the
/// render texture asks for depth, a depth texture that post effects can sample. Made on first
/// use; freed when the render texture is released (the release may come from any thread, the
/// freeing waits for <see cref="FreeReleased"/> on the main thread).
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly System.Collections.Concurrent.ConcurrentQueue<RenderTexture> _released = new();

    public int Count => _targets.Count;

    public RenderTexture2D Get(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target)) return target;
        target = Create(texture);
        _targets.Add(texture, target);
        texture.Released += OnReleased;
        return target;
    }

    /// <summary>The colour texture of a render texture that was drawn into or will be; null once released.</summary>
    public RlTexture? Color(RenderTexture texture) => texture.IsReleased ? null : Get(texture).Texture;

    public void FreeReleased()
    {
        while (_released.TryDequeue(out var texture))
            if (_targets.Remove(texture, out var target)) Unload(target);
    }

    public void Dispose()
    {
        foreach (var (texture, target) in _targets)
        {
            texture.Released -= OnReleased;
            Unload(target);
        }
        _targets.Clear();
    }

    private void OnReleased(Texture texture) => _released.Enqueue((RenderTexture)texture);

    private static unsafe RenderTexture2D Create(RenderTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = texture.DepthBits > 0 ? Rlgl.LoadTextureDepth(w, h, false) : 0;
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0) Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete) Log.Error($"render texture {w}x{h}: the window's framebuffer is incomplete; it will draw as nothing");
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RlTexture { Id = depth, Width = w, Height = h },
        };
        var filter = texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private static void Unload(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }
}
