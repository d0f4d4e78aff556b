using System.Numerics;

namespace Vantle.Platform.Gltf;

/// <summary>
/// glTF is right-handed; the engine is left-handed. Mirroring x maps one onto the other and
/// keeps a model's front on +z, where both put it: points and directions negate x, rotations
/// negate y and z, and triangles reverse their winding. Texture rows run top down in glTF and
/// bottom up in the engine.
/// </summary>
internal static class GltfSpace
{
    public static Vector3 Point(Vector3 p) => new(-p.X, p.Y, p.Z);

    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    public static Vector2 Uv(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>
    /// A tangent's direction mirrored like any direction; its sign turns too, since mirroring
    /// turns which side of the tangent the normal map's up lies on.
    /// </summary>
    public static Vector4 Tangent(Vector4 t) => new(-t.X, t.Y, t.Z, -t.W);

    /// <summary>A glTF matrix as the same mapping between the mirrored spaces: mirrored on both sides.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
        return mirror * m * mirror;
    }

    /// <summary>Linear colour factors as the engine's display colours.</summary>
    public static float LinearToDisplay(float c) =>
        c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}
