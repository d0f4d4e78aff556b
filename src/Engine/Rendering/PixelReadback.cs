namespace Vantle.Engine;

/// <summary>Where finished reads go: a reader of every frame lends its own buffer, so the pixels are copied once.</summary>
public interface IPixelDestination
{
    /// <summary>A buffer of exactly <paramref name="pixels"/> pixels for the frame started at <paramref name="startedAt"/>; empty to leave the frame out.</summary>
    Span<Color32> Lend(int pixels, double startedAt);

    /// <summary>The buffer lent last holds its frame now, rows from the bottom.</summary>
    void Filled();
}

/// <summary>
/// Reads of pixels (a render texture's or the screen's) that finish later, so that a reader of
/// every frame (a recorder) does not hold the frame until the GPU has drawn it. A few reads may
/// be pending at once; they finish in the order they were started. Made by
/// <see cref="Graphics.CreatePixelReadback"/> for the runtime's backend; used and disposed on
/// the main thread.
/// </summary>
public interface IPixelReadback : IDisposable
{
    /// <summary>Reads started and not yet handed over.</summary>
    int Pending { get; }

    /// <summary>
    /// Starts reading <paramref name="region"/> of <paramref name="source"/> (null: the screen) as
    /// drawn so far, rows from the bottom; false, starting nothing, while as many reads as it
    /// holds are pending.
    /// </summary>
    bool TryStart(RenderTexture? source, RectInt region, double startedAt);

    /// <summary>
    /// Reads each finished frame into the buffer <paramref name="into"/> lends for it, oldest
    /// first, and stops at the first that is not finished yet; with <paramref name="wait"/> it
    /// finishes every pending read.
    /// </summary>
    void Collect(IPixelDestination into, bool wait = false);
}

/// <summary>
/// The read-back of a backend without reads of its own: the pixels are read at once into a
/// buffer it keeps, and handed over at the next collection.
/// </summary>
internal sealed class ImmediatePixelReadback(IRenderBackend backend) : IPixelReadback
{
    private Color32[] _pixels = Array.Empty<Color32>();
    private int _count;
    private double _startedAt;

    public int Pending { get; private set; }

    public bool TryStart(RenderTexture? source, RectInt region, double startedAt)
    {
        if (Pending > 0) return false;
        _count = region.Width * region.Height;
        if (_pixels.Length < _count) _pixels = new Color32[_count];
        backend.ReadPixels(source, region, _pixels.AsSpan(0, _count));
        (_startedAt, Pending) = (startedAt, 1);
        return true;
    }

    public void Collect(IPixelDestination into, bool wait = false)
    {
        if (Pending == 0) return;
        Pending = 0;
        var buffer = into.Lend(_count, _startedAt);
        if (buffer.IsEmpty) return;
        _pixels.AsSpan(0, _count).CopyTo(buffer);
        into.Filled();
    }

    public void Dispose() => Pending = 0;
}
