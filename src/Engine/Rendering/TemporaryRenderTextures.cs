/*
 * Lends out render textures and keeps returned ones for reuse. Get moves a match from the free
 * list to the lent set, or creates one; Return moves it back, stamped with the current frame. Free
 * textures pile up until ReleaseIdle is called.
 */
namespace Vantle.Engine;

/// <summary>
/// The pool behind <see cref="RenderTexture.GetTemporary"/>. A returned texture is reused by the
/// next request of the same size; one left unused for <see cref="IdleFrames"/> frames is released.
/// </summary>
internal sealed class TemporaryRenderTextures
{
    /// <summary>
    /// A texture returned at frame 100 survives a sweep at 129 and goes at 130.
    /// </summary>
    private const int IdleFrames = 30;
    private readonly TimeState _time;
    private readonly List<(RenderTexture texture, int returnedAt)> _free = new();
    private readonly HashSet<RenderTexture> _lent = new(ReferenceEqualityComparer.Instance);

    public TemporaryRenderTextures(TimeState time) => _time = time;

    public RenderTexture Get(int width, int height, int depthBits)
    {
        for (int i = 0; i < _free.Count; i++)
        {
            var t = _free[i].texture;
            if (t.Width != width || t.Height != height || t.DepthBits != depthBits || !t.IsAlive) continue;
            // The old pixels are not cleared here.
            _free.RemoveAt(i);
            _lent.Add(t);
            return t;
        }
        var created = new RenderTexture(width, height, depthBits) { IsTemporary = true, Name = "Temporary" };
        _lent.Add(created);
        return created;
    }

    public void Return(RenderTexture? texture)
    {
        // Removal doubles as the check: a second return fails, so one texture cannot be lent to
        // two callers.
        if (texture is null || !_lent.Remove(texture))
        {
            if (texture is not null) Log.Warning($"a render texture that was not lent from the pool was given back: {texture.Width}x{texture.Height}");
            return;
        }
        if (texture.IsAlive) _free.Add((texture, _time.FrameCount));
    }

    public void ReleaseIdle()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var (texture, returnedAt) = _free[i];
            if (texture.IsAlive && _time.FrameCount - returnedAt < IdleFrames) continue;
            texture.Release();
            _free.RemoveAt(i);
        }
    }
}
