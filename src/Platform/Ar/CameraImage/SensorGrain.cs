using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// A camera sensor's grain, laid over the picture as its pixels are written (so the picture is
/// touched once): two byte tables, the brightening and the darkening part, each longer than a row,
/// from which every row of a picture takes its own stretch. One grain shifts the three channels
/// alike, with a little colour of its own; alpha bytes stay zero so the picture stays opaque.
/// </summary>
public sealed class SensorGrain
{
    private const int Amplitude = 5;

    private readonly byte[] _lighter, _darker;
    private readonly Random _random;
    private int _start;

    public SensorGrain(int seed, int longestRow = 4096)
    {
        var random = new Random(seed);
        int length = (longestRow + 1024) * 4;
        _lighter = new byte[length];
        _darker = new byte[length];
        for (int i = 0; i < length; i += 4)
        {
            int grain = random.Next(-Amplitude, Amplitude + 1);
            for (int c = 0; c < 3; c++)
            {
                int v = grain + random.Next(-1, 2);
                _lighter[i + c] = (byte)Math.Max(0, v);
                _darker[i + c] = (byte)Math.Max(0, -v);
            }
        }
        _random = new Random(random.Next());
    }

    /// <summary>Moves the grain for the next picture, as a sensor's noise differs from frame to frame.</summary>
    public void NextPicture() => _start = _random.Next(1024) * 4;

    /// <summary>The grain of one row of the picture; nothing for a row longer than the tables.</summary>
    public RowGrain Row(int row, int width)
    {
        int bytes = width * 4;
        int slack = _lighter.Length - bytes;
        if (slack <= 0) return default;
        int offset = (int)((_start + (long)row * 4 * 613) % slack) & ~3;
        return new RowGrain(_lighter.AsSpan(offset, bytes), _darker.AsSpan(offset, bytes));
    }

    /// <summary>One row's grain; the default one writes clean colours.</summary>
    public readonly ref struct RowGrain(ReadOnlySpan<byte> lighter, ReadOnlySpan<byte> darker)
    {
        private readonly ReadOnlySpan<byte> _lighter = lighter, _darker = darker;

        /// <summary>Writes <paramref name="color"/> with this row's grain to pixels <paramref name="from"/> to <paramref name="to"/>.</summary>
        public void Fill(Span<Color32> line, int from, int to, Color32 color)
        {
            if (_lighter.IsEmpty)
            {
                line[from..to].Fill(color);
                return;
            }
            var bytes = MemoryMarshal.AsBytes(line[from..to]);
            var up = _lighter.Slice(from * 4, bytes.Length);
            var down = _darker.Slice(from * 4, bytes.Length);
            int i = 0;
            if (Vector256.IsHardwareAccelerated && bytes.Length >= Vector256<byte>.Count)
            {
                var c = Vector256.Create(MemoryMarshal.Read<uint>(MemoryMarshal.AsBytes(new ReadOnlySpan<Color32>(in color)))).AsByte();
                // The spans' lengths were checked by the slicing above; the loop reads and writes within them.
                ref byte u0 = ref MemoryMarshal.GetReference(up);
                ref byte d0 = ref MemoryMarshal.GetReference(down);
                ref byte p0 = ref MemoryMarshal.GetReference(bytes);
                int last = bytes.Length - Vector256<byte>.Count;
                for (; i <= last; i += Vector256<byte>.Count) Grain256(c, ref u0, ref d0, ref p0, i);
                // The end as one more vector that overlaps the last: each byte comes from the colour
                // and the tables alone, so writing it twice writes the same. Runs are short, and a
                // byte-by-byte end would be a large share of them.
                if (i < bytes.Length) Grain256(c, ref u0, ref d0, ref p0, last);
                return;
            }
            ReadOnlySpan<byte> channels = MemoryMarshal.AsBytes(new ReadOnlySpan<Color32>(in color));
            for (; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(channels[i & 3] + up[i] - down[i], 0, 255);
        }

        /// <summary>Lays this row's grain over pixels <paramref name="from"/> to <paramref name="to"/> as they are.</summary>
        public void Over(Span<Color32> line, int from, int to)
        {
            if (_lighter.IsEmpty) return;
            var bytes = MemoryMarshal.AsBytes(line[from..to]);
            var up = _lighter.Slice(from * 4, bytes.Length);
            var down = _darker.Slice(from * 4, bytes.Length);
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(bytes[i] + up[i] - down[i], 0, 255);
        }

        /// <summary>Eight pixels from pixel <paramref name="first"/> on (all within the row) with this row's grain over them.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<byte> Over(Vector256<byte> pixels, int first)
        {
            if (_lighter.IsEmpty) return pixels;
            // The caller keeps the eight within the row, which the tables are as long as.
            var u = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(_lighter), (nuint)(first * 4));
            var d = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(_darker), (nuint)(first * 4));
            return Vector256.SubtractSaturate(Vector256.AddSaturate(pixels, u), d);
        }

        private static void Grain256(Vector256<byte> c, ref byte up, ref byte down, ref byte pixels, int at)
        {
            var u = Vector256.LoadUnsafe(ref up, (nuint)at);
            var d = Vector256.LoadUnsafe(ref down, (nuint)at);
            // Saturating: up to white, then down to black.
            Vector256.SubtractSaturate(Vector256.AddSaturate(c, u), d).StoreUnsafe(ref pixels, (nuint)at);
        }
    }
}
