using System.Numerics;
using Vantle.Platform.Ar.Places;

namespace Vantle.Bench.Ar;

/// <summary>Clouds of the size the benchmarks need, spread over the furnished room's surfaces.</summary>
internal static class SurfaceCloud
{
    /// <summary><paramref name="count"/> points on the room's surfaces: its feature points, each copy slid a little along its face.</summary>
    public static Vector3[] Room(int count, int seed)
    {
        var room = Environments.FurnishedRoom(seed);
        var random = new Random(seed);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            int k = random.Next(room.Points.Length);
            var n = room.Normals[k];
            var slide = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.06f;
            points[i] = room.Points[k] + slide - n * Vector3.Dot(slide, n);
        }
        return points;
    }
}
