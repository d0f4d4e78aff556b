using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Where a material's texture is read: which texture coordinates of the mesh (0 or 1) and how
/// they are moved first. The coordinates are scaled, then turned by <see cref="Rotation"/>
/// radians (counter-clockwise as the picture is seen, about its top-left corner), then offset, in the
/// picture's own space, whose v runs down from its top row; <see cref="Matrix"/> is the same in the
/// engine's coordinates, whose v runs up.
/// </summary>
public readonly record struct TextureTransform(Vector2 Offset, float Rotation, Vector2 Scale, int TexCoord = 0)
{
    public static TextureTransform Identity { get; } = new(Vector2.Zero, 0f, Vector2.One);

    /// <summary>Engine texture coordinates to the engine coordinates read, for row vectors (uv · M).</summary>
    public Matrix3x2 Matrix
    {
        get
        {
            // From the engine's v-up coordinates into the picture's v-down ones, and back: the same flip.
            var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, 1f);
            float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
            var picture = Matrix3x2.CreateScale(Scale) * new Matrix3x2(c, -s, s, c, 0f, 0f) * Matrix3x2.CreateTranslation(Offset);
            return flip * picture * flip;
        }
    }
}
