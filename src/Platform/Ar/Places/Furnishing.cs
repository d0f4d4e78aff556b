using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>
/// The pieces the places are furnished with, each built from a few boxes about a spot on the
/// ground and turned to face one of the four directions: desks, chairs, shelves, plants, benches,
/// street lamps, trees and cars. Outdoors +z is north.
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

    /// <summary>A box given in the piece's own frame (x right, z to its front).</summary>
    public Furnishing Part(string name, Vector3 min, Vector3 max, Color color, BoxFaces faces = BoxFaces.All & ~BoxFaces.Bottom, float density = 250f)
    {
        var a = Turn(min);
        var b = Turn(max);
        _builder.Add(name, _at + a, _at + b, color, Turn(faces), density);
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

    /// <summary>A desk 1.4 wide and 0.75 deep with side panels and a monitor; its user sits on its front side.</summary>
    public Furnishing Desk(Color top)
    {
        Part("desk top", V(-0.7f, 0.72f, -0.375f), V(0.7f, 0.75f, 0.375f), top, BoxFaces.All, 300f);
        Part("desk side", V(-0.7f, 0f, -0.35f), V(-0.67f, 0.72f, 0.35f), top, BoxFaces.Sides);
        Part("desk side", V(0.67f, 0f, -0.35f), V(0.7f, 0.72f, 0.35f), top, BoxFaces.Sides);
        Part("monitor", V(-0.3f, 0.9f, -0.25f), V(0.3f, 1.25f, -0.22f), new Color(0.16f, 0.16f, 0.19f), BoxFaces.All, 400f);
        return Part("monitor stand", V(-0.04f, 0.75f, -0.26f), V(0.04f, 0.9f, -0.21f), DarkMetal, BoxFaces.Sides, 300f);
    }

    /// <summary>An office chair: a fabric seat and back on a post.</summary>
    public Furnishing Chair(Color fabric)
    {
        Part("chair post", V(-0.03f, 0f, -0.03f), V(0.03f, 0.42f, 0.03f), DarkMetal, BoxFaces.Sides);
        Part("chair base", V(-0.3f, 0f, -0.3f), V(0.3f, 0.05f, 0.3f), DarkMetal, BoxFaces.Sides | BoxFaces.Top);
        Part("chair seat", V(-0.25f, 0.42f, -0.25f), V(0.25f, 0.5f, 0.25f), fabric, BoxFaces.All, 400f);
        return Part("chair back", V(-0.23f, 0.55f, 0.22f), V(0.23f, 1.05f, 0.28f), fabric, BoxFaces.All, 400f);
    }

    /// <summary>A shelf 1.2 wide, 0.35 deep and <paramref name="height"/> high, its open side to the front, with books.</summary>
    public Furnishing Shelf(float height)
    {
        Part("shelf", V(-0.6f, 0f, -0.175f), V(0.6f, height, 0.175f), Wood, BoxFaces.All & ~BoxFaces.Bottom);
        var colours = new[] { new Color(0.6f, 0.15f, 0.15f), new Color(0.15f, 0.3f, 0.6f), new Color(0.85f, 0.75f, 0.3f), new Color(0.2f, 0.5f, 0.3f) };
        for (int row = 0; row * 0.4f + 0.3f < height; row++)
            Part("books", V(-0.5f, 0.06f + row * 0.4f, 0.175f), V(0.5f, 0.3f + row * 0.4f, 0.2f), colours[row % colours.Length], BoxFaces.PositiveZ | BoxFaces.Top, 500f);
        return this;
    }

    /// <summary>A potted plant: a terracotta pot and a leafy crown.</summary>
    public Furnishing Plant(float height = 1.2f)
    {
        Part("plant pot", V(-0.2f, 0f, -0.2f), V(0.2f, 0.4f, 0.2f), Terracotta, BoxFaces.Sides | BoxFaces.Top, 300f);
        return Part("plant", V(-0.3f, 0.4f, -0.3f), V(0.3f, height, 0.3f), Leaves, BoxFaces.All & ~BoxFaces.Bottom, 300f);
    }

    /// <summary>A park bench 1.8 long: slatted seat and back on iron legs, its sitter facing the front.</summary>
    public Furnishing Bench()
    {
        Part("bench seat", V(-0.9f, 0.42f, -0.2f), V(0.9f, 0.47f, 0.2f), Wood, BoxFaces.All, 300f);
        Part("bench back", V(-0.9f, 0.55f, -0.24f), V(0.9f, 0.85f, -0.2f), Wood, BoxFaces.All, 300f);
        Part("bench leg", V(-0.8f, 0f, -0.22f), V(-0.74f, 0.42f, 0.18f), DarkMetal, BoxFaces.Sides, 200f);
        return Part("bench leg", V(0.74f, 0f, -0.22f), V(0.8f, 0.42f, 0.18f), DarkMetal, BoxFaces.Sides, 200f);
    }

    /// <summary>A street lamp: a dark pole 4 m high with its lantern.</summary>
    public Furnishing StreetLamp()
    {
        Part("lamp post", V(-0.06f, 0f, -0.06f), V(0.06f, 4f, 0.06f), DarkMetal, BoxFaces.Sides, 150f);
        return Part("lamp lantern", V(-0.2f, 4f, -0.2f), V(0.2f, 4.45f, 0.2f), new Color(0.95f, 0.9f, 0.7f), BoxFaces.All, 200f);
    }

    /// <summary>A tree: a trunk and a crown of <paramref name="crown"/> metres across.</summary>
    public Furnishing Tree(float crown = 3f, float height = 6f)
    {
        Part("tree trunk", V(-0.18f, 0f, -0.18f), V(0.18f, height * 0.45f, 0.18f), new Color(0.36f, 0.26f, 0.16f), BoxFaces.Sides, 150f);
        return Part("tree crown", V(-crown / 2f, height * 0.45f, -crown / 2f), V(crown / 2f, height, crown / 2f), Leaves, BoxFaces.All, 15f);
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
