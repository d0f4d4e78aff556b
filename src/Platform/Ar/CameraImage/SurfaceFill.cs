using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Vantle.Engine;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// A face drawn with its surface's texture: the face's lit colour times the texel under each
/// pixel. The place point under a pixel is a ratio of affine functions of the pixel; it is found
/// exactly every <see cref="Span"/> pixels (eight spans' points with one division), and the texel
/// coordinates step evenly in fixed point between, which over so few pixels strays from the exact
/// point by far less than a texel, so the texture stays fixed to the surface. Eight texels are
/// fetched at a time, each shown by two pixels side by side: textures are half as sharp along a
/// row as down it, which halves the lookups, while the sensor's grain still differs pixel by
/// pixel. The level of the texture follows how far away each span starts.
/// </summary>
internal readonly struct SurfaceFill
{
    private const int Lanes = 8;

    private static readonly Vector256<uint> LeftPairs = Vector256.Create(0u, 0, 1, 1, 2, 2, 3, 3), RightPairs = Vector256.Create(4u, 4, 5, 5, 6, 6, 7, 7);

    /// <summary>Pixels between exact points: a power of two, several times <see cref="Lanes"/>.</summary>
    private const int Span = 32, SpanBits = 5;

    /// <summary>Fraction bits of the texel coordinates.</summary>
    private const int Fraction = 16;

    private const float One = 1 << Fraction;

    private readonly SurfaceTexture _texture;
    private readonly Vector2 _eye;
    private readonly Vector3 _rayU, _rayV;
    private readonly uint _r, _g, _b;
    private readonly Vector3 _coarser;
    private readonly bool _gather;

    /// <param name="eye">The eye's place coordinates along the face's two texture axes, in texels.</param>
    /// <param name="rayU">The ray's place offset along the first texture axis at unit depth, as coefficients of x, y and 1, in texels.</param>
    /// <param name="coarser">The inverse depths below which each smaller level of the texture is used, largest first.</param>
    public SurfaceFill(SurfaceTexture texture, Vector2 eye, Vector3 rayU, Vector3 rayV, Color32 color, Vector3 coarser, bool gather)
    {
        _texture = texture;
        _eye = eye;
        _rayU = rayU;
        _rayV = rayV;
        (_r, _g, _b) = (color.R, color.G, color.B);
        _coarser = coarser;
        _gather = gather && Avx2.IsSupported;
    }

    /// <summary>
    /// Fills pixels <paramref name="from"/> to <paramref name="to"/> of a row whose inverse depth
    /// is <c>slope·x + atZero</c>. Pixels after <paramref name="to"/> may be written too, in whole
    /// blocks, up to the end of the row: the row is painted from left to right, so the stretches
    /// after this one write over them.
    /// </summary>
    public unsafe void Fill(Span<Color32> line, int from, int to, float y, float slope, float atZero, in SensorGrain.RowGrain grain)
    {
        var row = new RowPlane(_rayU.X, _rayU.Y * y + _rayU.Z, _rayV.X, _rayV.Y * y + _rayV.Z, slope, atZero, _eye);
        if (to - from < 2 * Lanes)
        {
            FillShort(line, from, to, row, grain);
            return;
        }
        // Nothing in the loops below calls out, so their vectors stay in registers.
        int width = line.Length;
        ref uint first = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(line));
        var shade = new Shade(_r, _g, _b);
        var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var spans = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f) * Span;
        var offsets = _texture.Offsets;
        fixed (byte* texels = _texture.Texels)
        {
            // Eight spans at a time: the exact points at their starts and ends, found together.
            for (int group = from; group < to; group += Lanes * Span)
            {
                var starts = Vector256.Create(group + 0.5f) + spans;
                var (u, v, w) = row.At(starts);
                var (endU, endV, _) = row.At(starts + Vector256.Create((float)Span));
                var stepsU = Vector256.ShiftRightArithmetic(endU - u, SpanBits);
                var stepsV = Vector256.ShiftRightArithmetic(endV - v, SpanBits);
                var levels = -(Vector256.LessThan(w, Vector256.Create(_coarser.X)).AsInt32() + Vector256.LessThan(w, Vector256.Create(_coarser.Y)).AsInt32() + Vector256.LessThan(w, Vector256.Create(_coarser.Z)).AsInt32());
                for (int k = 0, x = group; k < Lanes && x < to; k++, x += Span)
                {
                    int level = levels.GetElement(k), stepU = stepsU.GetElement(k), stepV = stepsV.GetElement(k);
                    var texture = new Level(Fraction + level, SurfaceTexture.SizeBits - level, offsets[level]);
                    var spanU = Vector256.Create(u.GetElement(k));
                    var spanV = Vector256.Create(v.GetElement(k));
                    // Sixteen pixels at a time, two side by side showing one texel; the last block
                    // of the run may reach past its end.
                    var us = spanU + lanes * (2 * stepU);
                    var vs = spanV + lanes * (2 * stepV);
                    var pairU = Vector256.Create(stepU * 2 * Lanes);
                    var pairV = Vector256.Create(stepV * 2 * Lanes);
                    int end = Math.Min(to, x + Span), b = x;
                    for (; b < end && b + 2 * Lanes <= width; b += 2 * Lanes)
                    {
                        var pairs = shade.Of(Gather(texels, texture.Index(us, vs)));
                        grain.Over(Vector256.Shuffle(pairs, LeftPairs).AsByte(), b).AsUInt32().StoreUnsafe(ref first, (nuint)b);
                        grain.Over(Vector256.Shuffle(pairs, RightPairs).AsByte(), b + Lanes).AsUInt32().StoreUnsafe(ref first, (nuint)(b + Lanes));
                        us += pairU;
                        vs += pairV;
                    }
                    // At the row's end: the last sixteen pixels a pixel each, over some already
                    // written (the run is sixteen or more long).
                    while (b < end)
                    {
                        int start = Math.Min(b, end - Lanes);
                        var back = lanes + Vector256.Create(start - x);
                        var eight = shade.Of(Gather(texels, texture.Index(spanU + back * stepU, spanV + back * stepV)));
                        grain.Over(eight.AsByte(), start).AsUInt32().StoreUnsafe(ref first, (nuint)start);
                        b = start + Lanes;
                    }
                }
            }
        }
    }

    /// <summary>
    /// A run shorter than sixteen pixels: one block of sixteen, its eight texels found exactly,
    /// written whole where the row is long enough, else only the run's pixels.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private unsafe void FillShort(Span<Color32> line, int from, int to, in RowPlane row, in SensorGrain.RowGrain grain)
    {
        var (u, v, w) = row.At(Vector256.Create(from + 0.5f) + Vector256.Create(0f, 2f, 4f, 6f, 8f, 10f, 12f, 14f));
        float nearest = w.GetElement(0);
        int level = (nearest < _coarser.X ? 1 : 0) + (nearest < _coarser.Y ? 1 : 0) + (nearest < _coarser.Z ? 1 : 0);
        var texture = new Level(Fraction + level, SurfaceTexture.SizeBits - level, _texture.Offsets[level]);
        Vector256<uint> pairs;
        fixed (byte* texels = _texture.Texels) pairs = new Shade(_r, _g, _b).Of(Gather(texels, texture.Index(u, v)));
        var left = Vector256.Shuffle(pairs, LeftPairs);
        var right = Vector256.Shuffle(pairs, RightPairs);
        if (from + 2 * Lanes <= line.Length)
        {
            ref uint first = ref Unsafe.As<Color32, uint>(ref MemoryMarshal.GetReference(line));
            grain.Over(left.AsByte(), from).AsUInt32().StoreUnsafe(ref first, (nuint)from);
            grain.Over(right.AsByte(), from + Lanes).AsUInt32().StoreUnsafe(ref first, (nuint)(from + Lanes));
            return;
        }
        var pixels = MemoryMarshal.Cast<Color32, uint>(line);
        for (int i = 0; i < to - from; i++) pixels[from + i] = i < Lanes ? left.GetElement(i) : right.GetElement(i - Lanes);
        grain.Over(line, from, to);
    }

    /// <summary>A row's texture axes and inverse depth, each affine in the pixel.</summary>
    private readonly record struct RowPlane(float Au, float Bu, float Av, float Bv, float Slope, float AtZero, Vector2 Eye)
    {
        /// <summary>The texel coordinates (in fixed point) and inverse depth at eight pixel centres.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public (Vector256<int> U, Vector256<int> V, Vector256<float> W) At(Vector256<float> p)
        {
            var w = p * Slope + Vector256.Create(AtZero);
            var depth = Vector256<float>.One / w;
            var u = ((p * Au + Vector256.Create(Bu)) * depth + Vector256.Create(Eye.X)) * One;
            var v = ((p * Av + Vector256.Create(Bv)) * depth + Vector256.Create(Eye.Y)) * One;
            return (Vector256.ConvertToInt32(u), Vector256.ConvertToInt32(v), w);
        }
    }

    /// <summary>One level of the texture: where its texels start, and how texel coordinates in fixed point index them.</summary>
    private readonly struct Level(int shift, int bits, int offset)
    {
        private readonly Vector256<int> _mask = Vector256.Create((1 << bits) - 1), _offset = Vector256.Create(offset);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<int> Index(Vector256<int> u, Vector256<int> v) =>
            (Vector256.ShiftLeft(Vector256.ShiftRightArithmetic(v, shift) & _mask, bits) | (Vector256.ShiftRightArithmetic(u, shift) & _mask)) + _offset;
    }

    /// <summary>The face's colour scaled by eight texels' factors, as opaque pixels.</summary>
    private readonly struct Shade(uint r, uint g, uint b)
    {
        // Red and blue scaled in one product: each stays within its sixteen bits.
        private readonly Vector256<uint> _redBlue = Vector256.Create(r | b << 16), _g = Vector256.Create(g);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Of(Vector256<int> fetched)
        {
            var t = (fetched & Vector256.Create(0xFF)).AsUInt32();
            return (Vector256.ShiftRightLogical(t * _redBlue, 8) & Vector256.Create(0xFF00FFu)) | (t * _g & Vector256.Create(0xFF00u)) | Vector256.Create(0xFF000000u);
        }
    }

    /// <summary>The four bytes at each index; the texel is the low one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe Vector256<int> Gather(byte* texels, Vector256<int> index)
    {
        if (_gather) return Avx2.GatherVector256((int*)texels, index, 1);
        return Vector256.Create(texels[index[0]], texels[index[1]], texels[index[2]], texels[index[3]],
            texels[index[4]], texels[index[5]], texels[index[6]], texels[index[7]]);
    }
}
