using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using TextureWrapMode = SharpGLTF.Schema2.TextureWrapMode;

namespace Vantle.Platform.Tests.Gltf;

/// <summary>Small glTF files that each use one part of the format: materials, attributes, skins, morph targets, picture fallbacks, required extensions.</summary>
internal static class GltfFeatureFixtures
{
    /// <summary>Four triangles side by side, each with one material: metal with every map, blended glass, unlit, and the default.</summary>
    public static byte[] Materials()
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Materials").CreateNode("Panel");
        var mesh = model.CreateMesh("Panel");
        var picture = model.UseImage(new MemoryImage(GltfFixtures.Picture()));

        var metal = model.CreateMaterial("Metal");
        metal.InitializePBRMetallicRoughness();
        var baseColor = metal.FindChannel("BaseColor")!.Value;
        baseColor.Color = new Vector4(0.5f, 0.25f, 1f, 0.8f);
        baseColor.SetTexture(1, picture, null, TextureWrapMode.MIRRORED_REPEAT, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        baseColor.SetTransform(new Vector2(0.1f, 0.2f), new Vector2(2f, 3f), 0.3f, 0);
        var metalRough = metal.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", 0.7f);
        metalRough.SetFactor("RoughnessFactor", 0.2f);
        metalRough.SetTexture(0, picture);
        var normal = metal.FindChannel("Normal")!.Value;
        normal.SetTexture(0, picture);
        normal.SetFactor("NormalScale", 0.6f);
        var occlusion = metal.FindChannel("Occlusion")!.Value;
        occlusion.SetTexture(1, picture);
        occlusion.SetFactor("OcclusionStrength", 0.4f);
        var emissive = metal.FindChannel("Emissive")!.Value;
        emissive.Color = new Vector4(1f, 0.5f, 0f, 1f);
        emissive.SetFactor("EmissiveStrength", 3f);
        emissive.SetTexture(0, picture);
        metal.Alpha = AlphaMode.MASK;
        metal.AlphaCutoff = 0.3f;
        metal.DoubleSided = true;

        var glass = model.CreateMaterial("Glass");
        glass.InitializePBRMetallicRoughness();
        var tint = glass.FindChannel("BaseColor")!.Value;
        tint.Color = new Vector4(0.2f, 0.4f, 0.9f, 0.3f);
        glass.Alpha = AlphaMode.BLEND;
        var flat = model.CreateMaterial("Flat");
        flat.InitializeUnlit();
        var plain = model.CreateMaterial("Plain");
        plain.InitializePBRMetallicRoughness();

        foreach (var (material, i) in new[] { metal, glass, flat, plain }.Select((m, i) => (m, i)))
        {
            var primitive = mesh.CreatePrimitive();
            var x = 2f * i;
            primitive.SetVertexAccessor("POSITION", GltfFixtures.Vectors(model, new[] { new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0), new Vector3(x, 1, 0) }, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", GltfFixtures.Vectors(model, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, DimensionType.VEC2));
            primitive.SetVertexAccessor("TEXCOORD_1", GltfFixtures.Vectors(model, new[] { Vector2.One, Vector2.UnitY, Vector2.UnitX }, DimensionType.VEC2));
            primitive.Material = material;
        }
        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A triangle with two sets of texture coordinates, vertex colours and positions moved by a
    /// sparse accessor, drawn beside a line strip; and a node whose mesh is points alone.
    /// </summary>
    public static byte[] Geometry()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Geometry");
        var mesh = model.CreateMesh("Mixed");
        var triangle = mesh.CreatePrimitive();
        var positions = GltfFixtures.Vectors(model, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, DimensionType.VEC3);
        positions.CreateSparseData(new Dictionary<int, Vector3> { [1] = new(5f, 5f, 5f) });
        triangle.SetVertexAccessor("POSITION", positions);
        triangle.SetVertexAccessor("TEXCOORD_0", GltfFixtures.Vectors(model, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, DimensionType.VEC2));
        triangle.SetVertexAccessor("TEXCOORD_1", GltfFixtures.Vectors(model, new[] { new Vector2(0.5f, 0.25f), Vector2.One, Vector2.Zero }, DimensionType.VEC2));
        triangle.SetVertexAccessor("COLOR_0", GltfFixtures.Vectors(model, new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 0.5f), new Vector4(0, 0, 1, 1) }, DimensionType.VEC4));
        var line = mesh.CreatePrimitive();
        line.DrawPrimitiveType = PrimitiveType.LINE_STRIP;
        line.SetVertexAccessor("POSITION", GltfFixtures.Vectors(model, new[] { Vector3.Zero, Vector3.One }, DimensionType.VEC3));
        scene.CreateNode("Mixed").Mesh = mesh;

        var dots = model.CreateMesh("Dots");
        var points = dots.CreatePrimitive();
        points.DrawPrimitiveType = PrimitiveType.POINTS;
        points.SetVertexAccessor("POSITION", GltfFixtures.Vectors(model, new[] { Vector3.Zero, Vector3.One, Vector3.UnitZ }, DimensionType.VEC3));
        scene.CreateNode("Dots").Mesh = dots;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Two bones, "Hip" at the origin and "Knee" a unit above it, and a triangle bound to them:
    /// vertex 0 at the hip, vertex 1 two units up on the knee alone, vertex 2 at (1, 1, 0) half on
    /// each. The clip "Bend" turns the knee from rest to +90° about z in one second, linearly.
    /// </summary>
    public static byte[] Skinned()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Skinned");
        var figure = scene.CreateNode("Figure");
        var hip = figure.CreateNode("Hip");
        var knee = hip.CreateNode("Knee");
        knee.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, Vector3.UnitY);
        var body = figure.CreateNode("Body");

        var mesh = model.CreateMesh("Body");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", GltfFixtures.Vectors(model, new[] { Vector3.Zero, new Vector3(0, 2, 0), new Vector3(1, 1, 0) }, DimensionType.VEC3));
        var joints = model.CreateAccessor();
        joints.SetVertexData(model.UseBufferView(new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0 }, 0, null, 0, BufferMode.ARRAY_BUFFER),
            0, 3, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        primitive.SetVertexAccessor("JOINTS_0", joints);
        primitive.SetVertexAccessor("WEIGHTS_0", GltfFixtures.Vectors(model, new[] { Vector4.UnitX, Vector4.UnitX, new Vector4(0.5f, 0.5f, 0, 0) }, DimensionType.VEC4));
        body.Mesh = mesh;
        var skin = model.CreateSkin("Legs");
        skin.BindJoints(new[] { (hip, Matrix4x4.Identity), (knee, Matrix4x4.CreateTranslation(0, -1, 0)) });
        body.Skin = skin;

        var bend = model.CreateAnimation("Bend");
        bend.CreateRotationChannel(knee, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        }, true);
        return model.WriteGLB().ToArray();
    }

    /// <summary>A triangle with one morph target that lifts vertex 0 by (0, 0, 1); the clip "Grow" takes its weight from 0 to 1 in a second.</summary>
    public static byte[] Morphing()
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Morphing").CreateNode("Blob");
        var mesh = model.CreateMesh("Blob");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", GltfFixtures.Vectors(model, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, DimensionType.VEC3));
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor>
        {
            ["POSITION"] = GltfFixtures.Vectors(model, new[] { Vector3.UnitZ, Vector3.Zero, Vector3.Zero }, DimensionType.VEC3),
        });
        mesh.SetMorphWeights(new[] { 0f });
        node.Mesh = mesh;
        model.CreateAnimation("Grow").CreateMorphChannel(node, new Dictionary<float, float[]> { [0f] = new[] { 0f }, [1f] = new[] { 1f } }, 1, true);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Three empty nodes moved along x from 0 to 1 in a second by the clip "Move", one per
    /// interpolation: "Step", "Linear", and "Cubic" leaving its first key at speed 2 and arriving
    /// at speed 0.
    /// </summary>
    public static byte[] Interpolations()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Interpolations");
        var move = model.CreateAnimation("Move");
        var keys = new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = Vector3.UnitX };
        move.CreateTranslationChannel(scene.CreateNode("Step"), keys, false);
        move.CreateTranslationChannel(scene.CreateNode("Linear"), keys, true);
        move.CreateTranslationChannel(scene.CreateNode("Cubic"), new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            [0f] = (Vector3.Zero, Vector3.Zero, new Vector3(2f, 0f, 0f)),
            [1f] = (Vector3.Zero, Vector3.UnitX, Vector3.Zero),
        });
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A triangle stored as a quantizing encoder stores it, written out by hand (the writer here
    /// lays attributes out as plain floats only): positions as 16-bit integers 0 to 1000 in rows
    /// of eight bytes, the node scaled by 0.001, and texture coordinates as normalised bytes in
    /// rows of four; the file requires KHR_mesh_quantization.
    /// </summary>
    public static byte[] Quantized()
    {
        var data = new List<byte>();
        foreach (var (x, y) in new[] { (0, 0), (1000, 0), (0, 1000) })
            data.AddRange(MemoryMarshal.AsBytes(new short[] { (short)x, (short)y, 0, 0 }.AsSpan()).ToArray());
        data.AddRange(new byte[] { 0, 0, 0, 0, 255, 0, 0, 0, 0, 255, 0, 0 });
        var uri = "data:application/octet-stream;base64," + Convert.ToBase64String(data.ToArray());
        return Encoding.UTF8.GetBytes($$$"""
            {"asset":{"version":"2.0"},"extensionsUsed":["KHR_mesh_quantization"],"extensionsRequired":["KHR_mesh_quantization"],
             "scene":0,"scenes":[{"name":"Quantized","nodes":[0]}],
             "nodes":[{"name":"Small","mesh":0,"scale":[0.001,0.001,0.001]}],
             "meshes":[{"name":"Small","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1}}]}],
             "buffers":[{"byteLength":{{{data.Count}}},"uri":"{{{uri}}}"}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":24,"byteStride":8,"target":34962},
                            {"buffer":0,"byteOffset":24,"byteLength":12,"byteStride":4,"target":34962}],
             "accessors":[{"bufferView":0,"componentType":5122,"count":3,"type":"VEC3","min":[0,0,0],"max":[1000,1000,0]},
                          {"bufferView":1,"componentType":5121,"normalized":true,"count":3,"type":"VEC2"}]}
            """);
    }

    /// <summary>A textured triangle whose texture's first image is a WebP picture and whose fallback is the PNG picture.</summary>
    public static byte[] WithFallback()
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Fallback").CreateNode("Card");
        var material = model.CreateMaterial("Card");
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        var png = model.UseImage(new MemoryImage(GltfFixtures.Picture()));
        var webp = model.UseImage(new MemoryImage(WebpHeader()));
        var texture = model.UseTexture(webp, png);
        channel.SetTexture(0, texture);
        var mesh = model.CreateMesh("Card");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", GltfFixtures.Vectors(model, new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", GltfFixtures.Vectors(model, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, DimensionType.VEC2));
        primitive.Material = material;
        node.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>The head of a WebP file: enough for the format to be recognised, not a picture any decoder here reads.</summary>
    private static byte[] WebpHeader()
    {
        var bytes = new byte[32];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(bytes, 0);
        BitConverter.GetBytes(24).CopyTo(bytes, 4);
        Encoding.ASCII.GetBytes("WEBPVP8 ").CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>A glTF text that requires the named extensions, and the same as GLB.</summary>
    public static (byte[] Text, byte[] Binary) Requiring(params string[] extensions)
    {
        var names = string.Join(",", extensions.Select(e => $"\"{e}\""));
        var json = Encoding.UTF8.GetBytes($$"""{"asset":{"version":"2.0"},"extensionsUsed":[{{names}}],"extensionsRequired":[{{names}}],"scenes":[{}],"scene":0}   """);
        int padded = (json.Length + 3) / 4 * 4;
        var glb = new byte[20 + padded];
        Encoding.ASCII.GetBytes("glTF").CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        Array.Fill(glb, (byte)' ', 20, padded);
        json.CopyTo(glb, 20);
        return (json, glb);
    }
}
