/*
 * Turns a ModelNode tree and its clips into a glTF model in memory, then saves it as a GLB. Write
 * hands the tree to Build, whose recursive helper AddNode makes a node, and where needed a mesh,
 * for each plan node; Save puts the result on disk. Two dictionaries travel with the walk: one
 * reuses a material for equal looks, the other maps names to nodes. Clips come after the walk,
 * because their channels find their targets in that second map.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vantle.SampleModels;

/// <summary>Writes a node tree and its clips as one binary glTF file, pictures embedded.</summary>
public static class GlbWriter
{
    public static void Write(string path, ModelNode root, IEnumerable<ModelClip>? clips = null) => Save(path, Build(root, clips));

    /// <summary>Saves through a temporary file, so that a reader never meets half a model.</summary>
    internal static void Save(string path, ModelRoot model)
    {
        // GetFullPath comes first because a bare file name such as "a.glb" has no directory part
        // to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The temporary file sits beside the target, so the move is a rename within one folder; if
        // saving throws, the old model is still in place.
        var temp = path + ".tmp";
        model.SaveGLB(temp);
        File.Move(temp, path, overwrite: true);
    }

    private static ModelRoot Build(ModelNode root, IEnumerable<ModelClip>? clips)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        // Look is a record, so keys compare by value: two looks with equal members share one
        // material.
        var materials = new Dictionary<Look, Material>();
        var nodes = new Dictionary<string, Node>();
        AddNode(model, scene.CreateNode(root.Name), root, materials, nodes);
        foreach (var clip in clips ?? Array.Empty<ModelClip>())
        {
            var animation = model.CreateAnimation(clip.Name);
            // A clip that names a node absent from the tree throws KeyNotFoundException here. The
            // final true asks for linear interpolation between keys.
            foreach (var (nodeName, keys) in clip.Rotations)
                animation.CreateRotationChannel(nodes[nodeName], keys, true);
        }
        return model;
    }

    private static void AddNode(ModelRoot model, Node node, ModelNode plan, Dictionary<Look, Material> materials, Dictionary<string, Node> nodes)
    {
        // A repeated name replaces the earlier entry, so the name of an animated node must be
        // unique in the tree.
        nodes[plan.Name] = node;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, plan.Rotation, plan.Translation);
        // glTF requires a mesh to have at least one primitive, so a node that only groups children
        // gets no mesh.
        if (plan.Parts.Count > 0)
        {
            var mesh = model.CreateMesh(plan.Name);
            // A glTF primitive takes one material, hence one primitive per look.
            foreach (var (look, shape) in plan.Parts)
            {
                var primitive = mesh.CreatePrimitive();
                primitive.SetVertexAccessor("POSITION", Accessor(model, shape.Positions.ToArray(), DimensionType.VEC3));
                primitive.SetVertexAccessor("NORMAL", Accessor(model, shape.Normals.ToArray(), DimensionType.VEC3));
                primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, shape.Uvs.ToArray(), DimensionType.VEC2));
                primitive.SetIndexAccessor(Indices(model, shape.Indices.ToArray()));
                primitive.Material = MaterialFor(model, look, materials);
            }
            node.Mesh = mesh;
        }
        foreach (var child in plan.Children) AddNode(model, node.CreateNode(child.Name), child, materials, nodes);
    }

    /// <summary>
    /// Copies the array's raw memory, so T must be packed floats that match the dimensions: Vector3
    /// for VEC3, Vector2 for VEC2. Ten Vector3 values give 120 bytes and a count of 10.
    /// </summary>
    internal static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum values on positions.
        accessor.UpdateBounds();
        return accessor;
    }

    internal static Accessor Indices(ModelRoot model, int[] indices)
    {
        // Indices must not be negative; four bytes each allow for more than 65,535 vertices.
        var bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    internal static Material MaterialFor(ModelRoot model, Look look, Dictionary<Look, Material> materials)
    {
        if (materials.TryGetValue(look, out var existing)) return existing;
        var material = model.CreateMaterial(look.Name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        // Only the colour is converted, as alpha is already linear: a display value of 0.5 becomes
        // about 0.214.
        baseColor.Color = new Vector4(ToLinear(look.Color.X), ToLinear(look.Color.Y), ToLinear(look.Color.Z), look.Color.W);
        if (look.Picture is not null) Picture(model, baseColor, look.Picture);
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", look.Metallic);
        metalRough.SetFactor("RoughnessFactor", look.Roughness);
        if (look.MetalRoughPicture is not null) Picture(model, metalRough, look.MetalRoughPicture);
        if (look.NormalPicture is not null) Picture(model, material.FindChannel("Normal")!.Value, look.NormalPicture);
        // With a black Emissive, the strength and the glow picture are skipped too, so a glow map
        // needs a colour to multiply.
        if (look.Emissive != Vector3.Zero)
        {
            var glow = material.FindChannel("Emissive")!.Value;
            glow.Color = new Vector4(ToLinear(look.Emissive.X), ToLinear(look.Emissive.Y), ToLinear(look.Emissive.Z), 1f);
            if (look.EmissiveStrength != 1f) glow.SetFactor("EmissiveStrength", look.EmissiveStrength);
            if (look.EmissivePicture is not null) Picture(model, glow, look.EmissivePicture);
        }
        material.Alpha = look.Alpha switch { LookAlpha.Mask => AlphaMode.MASK, LookAlpha.Blend => AlphaMode.BLEND, _ => AlphaMode.OPAQUE };
        material.DoubleSided = look.DoubleSided;
        return materials[look] = material;
    }

    /// <summary>
    /// Runs the painter at once. Set 0 is the TEXCOORD_0 written by AddNode, and REPEAT lets
    /// coordinates beyond 0 to 1 tile.
    /// </summary>
    private static void Picture(ModelRoot model, MaterialChannel channel, Func<byte[]> picture) =>
        channel.SetTexture(0, model.UseImage(new MemoryImage(picture())), null,
            TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);

    // Looks are picked as display colours; glTF colour factors are linear.
    internal static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
