using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>
/// Builds a simulated place from boxes: feature points are scattered over the chosen faces of
/// each box at a given density, and points buried in or touching another box are dropped.
/// </summary>
public sealed class EnvironmentBuilder
{
    // A few points share a look with another point, as repeated textures do, so matching meets
    // ambiguous candidates and the pose fit must reject them.
    private const double RepeatedTextureShare = 0.03;
    private const int RepeatedTextureFlips = 3;

    private readonly List<(EnvironmentBox Box, BoxFaces Faces, float Density)> _boxes = new();

    public EnvironmentBuilder Add(string name, Vector3 min, Vector3 max, Color color, BoxFaces featureFaces, float pointsPerSquareMetre, Surface surface = Surface.Plain)
    {
        _boxes.Add((new EnvironmentBox(name, Vector3.Min(min, max), Vector3.Max(min, max), color, surface), featureFaces, pointsPerSquareMetre));
        return this;
    }

    public SimulatedEnvironment Build(string name, Color background, Pose start, int seed, PlaceLighting? lighting = null)
    {
        var random = new Random(seed);
        var points = new List<Vector3>();
        var normals = new List<Vector3>();
        var areas = new List<float>();
        foreach (var (box, faces, density) in _boxes)
            foreach (var (face, normal) in FaceNormals)
            {
                if (!faces.HasFlag(face)) continue;
                Scatter(box, normal, density, random, points, normals);
                while (areas.Count < points.Count) areas.Add(1f / density);
            }

        var boxes = _boxes.Select(b => b.Box).ToList();
        var keptPoints = new List<Vector3>();
        var keptNormals = new List<Vector3>();
        var keptAreas = new List<float>();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            // The point lies on its own box's face; any box that holds it (edges included) buries it.
            if (boxes.Count(b => b.Contains(p, -1e-4f)) > 1) continue;
            keptPoints.Add(p);
            keptNormals.Add(normals[i]);
            keptAreas.Add(areas[i]);
        }

        var descriptors = new Descriptor256[keptPoints.Count];
        for (int i = 0; i < descriptors.Length; i++)
        {
            descriptors[i] = i > 0 && random.NextDouble() < RepeatedTextureShare
                ? descriptors[random.Next(i)].FlipBits(RepeatedTextureFlips, random)
                : Descriptor256.Random(random);
        }
        return new SimulatedEnvironment(name, boxes, keptPoints.ToArray(), keptNormals.ToArray(), descriptors, background, start, lighting, keptAreas.ToArray());
    }

    private static readonly (BoxFaces Face, Vector3 Normal)[] FaceNormals =
    {
        (BoxFaces.NegativeX, -Vector3.UnitX), (BoxFaces.PositiveX, Vector3.UnitX),
        (BoxFaces.Bottom, -Vector3.UnitY), (BoxFaces.Top, Vector3.UnitY),
        (BoxFaces.NegativeZ, -Vector3.UnitZ), (BoxFaces.PositiveZ, Vector3.UnitZ),
    };

    private static void Scatter(EnvironmentBox box, Vector3 normal, float density, Random random, List<Vector3> points, List<Vector3> normals)
    {
        int axis = MathF.Abs(normal.X) > 0 ? 0 : MathF.Abs(normal.Y) > 0 ? 1 : 2;
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        var size = box.Size;
        double expected = size[u] * size[v] * density;
        int count = (int)expected + (random.NextDouble() < expected - Math.Floor(expected) ? 1 : 0);
        float plane = normal[axis] > 0 ? box.Max[axis] : box.Min[axis];
        for (int i = 0; i < count; i++)
        {
            var p = Vector3.Zero;
            p[axis] = plane;
            p[u] = box.Min[u] + (float)random.NextDouble() * size[u];
            p[v] = box.Min[v] + (float)random.NextDouble() * size[v];
            points.Add(p);
            normals.Add(normal);
        }
    }
}
