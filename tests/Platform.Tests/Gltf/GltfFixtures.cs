/*
 * Builds small glTF models in memory with SharpGLTF's schema classes, for tests to load. Model
 * assembles one scene whose root carries a textured, turned node and an untextured one beside it,
 * and Glb turns that model into binary glTF bytes. Both nodes get their mesh from the same
 * triangle helper, which stores its vertex streams through Vectors, while the picture is drawn and
 * encoded by the engine's own Texture2D. Each call builds a new model, so a test can change the
 * one it gets without affecting another test.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Vantle.Engine;
using TextureWrapMode = SharpGLTF.Schema2.TextureWrapMode;

namespace Vantle.Platform.Tests.Gltf;

/// <summary>Small glTF files made for a test: a textured triangle on a turned child node, and a plain one beside it.</summary>
internal static class GltfFixtures
{
    /// <summary>glTF-space placement of the node "Arm": moved (1, 2, 3) and turned +90° about y.</summary>
    public static readonly Vector3 ArmTranslation = new(1f, 2f, 3f);

    public static readonly Color32 White = new(255, 255, 255, 255);

    public static ModelRoot Model()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Fixture");
        var root = scene.CreateNode("Root");
        var arm = root.CreateNode("Arm");
        // The turn comes before the move: the triangle's corner at (1, 0, 0) is turned to (0, 0,
        // −1) and so ends at (1, 2, 2) in the root's space.
        arm.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), ArmTranslation);
        arm.Mesh = Triangle(model, "Textured", TexturedMaterial(model));
        var plain = root.CreateNode("Plain");
        var material = model.CreateMaterial("Blue");
        material.InitializePBRMetallicRoughness();
        // BaseColor belongs to the metallic-roughness block, so the lookup has to follow the
        // initialization above. Setting the channel's colour writes through to the material.
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(0f, 0f, 1f, 1f);
        plain.Mesh = Triangle(model, "Plain", material);
        return model;
    }

    public static byte[] Glb() => Model().WriteGLB().ToArray();

    /// <summary>A 2x2 picture whose top-left pixel (as the file stores it) is red and the rest white.</summary>
    public static byte[] Picture()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);
        // Pixels go in from the bottom row up, so index 2 (row 1, column 0) is the left pixel of
        // the top row.
        texture.SetPixels32(new[] { GltfFixtures.White, GltfFixtures.White, new Color32(255, 0, 0, 255), GltfFixtures.White });
        return texture.EncodeToPNG();
    }

    private static SharpGLTF.Schema2.Material TexturedMaterial(ModelRoot model)
    {
        var material = model.CreateMaterial("Red");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = new Vector4(1f, 0.5f, 0f, 1f);
        // The first 0 selects TEXCOORD_0, the only coordinate set the triangle has; the null means
        // there is no fallback picture.
        channel.SetTexture(0, model.UseImage(new MemoryImage(Picture())), null,
            TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        return material;
    }

    private static SharpGLTF.Schema2.Mesh Triangle(ModelRoot model, string name, SharpGLTF.Schema2.Material material)
    {
        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vectors(model, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vectors(model, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vectors(model, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, DimensionType.VEC2));
        var indices = model.CreateAccessor();
        // Three 32-bit indices make a view of 12 bytes; the null length takes all of them and the
        // zero stride means tightly packed.
        indices.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(new uint[] { 0, 1, 2 }.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
            0, 3, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
        return mesh;
    }

    /// <summary>
    /// The caller must pass the dimensions that match T, such as VEC3 for Vector3, because the
    /// array is reinterpreted as raw floats and nothing here compares the two.
    /// </summary>
    internal static Accessor Vectors<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // The bounds are computed from the data just set, so this has to come after it; glTF
        // demands minimum and maximum on position accessors.
        accessor.UpdateBounds();
        return accessor;
    }
}
