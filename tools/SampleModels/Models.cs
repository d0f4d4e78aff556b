/*
 * Builds each model as a fresh ModelNode tree from boxes, cylinders, spheres and prisms, grouped
 * by the Look that colours them. The looks are static and shared between models, while shapes and
 * nodes are made anew on each call. A child's shapes and Translation are measured from its
 * parent's origin, so moving a parent carries the whole branch. Windmill alone also returns clips,
 * which refer to its nodes by name, so node names there are part of the contract.
 */
using System.Numerics;

namespace Vantle.SampleModels;

/// <summary>
/// The models the app ships: four built-in ones for the palette, named by their story ids, and
/// three samples the development host offers. Each is about one unit tall, centred on its origin,
/// and faces +z.
/// </summary>
public static class Models
{
    private static readonly Look Terracotta = new("terracotta", new Vector4(0.80f, 0.45f, 0.28f, 1)) { Roughness = 0.85f };
    private static readonly Look Soil = new("soil", new Vector4(0.25f, 0.17f, 0.10f, 1)) { Roughness = 1f };
    /// <summary>
    /// The colour multiplies the picture, so white leaves it as painted. The painter is passed as a
    /// delegate and runs only when a material is built.
    /// </summary>
    private static readonly Look Foliage = new("foliage", new Vector4(1, 1, 1, 1), Pictures.Leaf) { Roughness = 0.6f };
    private static readonly Look Bark = new("bark", new Vector4(0.45f, 0.30f, 0.18f, 1)) { Roughness = 0.9f };
    private static readonly Look Wood = new("wood", new Vector4(1, 1, 1, 1), Pictures.Wood) { Roughness = 0.7f };
    private static readonly Look Planks = new("planks", new Vector4(1, 1, 1, 1), Pictures.Planks);
    private static readonly Look Gold = new("gold", new Vector4(1.00f, 0.78f, 0.22f, 1)) { Metallic = 1f, Roughness = 0.3f };
    private static readonly Look White = new("white", new Vector4(0.93f, 0.93f, 0.95f, 1)) { Roughness = 0.35f };
    private static readonly Look Red = new("red", new Vector4(0.85f, 0.15f, 0.15f, 1)) { Roughness = 0.4f };
    /// <summary>
    /// Alpha is 1 and the alpha mode stays Opaque, so panes look like glossy blue surfaces and
    /// nothing shows through them.
    /// </summary>
    private static readonly Look Glass = new("glass", new Vector4(0.35f, 0.65f, 0.95f, 1)) { Roughness = 0.08f };
    private static readonly Look Flame = new("flame", new Vector4(1.00f, 0.60f, 0.10f, 1)) { Emissive = new Vector3(1.00f, 0.55f, 0.10f) };
    private static readonly Look Brick = new("brick", new Vector4(1, 1, 1, 1), Pictures.Brick) { Roughness = 0.9f };
    private static readonly Look Tiles = new("roof tiles", new Vector4(1, 1, 1, 1), Pictures.Roof) { Roughness = 0.7f };
    private static readonly Look Door = new("door", new Vector4(0.40f, 0.24f, 0.12f, 1));
    private static readonly Look Iron = new("iron", new Vector4(0.18f, 0.18f, 0.20f, 1)) { Metallic = 1f, Roughness = 0.55f };
    private static readonly Look Light = new("lamp light", new Vector4(1.00f, 0.88f, 0.45f, 1)) { Emissive = new Vector3(1.00f, 0.85f, 0.40f) };
    private static readonly Look Plaster = new("plaster", new Vector4(0.95f, 0.90f, 0.80f, 1));
    private static readonly Look Sail = new("sail", new Vector4(0.98f, 0.97f, 0.92f, 1));

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// A positive angle turns +z towards +x.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// A positive angle turns +x towards +y, so Roll(-90) lays an upright cylinder along +x.
    /// </summary>
    private static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>A potted shrub.</summary>
    public static ModelNode Plant()
    {
        var pot = new ModelNode("Pot")
            .Add(Terracotta, new Shape().Cylinder(V(0, -0.5f, 0), 0.2f, 0.27f, 0.32f).Cylinder(V(0, -0.2f, 0), 0.29f, 0.29f, 0.06f))
            .Add(Soil, new Shape().Cylinder(V(0, -0.15f, 0), 0.26f, 0.26f, 0.02f));
        // The origin is the top of the soil, -0.15 + 0.02 = -0.13, so the trunk starts at zero.
        // The highest sphere ends at 0.42 + 0.22 - 0.13 = 0.51 in the model.
        var shrub = new ModelNode("Shrub") { Translation = V(0, -0.13f, 0) }
            .Add(Bark, new Shape().Cylinder(V(0, 0, 0), 0.035f, 0.025f, 0.3f))
            .Add(Foliage, new Shape()
                .Sphere(V(0, 0.42f, 0), V(0.25f, 0.22f, 0.25f))
                .Sphere(V(-0.17f, 0.3f, 0.05f), V(0.16f, 0.15f, 0.16f))
                .Sphere(V(0.17f, 0.32f, -0.03f), V(0.17f, 0.15f, 0.17f))
                .Sphere(V(0.02f, 0.27f, 0.17f), V(0.15f, 0.13f, 0.14f)));
        return new ModelNode("Plant").Child(pot).Child(shrub);
    }

    /// <summary>A wooden chest with gold bands and a domed lid.</summary>
    public static ModelNode Chest()
    {
        // The bands are 0.02 taller and deeper than the wood, so they stand 0.01 proud of each
        // face instead of sharing its plane and flickering.
        var body = new ModelNode("Body")
            .Add(Wood, new Shape().Box(V(0, -0.2f, 0), V(0.9f, 0.5f, 0.55f)))
            .Add(Gold, new Shape()
                .Box(V(-0.32f, -0.2f, 0), V(0.06f, 0.52f, 0.57f))
                .Box(V(0.32f, -0.2f, 0), V(0.06f, 0.52f, 0.57f))
                .Box(V(0, -0.05f, 0.285f), V(0.12f, 0.14f, 0.03f)));
        // The dome is a whole cylinder lying on its side, with its axis at the body's top edge
        // (-0.2 + 0.25 = 0.05) and its lower half hidden in the body. Its radius of 0.275 is half
        // the body's depth, so the two meet flush. The bands run from 0.29 to 0.35 on either side,
        // centred on the body's bands at 0.32.
        var lid = new ModelNode("Lid") { Translation = V(0, 0.05f, 0) }
            .Add(Wood, new Shape().Cylinder(V(-0.45f, 0, 0), 0.275f, 0.275f, 0.9f, 24, true, Roll(-90)))
            .Add(Gold, new Shape()
                .Cylinder(V(-0.35f, 0, 0), 0.285f, 0.285f, 0.06f, 24, true, Roll(-90))
                .Cylinder(V(0.29f, 0, 0), 0.285f, 0.285f, 0.06f, 24, true, Roll(-90)));
        return new ModelNode("Chest").Child(body).Child(lid);
    }

    /// <summary>A toy rocket with fins and a round window.</summary>
    public static ModelNode Rocket()
    {
        // The parts stack on shared heights: the hull ends at -0.35 + 0.6 = 0.25, where the nose
        // cone begins. The flame is a cone turned half a circle about x, so that it points down
        // from the nozzle.
        var body = new ModelNode("Hull")
            .Add(White, new Shape().Cylinder(V(0, -0.35f, 0), 0.16f, 0.18f, 0.6f))
            .Add(Red, new Shape().Cylinder(V(0, 0.25f, 0), 0.18f, 0f, 0.28f).Cylinder(V(0, -0.38f, 0), 0.14f, 0.16f, 0.05f))
            .Add(Glass, new Shape().Sphere(V(0, 0.07f, 0.16f), V(0.07f, 0.07f, 0.04f)))
            .Add(Flame, new Shape().Cylinder(V(0, -0.38f, 0), 0.1f, 0f, 0.14f, 16, true, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)));
        var fins = new ModelNode("Fins");
        var finShape = new Shape();
        for (int i = 0; i < 3; i++)
        {
            // The same turn must go to both the position and the box, or the fins would not point
            // outwards. The angles are 30, 150 and 270 degrees; the first fin's centre lands near
            // (0.11, -0.3, 0.19).
            var q = Yaw(120 * i + 30);
            finShape.Box(Vector3.Transform(V(0, -0.3f, 0.22f), q), V(0.03f, 0.22f, 0.14f), q);
        }
        fins.Add(Red, finShape);
        return new ModelNode("Rocket").Child(body).Child(fins);
    }

    /// <summary>A brick cottage with a tiled roof, a door, windows and a chimney.</summary>
    public static ModelNode House()
    {
        // The door and windows are centred on the wall planes (z = 0.3, x = ±0.4) and are 0.02
        // thick, so 0.01 shows outside.
        var walls = new ModelNode("Walls")
            .Add(Brick, new Shape().Box(V(0, -0.22f, 0), V(0.8f, 0.56f, 0.6f), null, 2f))
            .Add(Door, new Shape().Box(V(0, -0.33f, 0.3f), V(0.16f, 0.34f, 0.02f)))
            .Add(Glass, new Shape()
                .Box(V(-0.25f, -0.15f, 0.3f), V(0.14f, 0.13f, 0.02f))
                .Box(V(0.25f, -0.15f, 0.3f), V(0.14f, 0.13f, 0.02f))
                .Box(V(0.4f, -0.15f, 0), V(0.02f, 0.13f, 0.16f))
                .Box(V(-0.4f, -0.15f, 0), V(0.02f, 0.13f, 0.16f)))
            .Add(White, new Shape().Box(V(0, -0.5f, 0), V(0.86f, 0.03f, 0.66f)));
        // The roof's origin is the top of the walls, -0.22 + 0.28 = 0.06. The chimney is measured
        // from there too, and its top comes to 0.06 + 0.24 + 0.13 = 0.43.
        var roof = new ModelNode("Roof") { Translation = V(0, 0.06f, 0) }
            .Add(Tiles, new Shape().Prism(V(0, 0, 0), 0.9f, 0.72f, 0.36f))
            .Add(Brick, new Shape().Box(V(0.22f, 0.24f, -0.12f), V(0.1f, 0.26f, 0.1f)));
        return new ModelNode("House").Child(walls).Child(roof);
    }

    /// <summary>An iron lantern with a glowing glass and a handle.</summary>
    public static ModelNode Lantern()
    {
        // Four sides make the cylinder a tapering square roof, and Yaw(45) brings its corners over
        // the posts: 0.24 × cos 45° is about 0.17, just beyond their outer edge at 0.165.
        var frame = new Shape()
            .Box(V(0, -0.45f, 0), V(0.36f, 0.08f, 0.36f))
            .Cylinder(V(0, 0.16f, 0), 0.24f, 0.06f, 0.16f, 4, true, Yaw(45))
            .Box(V(0, 0.36f, 0), V(0.04f, 0.08f, 0.04f))
            .Box(V(-0.1f, 0.46f, 0), V(0.02f, 0.14f, 0.02f))
            .Box(V(0.1f, 0.46f, 0), V(0.02f, 0.14f, 0.02f))
            .Box(V(0, 0.53f, 0), V(0.22f, 0.02f, 0.02f));
        // The sign pairs give the four corners. Each post spans -0.42 to 0.16, from just inside
        // the base up to the roof.
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            frame.Box(V(x * 0.15f, -0.13f, z * 0.15f), V(0.03f, 0.58f, 0.03f));
        // The light's radius of 0.13 keeps it inside the posts, whose inner faces are at 0.135.
        var lamp = new ModelNode("Lantern")
            .Add(Iron, frame)
            .Add(Light, new Shape().Cylinder(V(0, -0.41f, 0), 0.13f, 0.13f, 0.55f, 16));
        return lamp;
    }

    /// <summary>A plank chair with a slatted back.</summary>
    public static ModelNode Chair()
    {
        var shape = new Shape().Box(V(0, -0.05f, 0), V(0.5f, 0.05f, 0.48f), null);
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            shape.Box(V(x * 0.21f, -0.29f, z * 0.2f), V(0.05f, 0.44f, 0.05f));
        // The uprights start at the seat's top, 0.25 - 0.275 = -0.025. They are a separate shape
        // because they take another look than the seat and legs.
        var back = new Shape()
            .Box(V(-0.21f, 0.25f, -0.2f), V(0.05f, 0.55f, 0.05f))
            .Box(V(0.21f, 0.25f, -0.2f), V(0.05f, 0.55f, 0.05f));
        // Slats sit at heights 0.12, 0.25 and 0.38; at 0.38 wide they run 0.005 into each upright,
        // which leaves no gap.
        for (int i = 0; i < 3; i++) back.Box(V(0, 0.12f + 0.13f * i, -0.2f), V(0.38f, 0.07f, 0.025f));
        return new ModelNode("Chair").Add(Planks, shape).Add(Wood, back);
    }

    /// <summary>A windmill whose head turns on its tower and whose sails turn on the head.</summary>
    public static (ModelNode Root, ModelClip[] Clips) Windmill()
    {
        var tower = new ModelNode("Tower")
            .Add(Plaster, new Shape().Cylinder(V(0, -0.5f, 0), 0.24f, 0.15f, 0.72f, 16))
            .Add(Door, new Shape().Box(V(0, -0.42f, 0.225f), V(0.1f, 0.16f, 0.04f)))
            .Add(Glass, new Shape().Box(V(0, -0.12f, 0.19f), V(0.07f, 0.09f, 0.03f)));
        var sails = new Shape();
        for (int i = 0; i < 4; i++)
        {
            // Each arm is built pointing up and then turned by 0, 90, 180 or 270 degrees about the
            // hub. The cloth is set to one side of its spar, so all four trail the same way round.
            var q = Roll(90 * i);
            sails.Box(Vector3.Transform(V(0, 0.25f, 0), q), V(0.02f, 0.46f, 0.015f), q);
            sails.Box(Vector3.Transform(V(0.05f, 0.28f, 0.005f), q), V(0.09f, 0.36f, 0.01f), q);
        }
        // The origin is the hub, since a rotation channel turns a node about its own origin. The
        // axle is tipped from y to z to point out of the head.
        var rotor = new ModelNode("Rotor") { Translation = V(0, 0.02f, 0.2f) }
            .Add(Wood, sails)
            .Add(Iron, new Shape().Cylinder(V(0, 0, -0.06f), 0.04f, 0.04f, 0.1f, 12, true, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));
        // Replaces the look of the first part added above, so the sails are drawn with Sail, not
        // Wood. It relies on the sails staying at index 0.
        rotor.Parts[0] = (Sail, sails);
        // The rotor hangs under the head, so turning "Head" carries the sails along. The cone
        // starts at 0.26 - 0.04 = 0.22, the top of the tower.
        var head = new ModelNode("Head") { Translation = V(0, 0.26f, 0) }
            .Add(Red, new Shape().Cylinder(V(0, -0.04f, 0), 0.17f, 0f, 0.2f, 16))
            .Add(Wood, new Shape().Box(V(0, -0.02f, 0.08f), V(0.12f, 0.1f, 0.16f)))
            .Child(rotor);
        var root = new ModelNode("Windmill").Child(tower).Child(head);

        // Samples both ends, giving steps + 1 keys; the function gets a fraction from 0 to 1,
        // while the key is in seconds. Steps must be at least 1 and the duration above zero, or
        // times would not be distinct numbers.
        static IReadOnlyDictionary<float, Quaternion> Keys(Func<float, Quaternion> at, float duration, int steps) =>
            Enumerable.Range(0, steps + 1).ToDictionary(i => duration * i / steps, i => at((float)i / steps));
        // Full turns need keys between their ends, because interpolation takes the shorter way
        // round and 0 to -360 alone would stand still. Spin has a key every 0.25 s, 45 degrees
        // apart. Sway peaks at 25 degrees after 0.75 s, and Idle rocks 12 degrees either way.
        // Every clip ends in the pose it began with, so it can loop without a jump.
        var clips = new[]
        {
            new ModelClip("Spin", new Dictionary<string, IReadOnlyDictionary<float, Quaternion>>
            {
                ["Rotor"] = Keys(t => Roll(-360 * t), 2f, 8),
            }),
            new ModelClip("Sway", new Dictionary<string, IReadOnlyDictionary<float, Quaternion>>
            {
                ["Head"] = Keys(t => Yaw(25 * MathF.Sin(MathF.Tau * t)), 3f, 12),
                ["Rotor"] = Keys(t => Roll(-360 * t), 3f, 12),
            }),
            new ModelClip("Idle", new Dictionary<string, IReadOnlyDictionary<float, Quaternion>>
            {
                ["Rotor"] = Keys(t => Roll(-12 * MathF.Sin(MathF.Tau * t)), 4f, 8),
            }),
        };
        return (root, clips);
    }
}
