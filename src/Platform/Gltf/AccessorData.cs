using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Vantle.Platform.Gltf;

/// <summary>
/// Reads accessors into arrays: tightly packed float and index data is copied straight from
/// its buffer; anything else (interleaved, normalised, sparse) goes through SharpGLTF's decoding.
/// </summary>
internal static class AccessorData
{
    public static Vector3[] Vector3s(Accessor accessor) => Floats(accessor, 12, static a => a.AsVector3Array());

    public static Vector2[] Vector2s(Accessor accessor) => Floats(accessor, 8, static a => a.AsVector2Array());

    /// <summary>Four numbers an element; integers (joint indices) come as their values.</summary>
    public static Vector4[] Vector4s(Accessor accessor) => Floats(accessor, 16, static a => a.AsVector4Array());

    /// <summary>Triangle corner indices of a primitive drawn as triangles: from its index accessor, or 0, 1, 2... without one.</summary>
    public static int[] TriangleIndices(MeshPrimitive primitive, int vertexCount)
    {
        var accessor = primitive.IndexAccessor;
        if (accessor is null) return Enumerable.Range(0, vertexCount - vertexCount % 3).ToArray();
        if (TryPacked(accessor, accessor.Encoding switch { EncodingType.UNSIGNED_INT => 4, EncodingType.UNSIGNED_SHORT => 2, _ => 1 }, out var bytes))
        {
            var indices = new int[accessor.Count];
            switch (accessor.Encoding)
            {
                case EncodingType.UNSIGNED_INT:
                    MemoryMarshal.Cast<byte, int>(bytes).CopyTo(indices);
                    break;
                case EncodingType.UNSIGNED_SHORT:
                    var shorts = MemoryMarshal.Cast<byte, ushort>(bytes);
                    for (int i = 0; i < shorts.Length; i++) indices[i] = shorts[i];
                    break;
                default:
                    for (int i = 0; i < bytes.Length; i++) indices[i] = bytes[i];
                    break;
            }
            return indices;
        }
        return accessor.AsIndicesArray().Select(i => (int)i).ToArray();
    }

    private static T[] Floats<T>(Accessor accessor, int size, Func<Accessor, IList<T>> decode) where T : unmanaged
    {
        if (accessor.Encoding == EncodingType.FLOAT && !accessor.Normalized && TryPacked(accessor, size, out var bytes))
            return MemoryMarshal.Cast<byte, T>(bytes).ToArray();
        var values = decode(accessor);
        var array = new T[values.Count];
        values.CopyTo(array, 0);
        return array;
    }

    /// <summary>The accessor's bytes, when its elements lie one after another in a buffer.</summary>
    private static bool TryPacked(Accessor accessor, int elementSize, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (accessor.IsSparse || accessor.SourceBufferView is not { } view) return false;
        if (view.ByteStride != 0 && view.ByteStride != elementSize) return false;
        var content = view.Content;
        long length = (long)accessor.Count * elementSize;
        if (accessor.ByteOffset < 0 || accessor.ByteOffset + length > content.Count) return false;
        bytes = content.AsSpan(accessor.ByteOffset, (int)length);
        return true;
    }
}
