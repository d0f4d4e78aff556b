/*
 * Loads generated glTF files through the importer and checks what arrives in the engine's scene:
 * materials, vertex attributes, deformed meshes, sampled clips and error sentences. Most tests go
 * through Loaded, which writes the fixture's bytes to a file and insists that the load succeeded;
 * the refusal tests call Load themselves to see the fault. Tests of moving things pose a clip at a
 * chosen time with its speed at zero, then step the shared _runtime once so that the pose reaches
 * the nodes and meshes. Expected numbers are in the engine's space, where x is mirrored and v runs
 * upwards compared with glTF.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Tests.Gltf;

/// <summary>The parts of the format beyond a tree of plain meshes: materials, attributes, skins, morph targets, picture fallbacks and required extensions.</summary>
public sealed partial class GltfImporterTests
{
    /// <summary>
    /// The task must already be complete when Load returns, since nothing here waits for it. On
    /// failure the assertion shows the importer's own error text.
    /// </summary>
    private SceneObject Loaded(string name, byte[] glb)
    {
        var (importer, load, _) = Load(Write(name, glb));
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
        return importer.LastLoadedScene!;
    }

    /// <summary>
    /// Decodes an sRGB channel to linear light. The engine's colours hold encoded values while glTF
    /// factors are linear, so a factor of 0.5 is stored as about 0.735 and comes back here as 0.5.
    /// Values above 1 follow the power branch too.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    [Fact]
    public void Materials_carry_their_metal_and_roughness_values_maps_transforms_and_alpha_modes()
    {
        var panel = Loaded("materials.glb", GltfFeatureFixtures.Materials()).Transform.Find("Panel")!;
        var materials = panel.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(new[] { "Metal", "Glass", "Flat", "Plain" }, materials.Select(m => m!.Name));
        Assert.Equal(new[] { BuiltInShaders.Lit, BuiltInShaders.LitTransparent, BuiltInShaders.Lit, BuiltInShaders.Lit }, materials.Select(m => m!.Shader.Name));

        var metal = materials[0]!;
        Assert.Equal(0.5f, Linear(metal.Color.R), 3);
        Assert.Equal(0.25f, Linear(metal.Color.G), 3);
        Assert.Equal(0.8f, metal.Color.A, 3);
        var floats = new[] { "_Metallic", "_Roughness", "_BumpScale", "_OcclusionStrength", "_Cutoff", "_Cull", "_Unlit" }.Select(metal.GetFloat);
        // Compared without rounding and in the order of the names above, so each factor has to
        // arrive as the same float.
        Assert.Equal(new[] { 0.7f, 0.2f, 0.6f, 0.4f, 0.3f, 0f, 0f }, floats);
        // The emissive factor times its strength, past 1 where it is bright.
        var glow = metal.GetColor("_EmissionColor");
        // Red and green are rounded because encoding and decoding cost a little precision; zero
        // passes through the linear branch exactly and needs none.
        Assert.Equal((3f, 1.5f, 0f), (MathF.Round(Linear(glow.R), 3), MathF.Round(Linear(glow.G), 3), Linear(glow.B)));
        foreach (var map in new[] { Material.MainTextureProperty, "_MetallicRoughnessMap", "_BumpMap", "_OcclusionMap", "_EmissionMap" })
            Assert.NotNull(metal.GetTexture(map));

        var baseTransform = metal.GetTextureTransform(Material.MainTextureProperty);
        Assert.Equal((new Vector2(0.1f, 0.2f), 0.3f, new Vector2(2f, 3f), 0), (baseTransform.Offset, baseTransform.Rotation, baseTransform.Scale, baseTransform.TexCoord));
        Assert.Equal(1, metal.GetTextureTransform("_OcclusionMap").TexCoord);
        Assert.Equal(TextureTransform.Identity, metal.GetTextureTransform("_BumpMap"));
        // (1, 0) in the picture's v-down space: scaled to (2, 0), turned 0.3 rad counter-clockwise as seen (towards −v), offset.
        var moved = Vector2.Transform(new Vector2(1f, 1f), baseTransform.Matrix);
        // In numbers: (2, 0) turned gives (1.911, −0.591), the offset makes it (2.011, −0.391),
        // and flipping v back to the engine's direction gives (2.011, 1.391).
        var expected = new Vector2(2f * MathF.Cos(0.3f) + 0.1f, 1f - (-2f * MathF.Sin(0.3f) + 0.2f));
        Assert.True(Vector2.Distance(expected, moved) < 1e-5f, $"{moved} is not {expected}");

        var picture = (Texture2D)metal.MainTexture!;
        // The two pictures of this one material differ in wrapping and mip chain, which shows that
        // sampler settings are kept per texture and not per material.
        Assert.Equal((TextureWrapMode.Mirror, TextureWrapMode.Clamp, FilterMode.Point, false), (picture.WrapModeU, picture.WrapModeV, picture.FilterMode, picture.MipChain));
        Assert.Equal((TextureWrapMode.Repeat, TextureWrapMode.Repeat, true), (Repeat(metal, "_BumpMap").WrapModeU, Repeat(metal, "_BumpMap").WrapModeV, Repeat(metal, "_BumpMap").MipChain));

        var (glass, flat, plain) = (materials[1]!, materials[2]!, materials[3]!);
        Assert.Equal(0.3f, glass.Color.A, 3);
        Assert.Equal(1f, flat.GetFloat("_Unlit"));
        // Metallic and roughness of 1 are also the values glTF prescribes when a material states
        // neither.
        Assert.Equal((0f, 2f, 1f, 1f), (plain.GetFloat("_Cutoff"), plain.GetFloat("_Cull"), plain.GetFloat("_Metallic"), plain.GetFloat("_Roughness")));
        // A scene snapshot, which headless scripts read, tells the same values.
        var described = SceneSnapshot.Describe(panel.SceneObject, "")["components"]!.AsArray()
            .Single(c => (string?)c!["type"] == nameof(MeshRenderer))!["state"]!["litMaterials"]!.AsArray();
        Assert.Equal(4, described.Count);
        // These are exact comparisons of doubles. The float 0.7 widened to a double would be about
        // 0.69999999, so the snapshot has to hold the short decimal instead.
        Assert.Equal((0.7, 0.2, 0.3, 0.0), ((double)described[0]!["_Metallic"]!, (double)described[0]!["_Roughness"]!, (double)described[0]!["_Cutoff"]!, (double)described[0]!["_Cull"]!));
        Assert.Equal(1, (int)described[0]!["maps"]!["_OcclusionMap"]!["texCoord"]!);
        Assert.Equal(BuiltInShaders.LitTransparent, (string?)described[1]!["shader"]);

        var mesh = panel.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        // Four submeshes share one vertex list with 12 second coordinates, three for each of the
        // four materials.
        Assert.Equal((4, 12), (mesh.SubMeshCount, mesh.Uv2.Length));
        Assert.Equal(new Vector2(1f, 0f), mesh.Uv2[0]);
    }

    /// <summary>
    /// Fetches the texture in the named slot without looking at its wrap mode. An empty slot gives
    /// null, which makes the caller fail on its first property access.
    /// </summary>
    private static Texture2D Repeat(Material material, string map) => (Texture2D)material.GetTexture(map)!;

    [Fact]
    public void Attributes_come_through_and_points_and_lines_are_left_out_with_one_line_and_no_empty_mesh()
    {
        // Capturing starts before the load because the lines checked at the end are written while
        // the file is being imported.
        using var log = Log.Capture();
        var scene = Loaded("geometry.glb", GltfFeatureFixtures.Geometry());
        var mixed = scene.Transform.Find("Mixed")!.SceneObject;
        var mesh = mixed.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(-5f, 5f, 5f), Vector3.UnitY }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0.5f, 0.75f), new Vector2(1f, 0f), new Vector2(0f, 1f) }, mesh.Uv2);
        Assert.Equal(new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 128), new Color32(0, 0, 255, 255) }, mesh.Colors);

        var dots = scene.Transform.Find("Dots")!.SceneObject;
        Assert.Null(dots.GetComponent<MeshRenderer>());
        Assert.Null(dots.GetComponent<MeshFilter>());
        Assert.Null(dots.GetComponent<Collider>());
        // Only Mixed counts as a mesh: Dots keeps its node in the tree but gets no renderer,
        // filter or collider.
        Assert.Equal(1, scene.GetComponent<LoadedModel>()!.MeshCount);
        // Single fails on a second matching entry as well as on none, so each node may be reported
        // only once.
        Assert.Single(log.Entries, e => e.Message is var l && l.Contains("Mixed") && l.Contains("points or lines left out"));
        Assert.Single(log.Entries, e => e.Message is var l && l.Contains("Dots") && l.Contains("points or lines left out"));
    }

    [Fact]
    public void A_skinned_vertex_follows_its_bones_as_the_clip_turns_them()
    {
        var scene = Loaded("skinned.glb", GltfFeatureFixtures.Skinned());
        var body = scene.Transform.Find("Figure/Body")!.SceneObject;
        var deformer = body.GetComponent<MeshDeformer>()!;
        Assert.Equal(2, deformer.Bones.Length);
        var animation = scene.GetComponent<Animation>()!;
        animation.Play("Bend");
        var state = animation["Bend"]!;
        state.Time = 0.5f;
        // Zero speed keeps the clip at 0.5 s; otherwise the step below would move it on before the
        // pose is taken.
        state.Speed = 0f;
        _runtime.Step();

        // Worked out by hand in glTF's space, then mirrored: at 0.5 s the knee has turned 45° about z.
        // Vertex 1, a unit above the knee: (−sin 45°, 1 + cos 45°, 0). Vertex 2, half on each bone:
        // ½ (1, 1, 0) + ½ ((cos 45°, 1 + sin 45°, 0)).
        float h = MathF.Sqrt(0.5f);
        // With h about 0.7071, vertex 1 is expected at (0.7071, 1.7071, 0) and vertex 2 at
        // (−0.8536, 1.3536, 0). The sign of each x is already flipped for the engine.
        var expected = new[] { Vector3.Zero, new Vector3(h, 1f + h, 0f), new Vector3(-(0.5f + 0.5f * h), 0.5f + 0.5f * (1f + h), 0f) };
        var shown = body.GetComponent<MeshFilter>()!.Mesh!;
        // The filter must show the deformer's output, while the shared mesh checked at the end
        // keeps its rest position (0, 2, 0). Writing the pose into the shared mesh would spoil the
        // base for the next deformation.
        Assert.Same(deformer.DeformedMesh, shown);
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(expected[i], shown.Vertices[i]) < 1e-4f, $"vertex {i} is at {shown.Vertices[i]}, not {expected[i]}");
        Assert.Equal(new Vector3(0f, 2f, 0f), deformer.SharedMesh!.Vertices[1]);
    }

    [Fact]
    public void Morph_weights_follow_their_clip_and_reshape_the_mesh()
    {
        var scene = Loaded("morphing.glb", GltfFeatureFixtures.Morphing());
        var blob = scene.Transform.Find("Blob")!.SceneObject;
        var deformer = blob.GetComponent<MeshDeformer>()!;
        Assert.Equal(new[] { 0f }, deformer.Weights);
        var animation = scene.GetComponent<Animation>()!;
        animation.Play("Grow");
        var state = animation["Grow"]!;
        state.Time = 0.25f;
        state.Speed = 0f;
        _runtime.Step();
        // The weight reaches 0.25 at a quarter of a second, and the same fraction of the target's
        // offset puts vertex 0 a quarter of a unit along z.
        Assert.Equal(0.25f, deformer.Weights[0], 4);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.25f), blob.GetComponent<MeshFilter>()!.Mesh!.Vertices[0]) < 1e-5f);
    }

    [Fact]
    public void Step_linear_and_cubic_spline_keys_each_move_their_node_as_the_format_says()
    {
        var scene = Loaded("interpolations.glb", GltfFeatureFixtures.Interpolations());
        var animation = scene.GetComponent<Animation>()!;
        animation.Play("Move");
        var state = animation["Move"]!;
        state.Time = 0.5f;
        state.Speed = 0f;
        _runtime.Step();
        // Half way: a step still holds the first key; a line is half way; the cubic Hermite curve
        // with tangents 2 and 0 over one second gives ½·0 + ⅛·2 + ½·1 − ⅛·0 = 0.75. Mirrored into the engine's x.
        var x = new[] { "Step", "Linear", "Cubic" }.Select(n => scene.Transform.Find(n)!.LocalPosition.X);
        // Rounding to four digits absorbs sampling error. A mirrored zero can come back as −0,
        // which still equals 0.
        Assert.Equal(new[] { 0f, -0.5f, -0.75f }, x.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Quantized_positions_and_texture_coordinates_come_out_as_the_numbers_they_stand_for()
    {
        var small = Loaded("quantized.gltf", GltfFeatureFixtures.Quantized()).Transform.Find("Small")!;
        var mesh = small.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        // Positions stay in their large integer units and the node's scale brings them down: 1000
        // × 0.001 is one unit. Texture coordinates are already scaled to 0..1 with v flipped, so
        // the first corner reads (0, 1).
        Assert.Equal(new[] { Vector3.Zero, new Vector3(-1000f, 0f, 0f), new Vector3(0f, 1000f, 0f) }, mesh.Vertices);
        Assert.Equal(new[] { new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 0f) }, mesh.Uv);
        Assert.Equal(Vector3.One * 0.001f, small.LocalScale);
    }

    [Fact]
    public void A_picture_the_loader_cannot_decode_gives_way_to_its_fallback()
    {
        var card = Loaded("fallback.glb", GltfFeatureFixtures.WithFallback()).Transform.Find("Card")!.SceneObject;
        var picture = (Texture2D)card.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        // The size and the red pixel tell which picture was used. Rows count from the bottom, so
        // (0, 1) is the top-left pixel of a picture two high.
        Assert.Equal((2, 2), (picture.Width, picture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(0, 1));
    }

    /// <summary>
    /// Each case pairs the required extensions with the full sentence expected. The second one also
    /// lists KHR_texture_transform, which the loader reads, so the sentence leaves it out, keeps
    /// the others in file order and uses the plural.
    /// </summary>
    public static TheoryData<string[], string> Refusals() => new()
    {
        { new[] { "EXT_mesh_gpu_instancing" }, "the model requires the glTF extension EXT_mesh_gpu_instancing, which this loader does not read" },
        { new[] { "KHR_meshopt_compression", "KHR_texture_transform", "EXT_texture_webp" }, "the model requires the glTF extensions KHR_meshopt_compression, EXT_texture_webp, which this loader does not read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_requires_an_extension_the_loader_lacks_is_refused_with_one_sentence_naming_it(string[] extensions, string reason)
    {
        var (text, binary) = GltfFeatureFixtures.Requiring(extensions);
        // The text and the binary form of the same requirement must both be refused, and with the
        // same words.
        foreach (var (name, bytes) in new[] { ("required.gltf", text), ("required.glb", binary) })
        {
            var (importer, load, _) = Load(Write(name, bytes));
            // A refusal shows as a faulted task and a sentence in importer.Error; Load itself
            // returns normally.
            Assert.True(load.IsFaulted, name);
            Assert.Equal(reason, importer.Error);
        }
    }

    [Fact]
    public void A_file_that_requires_only_extensions_the_loader_reads_loads()
    {
        // The EXT_ name of meshopt compression is accepted here although the KHR_ name is refused
        // above, so support is decided by the exact name.
        var (text, _) = GltfFeatureFixtures.Requiring("KHR_materials_unlit", "KHR_texture_transform", "KHR_mesh_quantization", "KHR_materials_emissive_strength",
            "EXT_meshopt_compression", "KHR_draco_mesh_compression");
        var (importer, load, _) = Load(Write("readable.gltf", text));
        Assert.True(load.IsCompletedSuccessfully, importer.Error);
    }
}
