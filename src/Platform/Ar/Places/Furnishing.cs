using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>
/// The pieces the places are furnished with, each built from boxes about a spot on the ground
/// and turned to face one of the four directions: tables, desks, chairs, sofas, bookcases,
/// plants, benches, street lamps, trees and cars. Outdoors +z is north.
/// </summary>
public readonly struct Furnishing
{
    private readonly EnvironmentBuilder _builder;
    private readonly Vector3 _at;
    private readonly int _quarterTurns;

    /// <summary>A piece at <paramref name="at"/> whose front faces +z turned right by <paramref name="quarterTurns"/> quarter turns.</summary>
    public Furnishing(EnvironmentBuilder builder, Vector3 at, int quarterTurns = 0)
    {
        _builder = builder;
        _at = at;
        _quarterTurns = ((quarterTurns % 4) + 4) % 4;
    }

    private static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    private static readonly Color DarkMetal = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Leaves = new(0.24f, 0.5f, 0.2f);
    private static readonly Color Terracotta = new(0.7f, 0.36f, 0.2f);

    private static readonly Color[] BookColours =
    {
        new(0.6f, 0.15f, 0.15f), new(0.15f, 0.3f, 0.6f), new(0.85f, 0.75f, 0.3f), new(0.2f, 0.5f, 0.3f),
        new(0.9f, 0.88f, 0.82f), new(0.35f, 0.2f, 0.45f), new(0.75f, 0.42f, 0.18f),
    };

    /// <summary>A box given in the piece's own frame (x right, z to its front).</summary>
    public Furnishing Part(string name, Vector3 min, Vector3 max, Color color, BoxFaces faces = BoxFaces.All & ~BoxFaces.Bottom, float density = 250f, Surface surface = Surface.Plain)
    {
        var a = Turn(min);
        var b = Turn(max);
        _builder.Add(name, _at + a, _at + b, color, Turn(faces), density, surface);
        return this;
    }

    private Vector3 Turn(Vector3 v) => _quarterTurns switch
    {
        1 => new Vector3(v.Z, v.Y, -v.X),
        2 => new Vector3(-v.X, v.Y, -v.Z),
        3 => new Vector3(-v.Z, v.Y, v.X),
        _ => v,
    };

    private BoxFaces Turn(BoxFaces faces)
    {
        var turned = faces & (BoxFaces.Top | BoxFaces.Bottom);
        foreach (var (face, normal) in new[] { (BoxFaces.NegativeX, -Vector3.UnitX), (BoxFaces.PositiveX, Vector3.UnitX), (BoxFaces.NegativeZ, -Vector3.UnitZ), (BoxFaces.PositiveZ, Vector3.UnitZ) })
        {
            if (!faces.HasFlag(face)) continue;
            var n = Turn(normal);
            turned |= n.X < -0.5f ? BoxFaces.NegativeX : n.X > 0.5f ? BoxFaces.PositiveX : n.Z < -0.5f ? BoxFaces.NegativeZ : BoxFaces.PositiveZ;
        }
        return turned;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A table <paramref name="width"/> by <paramref name="depth"/> on four legs, its top at <paramref name="height"/>.</summary>
    public Furnishing Table(float width, float depth, float height, Color wood)
    {
        float x = width / 2f, z = depth / 2f;
        Part("table top", V(-x, height - 0.04f, -z), V(x, height, z), wood, BoxFaces.All, 300f, Surface.Wood);
        var leg = new Color(wood.R * 0.8f, wood.G * 0.8f, wood.B * 0.8f);
        foreach (var (lx, lz) in Corners(x - 0.1f, z - 0.08f))
            Part("table leg", V(lx - 0.025f, 0f, lz - 0.025f), V(lx + 0.025f, height - 0.04f, lz + 0.025f), leg, BoxFaces.Sides, 300f, Surface.Wood);
        return this;
    }

    /// <summary>A wooden chair: four legs, a seat at 0.45 and a back of two posts and a rail; its sitter faces the front.</summary>
    public Furnishing DiningChair(Color wood)
    {
        foreach (var (x, z) in Corners(0.19f, 0.19f))
            Part("chair leg", V(x - 0.02f, 0f, z - 0.02f), V(x + 0.02f, 0.42f, z + 0.02f), wood, BoxFaces.Sides, 300f, Surface.Wood);
        Part("chair seat", V(-0.22f, 0.42f, -0.22f), V(0.22f, 0.46f, 0.22f), wood, BoxFaces.All, 300f, Surface.Wood);
        foreach (float x in new[] { -0.19f, 0.19f })
            Part("chair post", V(x - 0.02f, 0.46f, -0.22f), V(x + 0.02f, 0.92f, -0.18f), wood, BoxFaces.Sides, 300f, Surface.Wood);
        Part("chair rail", V(-0.17f, 0.72f, -0.215f), V(0.17f, 0.9f, -0.185f), wood, BoxFaces.All, 300f, Surface.Wood);
        return this;
    }

    /// <summary>A sofa <paramref name="length"/> long and 0.9 deep on short legs: a base, two seat cushions, a back and arms; its sitters face the front.</summary>
    public Furnishing Sofa(float length, Color fabric)
    {
        float x = length / 2f;
        var darker = new Color(fabric.R * 0.85f, fabric.G * 0.85f, fabric.B * 0.85f);
        foreach (var (lx, lz) in Corners(x - 0.06f, 0.39f))
            Part("sofa leg", V(lx - 0.025f, 0f, lz - 0.025f), V(lx + 0.025f, 0.1f, lz + 0.025f), new Color(0.25f, 0.17f, 0.1f), BoxFaces.Sides, 200f, Surface.Wood);
        Part("sofa base", V(-x, 0.1f, -0.45f), V(x, 0.3f, 0.45f), darker, BoxFaces.Sides, 150f, Surface.Fabric);
        float cushion = (length - 0.4f) / 2f;
        Part("sofa cushion", V(-x + 0.2f, 0.3f, -0.25f), V(-x + 0.19f + cushion, 0.46f, 0.45f), fabric, BoxFaces.All & ~BoxFaces.Bottom, 150f, Surface.Fabric);
        Part("sofa cushion", V(x - 0.19f - cushion, 0.3f, -0.25f), V(x - 0.2f, 0.46f, 0.45f), fabric, BoxFaces.All & ~BoxFaces.Bottom, 150f, Surface.Fabric);
        Part("sofa back", V(-x, 0.3f, -0.45f), V(x, 0.9f, -0.25f), darker, BoxFaces.All & ~BoxFaces.Bottom, 150f, Surface.Fabric);
        foreach (float ax in new[] { -x, x - 0.2f })
            Part("sofa arm", V(ax, 0.3f, -0.25f), V(ax + 0.2f, 0.65f, 0.45f), darker, BoxFaces.All & ~BoxFaces.Bottom, 150f, Surface.Fabric);
        return this;
    }

    /// <summary>A desk 1.4 wide and 0.75 deep with side panels and a monitor; its user sits on its front side.</summary>
    public Furnishing Desk(Color top)
    {
        Part("desk top", V(-0.7f, 0.72f, -0.375f), V(0.7f, 0.75f, 0.375f), top, BoxFaces.All, 300f, Surface.Wood);
        Part("desk side", V(-0.7f, 0f, -0.35f), V(-0.67f, 0.72f, 0.35f), top, BoxFaces.Sides, 250f, Surface.Wood);
        Part("desk side", V(0.67f, 0f, -0.35f), V(0.7f, 0.72f, 0.35f), top, BoxFaces.Sides, 250f, Surface.Wood);
        Part("monitor", V(-0.3f, 0.9f, -0.25f), V(0.3f, 1.25f, -0.22f), new Color(0.16f, 0.16f, 0.19f), BoxFaces.All, 400f);
        return Part("monitor stand", V(-0.04f, 0.75f, -0.26f), V(0.04f, 0.9f, -0.21f), DarkMetal, BoxFaces.Sides, 300f);
    }

    /// <summary>An office chair: a fabric seat and back on a post over a cross of feet.</summary>
    public Furnishing Chair(Color fabric)
    {
        Part("chair post", V(-0.03f, 0.05f, -0.03f), V(0.03f, 0.42f, 0.03f), DarkMetal, BoxFaces.Sides);
        Part("chair foot", V(-0.3f, 0f, -0.03f), V(0.3f, 0.05f, 0.03f), DarkMetal, BoxFaces.Sides | BoxFaces.Top);
        Part("chair foot", V(-0.03f, 0f, -0.3f), V(0.03f, 0.05f, 0.3f), DarkMetal, BoxFaces.Sides | BoxFaces.Top);
        Part("chair seat", V(-0.25f, 0.42f, -0.25f), V(0.25f, 0.5f, 0.25f), fabric, BoxFaces.All, 400f, Surface.Fabric);
        Part("chair back post", V(-0.03f, 0.5f, 0.22f), V(0.03f, 0.6f, 0.26f), DarkMetal, BoxFaces.Sides);
        return Part("chair back", V(-0.23f, 0.6f, 0.22f), V(0.23f, 1.05f, 0.28f), fabric, BoxFaces.All, 400f, Surface.Fabric);
    }

    /// <summary>
    /// A bookcase <paramref name="width"/> wide and <paramref name="depth"/> deep, its open side to
    /// the front: sides, top, back and a shelf every 0.38, each shelf holding rows of books of
    /// their own heights and colours.
    /// </summary>
    public Furnishing Bookcase(float width, float height, float depth = 0.35f, int colours = 0)
    {
        float x = width / 2f, z = depth / 2f;
        const float board = 0.02f;
        Part("bookcase side", V(-x, 0f, -z), V(-x + board, height, z), Wood, BoxFaces.All & ~BoxFaces.Bottom, 200f, Surface.Wood);
        Part("bookcase side", V(x - board, 0f, -z), V(x, height, z), Wood, BoxFaces.All & ~BoxFaces.Bottom, 200f, Surface.Wood);
        Part("bookcase top", V(-x + board, height - board, -z), V(x - board, height, z), Wood, BoxFaces.All, 200f, Surface.Wood);
        Part("bookcase back", V(-x + board, 0f, -z), V(x - board, height - board, -z + board), Wood, BoxFaces.PositiveZ | BoxFaces.NegativeZ, 150f, Surface.Wood);
        int shelves = Math.Max(1, (int)((height - 0.1f) / 0.38f));
        float pitch = (height - board) / shelves;
        for (int shelf = 0; shelf < shelves; shelf++)
        {
            float floor = shelf * pitch;
            Part("bookcase shelf", V(-x + board, floor, -z + board), V(x - board, floor + board, z), Wood, BoxFaces.Top | BoxFaces.PositiveZ, 200f, Surface.Wood);
            // Runs of books across the shelf, each run of one colour and height, with gaps between.
            float left = -x + board + 0.02f, right = x - board - 0.02f;
            for (int run = 0; left < right - 0.05f; run++)
            {
                int pick = colours + shelf * 3 + run;
                float length = MathF.Min(right - left, 0.22f + 0.08f * (pick * 5 % 3));
                float tall = MathF.Min(pitch - board - 0.04f, 0.2f + 0.03f * (pick * 7 % 4));
                Part("books", V(left, floor + board, -z + board + 0.03f), V(left + length, floor + board + tall, z - 0.02f),
                    BookColours[pick % BookColours.Length], BoxFaces.PositiveZ | BoxFaces.Top, 500f, Surface.Books);
                left += length + 0.015f + 0.02f * (pick % 2);
            }
        }
        return this;
    }

    /// <summary>A potted plant: a terracotta pot and a leafy crown.</summary>
    public Furnishing Plant(float height = 1.2f)
    {
        Part("plant pot", V(-0.2f, 0f, -0.2f), V(0.2f, 0.4f, 0.2f), Terracotta, BoxFaces.Sides | BoxFaces.Top, 300f);
        return Part("plant", V(-0.3f, 0.4f, -0.3f), V(0.3f, height, 0.3f), Leaves, BoxFaces.All & ~BoxFaces.Bottom, 300f, Surface.Leaves);
    }

    /// <summary>A park bench 1.8 long: a seat of three slats and a back of two on iron legs, its sitter facing the front.</summary>
    public Furnishing Bench()
    {
        foreach (var (z0, z1) in new[] { (-0.2f, -0.075f), (-0.06f, 0.06f), (0.075f, 0.2f) })
            Part("bench slat", V(-0.9f, 0.42f, z0), V(0.9f, 0.47f, z1), Wood, BoxFaces.All, 300f, Surface.Wood);
        foreach (var (y0, y1) in new[] { (0.55f, 0.68f), (0.72f, 0.85f) })
            Part("bench slat", V(-0.9f, y0, -0.24f), V(0.9f, y1, -0.2f), Wood, BoxFaces.All, 300f, Surface.Wood);
        Part("bench leg", V(-0.8f, 0f, -0.22f), V(-0.74f, 0.42f, 0.18f), DarkMetal, BoxFaces.Sides, 200f);
        Part("bench leg", V(0.74f, 0f, -0.22f), V(0.8f, 0.42f, 0.18f), DarkMetal, BoxFaces.Sides, 200f);
        Part("bench post", V(-0.8f, 0.42f, -0.24f), V(-0.74f, 0.85f, -0.2f), DarkMetal, BoxFaces.Sides, 200f);
        return Part("bench post", V(0.74f, 0.42f, -0.24f), V(0.8f, 0.85f, -0.2f), DarkMetal, BoxFaces.Sides, 200f);
    }

    /// <summary>The four corners (±x, ±z).</summary>
    private static (float X, float Z)[] Corners(float x, float z) => new[] { (-x, -z), (x, -z), (-x, z), (x, z) };

    /// <summary>A street lamp: a dark pole 4 m high with its lantern.</summary>
    public Furnishing StreetLamp()
    {
        Part("lamp post", V(-0.06f, 0f, -0.06f), V(0.06f, 4f, 0.06f), DarkMetal, BoxFaces.Sides, 150f);
        return Part("lamp lantern", V(-0.2f, 4f, -0.2f), V(0.2f, 4.45f, 0.2f), new Color(0.95f, 0.9f, 0.7f), BoxFaces.All, 200f);
    }

    /// <summary>A tree: a trunk and a crown of <paramref name="crown"/> metres across.</summary>
    public Furnishing Tree(float crown = 3f, float height = 6f)
    {
        Part("tree trunk", V(-0.18f, 0f, -0.18f), V(0.18f, height * 0.45f, 0.18f), new Color(0.36f, 0.26f, 0.16f), BoxFaces.Sides, 150f, Surface.Wood);
        return Part("tree crown", V(-crown / 2f, height * 0.45f, -crown / 2f), V(crown / 2f, height, crown / 2f), Leaves, BoxFaces.All, 15f, Surface.Leaves);
    }

    /// <summary>A parked car 4.2 long, facing the front: a painted body, a cabin with windows, wheels.</summary>
    public Furnishing Car(Color paint)
    {
        Part("car body", V(-0.9f, 0.3f, -2.1f), V(0.9f, 0.95f, 2.1f), paint, BoxFaces.All & ~BoxFaces.Bottom, 60f);
        Part("car cabin", V(-0.8f, 0.95f, -1.2f), V(0.8f, 1.45f, 0.9f), new Color(0.25f, 0.32f, 0.4f), BoxFaces.All & ~BoxFaces.Bottom, 60f);
        foreach (var (x, z) in new[] { (-0.95f, -1.4f), (0.75f, -1.4f), (-0.95f, 1.2f), (0.75f, 1.2f) })
            Part("car wheel", V(x, 0f, z), V(x + 0.2f, 0.6f, z + 0.6f), new Color(0.08f, 0.08f, 0.08f), BoxFaces.Sides, 150f);
        return this;
    }
}
