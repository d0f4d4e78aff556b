/*
 * Collects triangles for one surface in four lists. The public methods each append one solid and
 * return the same shape, so calls chain and several solids share the lists. All vertices go
 * through Vertex, which keeps positions, normals and texture coordinates in step, and the index it
 * returns is used to build the triangles. Faces that meet at a hard edge have their own vertices
 * there, because each vertex has a single normal.
 */
using System.Numerics;

namespace Vantle.SampleModels;

/// <summary>
/// Triangles of one surface kind, in glTF's space (right-handed, y up, the model facing +z,
/// front faces counter-clockwise), with a normal and a texture coordinate per vertex.
/// </summary>
public sealed class Shape
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<int> Indices { get; } = new();

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p);
        // Callers may pass a normal of any length except zero, which would give NaN.
        Normals.Add(Vector3.Normalize(n));
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>
    /// Expects the corners counter-clockwise from the lower left as seen from outside. Texture v
    /// grows downwards, so the lower corners a and b take the full v and the upper ones 0.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 uvScale)
    {
        int i0 = Vertex(a, n, new Vector2(0, uvScale.Y)), i1 = Vertex(b, n, uvScale);
        int i2 = Vertex(c, n, new Vector2(uvScale.X, 0)), i3 = Vertex(d, n, Vector2.Zero);
        Indices.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre; each face maps the whole texture.</summary>
    public Shape Box(Vector3 center, Vector3 size, Quaternion? rotation = null, float uvRepeat = 1f)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size / 2;
        // Takes signs of -1 or 1 for each axis, scales them to half the size, and turns the corner
        // about the centre.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        var uv = new Vector2(uvRepeat);
        // Each face: lower-left, lower-right, upper-right, upper-left as seen from outside.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(0, 0, 1), uv);
        // Seen from behind, +x is on the left, so this face starts at +x where the front one
        // starts at -x.
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), N(0, 0, -1), uv);
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), N(1, 0, 0), uv);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-1, 0, 0), uv);
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), N(0, 1, 0), uv);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), N(0, -1, 0), uv);
        return this;
    }

    /// <summary>
    /// A round frustum along +y from <paramref name="baseCenter"/> (a cone when the top radius is
    /// 0), with caps, its side mapping the texture once around.
    /// </summary>
    public Shape Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 24,
        bool caps = true, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(Vector3 local) => baseCenter + Vector3.Transform(local, q);
        Vector3 N(Vector3 local) => Vector3.Transform(local, q);
        // The side's normal leans up by the narrowing per unit of height. The rocket's nose, 0.18
        // to 0 over 0.28, gives about 0.64; a straight cylinder gives 0. Height must not be zero.
        float slope = (bottomRadius - topRadius) / height;
        // The shape may already hold other solids, so the indices below count from here.
        int start = Positions.Count;
        // One column more than there are segments: the last repeats the first position with u = 1.
        // Sharing the first column would run the whole texture backwards across the last segment.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = N(dir + new Vector3(0, slope, 0));
            Vertex(P(dir * bottomRadius), n, new Vector2((float)i / segments, 1));
            Vertex(P(dir * topRadius + new Vector3(0, height, 0)), n, new Vector2((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // Columns store bottom then top, so for start = 0 the first segment uses b0 = 0, t0 =
            // 1, b1 = 2 and t1 = 3. For a cone the two top points coincide, and the second
            // triangle has no area.
            int b0 = start + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            Indices.AddRange(new[] { b0, b1, t1, b0, t1, t0 });
        }
        if (!caps) return this;
        Disc(P(Vector3.Zero), bottomRadius, N(-Vector3.UnitY), segments, q, flip: true);
        // A cone's tip needs no cap.
        if (topRadius > 0) Disc(P(new Vector3(0, height, 0)), topRadius, N(Vector3.UnitY), segments, q, flip: false);
        return this;
    }

    /// <summary>
    /// Adds a flat cap with its own vertices, as its normal differs from the side's. The centre and
    /// normal arrive already turned; q is still needed to turn the rim.
    /// </summary>
    private void Disc(Vector3 center, float radius, Vector3 normal, int segments, Quaternion q, bool flip)
    {
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var local = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Maps the cap to the largest circle that fits in the picture, centred at (0.5, 0.5).
            Vertex(center + Vector3.Transform(local * radius, q), normal, new Vector2(0.5f + local.X / 2, 0.5f - local.Z / 2));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = c + 1 + i, b = c + 2 + i;
            // Seen from above the rim runs counter-clockwise, so the top cap winds (c, a, b).
            if (flip) Indices.AddRange(new[] { c, b, a });
            else Indices.AddRange(new[] { c, a, b });
        }
    }

    /// <summary>An ellipsoid of the given radii, mapped like a globe.</summary>
    public Shape Sphere(Vector3 center, Vector3 radii, int rings = 12, int segments = 20)
    {
        int start = Positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            // Ring 0 is the top pole and the last ring the bottom pole.
            float v = (float)r / rings, phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, theta = MathF.Tau * u;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                // Dividing by the radii makes the normal stand square to a stretched surface,
                // where the direction from the centre would lean. No radius may be zero.
                Vertex(center + dir * radii, dir / radii, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Here a is the upper left corner, b the one below it, c the lower right and d the
                // upper right. At each pole one of the two triangles has no area, because the ring
                // shrinks to a point.
                int a = start + r * row + s, b = a + row, c = b + 1, d = a + 1;
                Indices.AddRange(new[] { a, b, c, a, c, d });
            }
        return this;
    }

    /// <summary>A roof-shaped prism along x: a triangle of the given width (z) and height (y) standing on <paramref name="baseCenter"/>.</summary>
    public Shape Prism(Vector3 baseCenter, float length, float depth, float height)
    {
        float hx = length / 2, hz = depth / 2;
        Vector3 Front(float x) => baseCenter + new Vector3(x, 0, hz);
        Vector3 Back(float x) => baseCenter + new Vector3(x, 0, -hz);
        Vector3 Ridge(float x) => baseCenter + new Vector3(x, height, 0);
        // The slope runs along (0, height, -hz), and (0, hz, height) is at right angles to it,
        // facing out. The cottage roof has hz = 0.36 and height = 0.36, so its normal leans 45
        // degrees.
        var frontSlope = Vector3.Normalize(new Vector3(0, hz, height));
        var backSlope = frontSlope with { Z = -frontSlope.Z };
        Quad(Front(-hx), Front(hx), Ridge(hx), Ridge(-hx), frontSlope, Vector2.One);
        Quad(Back(hx), Back(-hx), Ridge(-hx), Ridge(hx), backSlope, Vector2.One);
        Quad(Back(-hx), Back(hx), Front(hx), Front(-hx), -Vector3.UnitY, Vector2.One);
        // The gable ends list their base corners in opposite z order, so both run
        // counter-clockwise as seen from outside.
        Triangle(Front(hx), Back(hx), Ridge(hx), Vector3.UnitX);
        Triangle(Back(-hx), Front(-hx), Ridge(-hx), -Vector3.UnitX);
        return this;
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        // The third corner is the peak and takes the middle of the picture's top edge.
        int i0 = Vertex(a, n, new Vector2(0, 1)), i1 = Vertex(b, n, new Vector2(1, 1)), i2 = Vertex(c, n, new Vector2(0.5f, 0));
        Indices.AddRange(new[] { i0, i1, i2 });
    }
}
