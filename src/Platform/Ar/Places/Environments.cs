using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>The places the simulated device can be in, by name.</summary>
public static class Environments
{
    public const string Room = "room";
    public const string Square = "square";

    public static IReadOnlyList<string> Names { get; } = new[] { Room, Square };

    /// <summary>The named place built with <paramref name="seed"/>; throws for an unknown name.</summary>
    public static SimulatedEnvironment Create(string name, int seed) => name switch
    {
        Room => FurnishedRoom(seed),
        Square => OutdoorSquare(seed),
        _ => throw new ArgumentException($"no environment named \"{name}\"; known: {string.Join(", ", Names)}", nameof(name)),
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>A living room of 5 by 6 metres, 2.7 high, with a table, a sofa, shelves and a lamp.</summary>
    public static SimulatedEnvironment FurnishedRoom(int seed)
    {
        const float d = 150f;
        var wall = Rgb(222, 214, 198);
        var b = new EnvironmentBuilder()
            .Add("floor", V(-2.6f, -0.1f, -3.1f), V(2.6f, 0f, 3.1f), Rgb(140, 102, 70), BoxFaces.Top, d)
            .Add("ceiling", V(-2.6f, 2.7f, -3.1f), V(2.6f, 2.8f, 3.1f), Rgb(240, 238, 232), BoxFaces.Bottom, d)
            .Add("wall north", V(-2.6f, 0f, 3f), V(2.6f, 2.7f, 3.1f), wall, BoxFaces.NegativeZ, d)
            .Add("wall south", V(-2.6f, 0f, -3.1f), V(2.6f, 2.7f, -3f), wall, BoxFaces.PositiveZ, d)
            .Add("wall east", V(2.5f, 0f, -3f), V(2.6f, 2.7f, 3f), Rgb(206, 196, 178), BoxFaces.NegativeX, d)
            .Add("wall west", V(-2.6f, 0f, -3f), V(-2.5f, 2.7f, 3f), Rgb(206, 196, 178), BoxFaces.PositiveX, d)
            .Add("rug", V(-1.3f, 0f, 0.3f), V(1.3f, 0.01f, 2.1f), Rgb(150, 40, 48), BoxFaces.Top, d)
            .Add("table top", V(-0.7f, 0.72f, 0.8f), V(0.7f, 0.77f, 1.6f), Rgb(110, 72, 40), BoxFaces.All, 300f);
        foreach (var (x, z) in new[] { (-0.65f, 0.85f), (0.6f, 0.85f), (-0.65f, 1.5f), (0.6f, 1.5f) })
            b.Add("table leg", V(x, 0f, z), V(x + 0.05f, 0.72f, z + 0.05f), Rgb(90, 60, 34), BoxFaces.Sides, 300f);
        b.Add("sofa seat", V(-2.4f, 0f, -1.2f), V(-1.5f, 0.45f, 1f), Rgb(62, 88, 150), BoxFaces.All & ~BoxFaces.Bottom, d)
            .Add("sofa back", V(-2.5f, 0.45f, -1.2f), V(-2.2f, 0.95f, 1f), Rgb(54, 78, 136), BoxFaces.All & ~BoxFaces.Bottom, d)
            .Add("bookshelf", V(1f, 0f, 2.65f), V(2.3f, 2f, 3f), Rgb(96, 64, 40), BoxFaces.All & ~BoxFaces.Bottom, 250f)
            .Add("cabinet", V(1.9f, 0f, -1f), V(2.5f, 0.9f, 0.2f), Rgb(235, 235, 235), BoxFaces.All & ~BoxFaces.Bottom, d)
            .Add("picture", V(-2.5f, 1.2f, -0.6f), V(-2.47f, 1.8f, 0.4f), Rgb(70, 120, 90), BoxFaces.PositiveX, 400f)
            .Add("lamp pole", V(1.6f, 0f, -2.4f), V(1.64f, 1.5f, -2.36f), Rgb(60, 60, 60), BoxFaces.Sides, 300f)
            .Add("lamp shade", V(1.45f, 1.5f, -2.55f), V(1.8f, 1.8f, -2.2f), Rgb(250, 230, 170), BoxFaces.All, 300f)
            .Add("plant pot", V(-2.3f, 0f, 2.4f), V(-1.9f, 0.45f, 2.8f), Rgb(170, 90, 50), BoxFaces.Sides | BoxFaces.Top, d)
            .Add("plant", V(-2.4f, 0.45f, 2.3f), V(-1.8f, 1.3f, 2.9f), Rgb(60, 130, 60), BoxFaces.All & ~BoxFaces.Bottom, 250f);
        return b.Build(Room, Rgb(20, 20, 24), new Pose(V(0f, 1.5f, -2f), Quaternion.Identity), seed);
    }

    /// <summary>A paved square of 40 by 40 metres lined with buildings, with a fountain, a kiosk, trees and benches.</summary>
    public static SimulatedEnvironment OutdoorSquare(int seed)
    {
        var stone = Rgb(170, 160, 150);
        var b = new EnvironmentBuilder()
            .Add("pavement", V(-20f, -0.1f, -20f), V(20f, 0f, 20f), Rgb(128, 124, 118), BoxFaces.Top, 12f)
            .Add("building north", V(-20f, 0f, 16f), V(20f, 12f, 22f), Rgb(196, 150, 120), BoxFaces.NegativeZ, 20f)
            .Add("building south", V(-20f, 0f, -22f), V(20f, 10f, -16f), Rgb(180, 180, 196), BoxFaces.PositiveZ, 20f)
            .Add("building east", V(16f, 0f, -16f), V(22f, 14f, 16f), Rgb(210, 190, 150), BoxFaces.NegativeX, 20f)
            .Add("building west", V(-22f, 0f, -16f), V(-16f, 9f, 16f), Rgb(160, 120, 110), BoxFaces.PositiveX, 20f)
            .Add("fountain basin", V(-1.5f, 0f, -1.5f), V(1.5f, 0.6f, 1.5f), stone, BoxFaces.All & ~BoxFaces.Bottom, 120f)
            .Add("fountain column", V(-0.3f, 0.6f, -0.3f), V(0.3f, 2.2f, 0.3f), stone, BoxFaces.All & ~BoxFaces.Bottom, 200f)
            .Add("kiosk", V(4f, 0f, 4f), V(6.5f, 2.8f, 6f), Rgb(40, 110, 80), BoxFaces.All & ~BoxFaces.Bottom, 100f)
            .Add("bench", V(-4f, 0f, -2.5f), V(-2.2f, 0.45f, -2f), Rgb(120, 80, 50), BoxFaces.All & ~BoxFaces.Bottom, 200f)
            .Add("bench", V(2.2f, 0f, -2.5f), V(4f, 0.45f, -2f), Rgb(120, 80, 50), BoxFaces.All & ~BoxFaces.Bottom, 200f);
        foreach (var (x, z) in new[] { (-6f, 5f), (-8f, -6f), (8f, -5f), (9f, 9f) })
        {
            b.Add("tree trunk", V(x, 0f, z), V(x + 0.35f, 2.5f, z + 0.35f), Rgb(90, 64, 40), BoxFaces.Sides, 150f)
                .Add("tree crown", V(x - 1f, 2.5f, z - 1f), V(x + 1.35f, 4.5f, z + 1.35f), Rgb(56, 120, 50), BoxFaces.All, 60f);
        }
        return b.Build(Square, Rgb(140, 190, 240), new Pose(V(0f, 1.5f, -7f), Quaternion.Identity), seed);
    }
}
