using System.Collections.Concurrent;

namespace Vantle.Engine;

/// <summary>
/// Pixel arrays of released pictures, kept for the next picture of the same size. A feed
/// decodes hundreds of pictures that live until it is cleared; without reuse each clear leaves
/// their pixels as old-generation garbage, and the collections that follow stall every thread.
/// </summary>
internal static class PixelPool
{
    /// <summary>At most this many pixels are kept (64 MB).</summary>
    private const long Capacity = 16L * 1024 * 1024;

    private static readonly ConcurrentDictionary<int, ConcurrentBag<Color32[]>> Free = new();
    private static long _kept;

    /// <summary>An array of exactly <paramref name="length"/> pixels whose content is undefined.</summary>
    public static Color32[] Rent(int length)
    {
        if (Free.TryGetValue(length, out var bag) && bag.TryTake(out var pixels))
        {
            Interlocked.Add(ref _kept, -length);
            return pixels;
        }
        return new Color32[length];
    }

    public static void Return(Color32[] pixels)
    {
        if (pixels.Length == 0 || Interlocked.Add(ref _kept, pixels.Length) > Capacity)
        {
            Interlocked.Add(ref _kept, -pixels.Length);
            return;
        }
        Free.GetOrAdd(pixels.Length, static _ => new ConcurrentBag<Color32[]>()).Add(pixels);
    }
}
