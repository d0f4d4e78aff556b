using System.Numerics;

namespace Vantle.SampleModels;

/// <summary>Samples that show the materials off: metal plates with bumps and glowing seams, a fern cut out of its picture, a glass vase.</summary>
public static class MaterialSamples
{
    private static readonly Look Plates = new("plates", new Vector4(0.85f, 0.87f, 0.9f, 1))
    {
        Metallic = 1f,
        Roughness = 1f,
        MetalRoughPicture = Pictures.PlatesMetalRough,
        NormalPicture = Pictures.PlatesNormal,
        Emissive = new Vector3(0.2f, 0.85f, 1f),
        EmissiveStrength = 2f,
        EmissivePicture = Pictures.PlatesGlow,
    };
    private static readonly Look Stand = new("stand", new Vector4(0.12f, 0.12f, 0.14f, 1)) { Roughness = 0.9f };
    private static readonly Look Frond = new("frond", new Vector4(1, 1, 1, 1), Pictures.Frond) { Roughness = 0.65f, Alpha = LookAlpha.Mask, DoubleSided = true };
    private static readonly Look Stem = new("stem", new Vector4(0.30f, 0.42f, 0.18f, 1)) { Roughness = 0.8f };
    private static readonly Look Clay = new("clay", new Vector4(0.55f, 0.50f, 0.45f, 1)) { Roughness = 0.9f };
    private static readonly Look Glass = new("clear glass", new Vector4(0.75f, 0.88f, 0.95f, 0.3f)) { Roughness = 0.05f, Alpha = LookAlpha.Blend, DoubleSided = true };
    private static readonly Look Pebble = new("pebble", new Vector4(0.85f, 0.35f, 0.25f, 1)) { Roughness = 0.5f };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A metal orb of plates on a dark stand: roughness and metal, normal and glow maps.</summary>
    public static ModelNode Orb() => new ModelNode("Orb")
        .Add(Plates, new Shape().Sphere(V(0, 0.08f, 0), V(0.38f, 0.38f, 0.38f), 24, 40))
        .Add(Stand, new Shape().Cylinder(V(0, -0.5f, 0), 0.3f, 0.16f, 0.2f, 32));

    /// <summary>A fern in a pot: fronds are pictures with holes, drawn on both faces.</summary>
    public static ModelNode Fern()
    {
        var fronds = new Shape();
        for (int i = 0; i < 7; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.Tau / 7f);
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f + 0.1f * (i % 3));
            var q = turn * lean;
            fronds.Box(V(0, -0.2f, 0) + Vector3.Transform(V(0, 0.33f, 0), q), V(0.32f, 0.66f, 0.004f), q);
        }
        return new ModelNode("Fern")
            .Add(Clay, new Shape().Cylinder(V(0, -0.5f, 0), 0.16f, 0.2f, 0.28f, 24))
            .Add(Stem, new Shape().Cylinder(V(0, -0.25f, 0), 0.03f, 0.02f, 0.12f, 8))
            .Add(Frond, fronds);
    }

    /// <summary>A clear glass vase, blended, with a red pebble inside that shows through it.</summary>
    public static ModelNode Vase() => new ModelNode("Vase")
        .Add(Pebble, new Shape().Sphere(V(0, -0.36f, 0), V(0.12f, 0.1f, 0.12f)))
        .Add(Glass, new Shape()
            .Cylinder(V(0, -0.5f, 0), 0.2f, 0.2f, 0.01f, 32)
            .Cylinder(V(0, -0.49f, 0), 0.2f, 0.28f, 0.49f, 32, false)
            .Cylinder(V(0, 0f, 0), 0.28f, 0.14f, 0.35f, 32, false)
            .Cylinder(V(0, 0.35f, 0), 0.14f, 0.18f, 0.15f, 32, false));
}
