using System.Runtime.InteropServices;

namespace Vantle.Platform.Gltf.Meshopt;

/// <summary>What a compressed buffer view's decoded numbers still need to become what its accessors read.</summary>
internal enum MeshoptFilter
{
    None,

    /// <summary>Unit vectors as octahedral x and y, the third number holding what 1 is at that precision; the fourth is kept.</summary>
    Octahedral,

    /// <summary>Unit quaternions as their three smallest components, the fourth number holding which one was left out and the scale.</summary>
    Quaternion,

    /// <summary>Floats as a 24-bit signed mantissa and an 8-bit signed exponent of two.</summary>
    Exponential,
}

/// <summary>Undoes a filter in place, on the decoded bytes of <c>count</c> elements of <c>stride</c> bytes.</summary>
internal static class MeshoptFilters
{
    public static void Apply(MeshoptFilter filter, Span<byte> data, int count, int stride)
    {
        var elements = data[..(count * stride)];
        switch (filter)
        {
            case MeshoptFilter.Octahedral when stride == 4:
                Octahedral(MemoryMarshal.Cast<byte, sbyte>(elements), sbyte.MaxValue);
                break;
            case MeshoptFilter.Octahedral when stride == 8:
                Octahedral(MemoryMarshal.Cast<byte, short>(elements), short.MaxValue);
                break;
            case MeshoptFilter.Octahedral:
                throw new MeshoptFormatException($"its octahedral filter needs a byte stride of 4 or 8, not {stride}");
            case MeshoptFilter.Quaternion when stride == 8:
                Quaternion(MemoryMarshal.Cast<byte, short>(elements));
                break;
            case MeshoptFilter.Quaternion:
                throw new MeshoptFormatException($"its quaternion filter needs a byte stride of 8, not {stride}");
            case MeshoptFilter.Exponential when stride % 4 == 0:
                Exponential(MemoryMarshal.Cast<byte, int>(elements));
                break;
            case MeshoptFilter.Exponential:
                throw new MeshoptFormatException($"its exponential filter needs a byte stride that is a multiple of 4, not {stride}");
        }
    }

    private static void Octahedral(Span<sbyte> v, float one)
    {
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            var (x, y, z) = Unfold(v[i], v[i + 1], v[i + 2], one);
            (v[i], v[i + 1], v[i + 2]) = ((sbyte)x, (sbyte)y, (sbyte)z);
        }
    }

    private static void Octahedral(Span<short> v, float one)
    {
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            var (x, y, z) = Unfold(v[i], v[i + 1], v[i + 2], one);
            (v[i], v[i + 1], v[i + 2]) = ((short)x, (short)y, (short)z);
        }
    }

    /// <summary>The unit vector an octahedral x and y stand for, at the precision <paramref name="stored"/> says is 1, scaled to <paramref name="one"/>.</summary>
    private static (int X, int Y, int Z) Unfold(float x, float y, float stored, float one)
    {
        float z = stored - MathF.Abs(x) - MathF.Abs(y);
        // Below the equator the octahedron is folded back over the top half.
        float t = MathF.Min(z, 0f);
        x += x >= 0f ? t : -t;
        y += y >= 0f ? t : -t;
        float s = one / MathF.Sqrt(x * x + y * y + z * z);
        return (Round(x * s), Round(y * s), Round(z * s));
    }

    private static void Quaternion(Span<short> v)
    {
        float scale = 1f / MathF.Sqrt(2f);
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            int packed = v[i + 3];
            float ss = scale / (packed | 3);
            float x = v[i] * ss, y = v[i + 1] * ss, z = v[i + 2] * ss;
            float w = MathF.Sqrt(MathF.Max(1f - x * x - y * y - z * z, 0f));
            int largest = packed & 3;
            v[i + ((largest + 1) & 3)] = (short)Round(x * short.MaxValue);
            v[i + ((largest + 2) & 3)] = (short)Round(y * short.MaxValue);
            v[i + ((largest + 3) & 3)] = (short)Round(z * short.MaxValue);
            v[i + largest] = (short)Round(w * short.MaxValue);
        }
    }

    private static void Exponential(Span<int> v)
    {
        var floats = MemoryMarshal.Cast<int, float>(v);
        for (int i = 0; i < v.Length; i++)
        {
            int packed = v[i];
            floats[i] = MathF.ScaleB((packed << 8) >> 8, packed >> 24);
        }
    }

    /// <summary>Rounds half away from zero. The values are within ±32768, so the processor's own conversion needs no checks for range.</summary>
    private static int Round(float f) => float.ConvertToIntegerNative<int>(f + MathF.CopySign(0.5f, f));
}
