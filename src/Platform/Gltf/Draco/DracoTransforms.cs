/*
 * Rebuilds attribute values from predictions and corrections. ReadData must run before Original,
 * since it sets the range or grid that the arithmetic depends on. The wrap transform handles any
 * number of components one by one, while the octahedron transform handles a pair together and
 * leaves the grid arithmetic to its DracoOctahedron. That class also converts vectors to grid
 * coordinates and back, with Canonicalize preparing the input of ToOctahedral.
 */
namespace Vantle.Platform.Gltf.Draco;

/// <summary>Turns a prediction and a sent correction back into the value.</summary>
internal abstract class DracoTransform
{
    /// <summary>True when corrections are sent as they are, without folding the sign into the lowest bit.</summary>
    public abstract bool CorrectionsPositive { get; }

    public abstract void ReadData(DracoBuffer buffer);

    /// <summary>
    /// Writes the restored value for one entry; each span holds one number per component.
    /// </summary>
    public abstract void Original(ReadOnlySpan<int> predicted, ReadOnlySpan<int> correction, Span<int> output);
}

/// <summary>Values wrap around inside the range [min, max] sent after the corrections.</summary>
internal sealed class DracoWrapTransform : DracoTransform
{
    private int _min, _max, _span;

    public override bool CorrectionsPositive => false;

    public override void ReadData(DracoBuffer buffer)
    {
        _min = buffer.I32();
        _max = buffer.I32();
        long span = (long)_max - _min;
        // Keeps the size of the range, which is one more than the difference, within an int.
        if (span < 0 || span >= int.MaxValue) throw DracoException.Damaged("a value range is inverted or too wide");
        _span = (int)span + 1;
    }

    public override void Original(ReadOnlySpan<int> predicted, ReadOnlySpan<int> correction, Span<int> output)
    {
        for (int i = 0; i < output.Length; i++)
        {
            // A prediction may lie outside the range, so it is clamped first. With range 10 to 20
            // the span is 11: prediction 25 becomes 20, and correction 3 gives 23, which wraps to
            // 12.
            int p = Math.Clamp(predicted[i], _min, _max);
            int value = unchecked(p + correction[i]);
            // One step of the span is enough for a correction smaller than the span.
            if (value > _max) value -= _span;
            else if (value < _min) value += _span;
            output[i] = value;
        }
    }
}

/// <summary>
/// Normals as two octahedral coordinates: the correction is added in a frame where the
/// prediction sits in the inner diamond (and, canonicalised, in its lower-left quarter), modulo
/// the number of coordinate values.
/// </summary>
internal sealed class DracoOctahedronTransform(bool canonical) : DracoTransform
{
    public DracoOctahedron Box { get; } = new();

    public override bool CorrectionsPositive => true;

    public override void ReadData(DracoBuffer buffer)
    {
        int maxQuantized = buffer.I32();
        // The canonical form carries a second integer; its value is not used, but it has to be
        // read to leave the buffer at the next field.
        if (canonical) buffer.I32();
        if (maxQuantized % 2 == 0 || maxQuantized <= 0) throw DracoException.Damaged("a normal's quantisation is even");
        // Only the bit length counts: 255 and 201 both give 8 bits, and the grid is then sized
        // from those 8 bits.
        int bits = 32 - int.LeadingZeroCount(maxQuantized);
        if (bits < 2 || bits > 30) throw DracoException.Damaged("a normal's quantisation is out of range");
        Box.SetBits(bits);
    }

    /// <summary>
    /// Moves the prediction into the frame of the correction, adds, and undoes the moves in reverse
    /// order: rotation first, then the diamond flip. Swapping the two undo steps would give a
    /// different point.
    /// </summary>
    public override void Original(ReadOnlySpan<int> predicted, ReadOnlySpan<int> correction, Span<int> output)
    {
        int center = Box.Center;
        int ps = predicted[0] - center, pt = predicted[1] - center;
        int cs = correction[0], ct = correction[1];
        bool inDiamond = Math.Abs(ps) + Math.Abs(pt) <= center;
        if (!inDiamond) Box.InvertDiamond(ref ps, ref pt);
        int rotation = 0;
        bool bottomLeft = !canonical || (ps == 0 && pt == 0) || (ps < 0 && pt <= 0);
        if (!bottomLeft)
        {
            // Picks the quarter turns that bring the prediction to s < 0, t <= 0. For (30, -10) it
            // is 1, giving (-10, -30); correction (2, 5) makes (-8, -25), and 4 - 1 = 3 turns back
            // give (25, -8).
            rotation = ps == 0 ? (pt == 0 ? 0 : pt > 0 ? 3 : 1) : ps > 0 ? (pt >= 0 ? 2 : 1) : (pt <= 0 ? 0 : 3);
            Rotate(ref ps, ref pt, rotation);
        }
        // Corrections are not negative, so a step down is sent as a large number: with centre 127,
        // -10 + 250 = 240 wraps to 240 - 255 = -15.
        int os = Box.ModMax(ps + cs), ot = Box.ModMax(pt + ct);
        if (!bottomLeft) Rotate(ref os, ref ot, (4 - rotation) % 4);
        if (!inDiamond) Box.InvertDiamond(ref os, ref ot);
        output[0] = os + center;
        output[1] = ot + center;
    }

    private static void Rotate(ref int s, ref int t, int count)
    {
        (s, t) = count switch { 1 => (t, -s), 2 => (-s, -t), 3 => (-t, s), _ => (s, t) };
    }
}

/// <summary>Arithmetic of the octahedral normal grid with a given number of bits a coordinate.</summary>
internal sealed class DracoOctahedron
{
    public int Bits { get; private set; }

    /// <summary>The number of distinct coordinate values.</summary>
    public int MaxQuantized { get; private set; }

    /// <summary>The largest coordinate.</summary>
    public int MaxValue { get; private set; }

    public int Center { get; private set; }

    /// <summary>
    /// With 8 bits, MaxQuantized is 255, MaxValue 254 and Center 127. MaxValue is even, so the
    /// centre is exact and the grid is symmetric about it.
    /// </summary>
    public void SetBits(int bits)
    {
        if (bits < 2 || bits > 30) throw DracoException.Damaged("a normal's quantisation is out of range");
        Bits = bits;
        MaxQuantized = (1 << bits) - 1;
        MaxValue = MaxQuantized - 1;
        Center = MaxValue / 2;
    }

    /// <summary>
    /// Wraps once into -Center to Center, so x may be out of range by at most MaxQuantized.
    /// </summary>
    public int ModMax(int x) => x > Center ? x - MaxQuantized : x < -Center ? x + MaxQuantized : x;

    /// <summary>
    /// Swaps the inside and outside of the diamond within one quadrant, and is its own inverse:
    /// with centre 127, (100, 100) becomes (27, 27), and applying it again gives (100, 100).
    /// </summary>
    public void InvertDiamond(ref int s, ref int t)
    {
        int signS, signT;
        if (s >= 0 && t >= 0)
        {
            signS = 1;
            signT = 1;
        }
        else if (s <= 0 && t <= 0)
        {
            signS = -1;
            signT = -1;
        }
        else
        {
            signS = s > 0 ? 1 : -1;
            signT = t > 0 ? 1 : -1;
        }
        int cornerS = signS * Center, cornerT = signT * Center;
        s = 2 * s - cornerS;
        t = 2 * t - cornerT;
        if (signS * signT >= 0) (s, t) = (-t, -s);
        else (s, t) = (t, s);
        // Both sums are even, so halving loses nothing and the flip can be undone exactly.
        s = (s + cornerS) / 2;
        t = (t + cornerT) / 2;
    }

    /// <summary>Scales an integer vector so its absolute components add up to the centre value.</summary>
    public void Canonicalize(Span<long> v)
    {
        long sum = Math.Abs(v[0]) + Math.Abs(v[1]) + Math.Abs(v[2]);
        if (sum == 0)
        {
            v[0] = Center;
            return;
        }
        v[0] = v[0] * Center / sum;
        v[1] = v[1] * Center / sum;
        // The third component takes what rounding left over, so the sum is exact. With centre 127,
        // (3, -4, 5) becomes (31, -42, 54).
        long rest = Center - Math.Abs(v[0]) - Math.Abs(v[1]);
        v[2] = v[2] >= 0 ? rest : -rest;
    }

    /// <summary>
    /// Expects a vector whose absolute components add up to Center. A non-negative x lands in the
    /// inner diamond; a negative x is folded into the outer triangles, so (-27, 50, 50) with centre
    /// 127 gives (204, 204).
    /// </summary>
    public (int S, int T) ToOctahedral(ReadOnlySpan<long> v)
    {
        int x = (int)v[0], y = (int)v[1], z = (int)v[2];
        int s, t;
        if (x >= 0)
        {
            s = y + Center;
            t = z + Center;
        }
        else
        {
            s = y < 0 ? Math.Abs(z) : MaxValue - Math.Abs(z);
            t = z < 0 ? Math.Abs(y) : MaxValue - Math.Abs(y);
        }
        // Different points on the grid's border stand for the same direction, so one is chosen:
        // the corners all become (MaxValue, MaxValue), and an edge point may be mirrored about the
        // middle of its edge, as (0, 200) becomes (0, 54) with centre 127.
        if ((s == 0 && t == 0) || (s == 0 && t == MaxValue) || (s == MaxValue && t == 0))
        {
            s = MaxValue;
            t = MaxValue;
        }
        else if (s == 0 && t > Center) t = Center - (t - Center);
        else if (s == MaxValue && t < Center) t = Center + (Center - t);
        else if (t == MaxValue && s < Center) s = Center + (Center - s);
        else if (t == 0 && s > Center) s = Center - (s - Center);
        return (s, t);
    }

    /// <summary>The unit vector at quantised octahedral coordinates.</summary>
    public void ToVector(int qs, int qt, Span<float> output)
    {
        float scale = 2f / MaxValue;
        float y = qs * scale - 1f, z = qt * scale - 1f;
        float x = 1f - MathF.Abs(y) - MathF.Abs(z);
        // Positive only in the outer triangles, where x is negative; moving y and z by it towards
        // zero undoes the fold.
        float offset = MathF.Max(-x, 0f);
        y += y < 0 ? offset : -offset;
        z += z < 0 ? offset : -offset;
        float norm = x * x + y * y + z * z;
        if (norm < 1e-6f)
        {
            output.Clear();
            return;
        }
        float d = 1f / MathF.Sqrt(norm);
        output[0] = x * d;
        output[1] = y * d;
        output[2] = z * d;
    }
}
