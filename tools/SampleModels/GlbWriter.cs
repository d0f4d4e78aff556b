/*
 * Turns a ModelNode tree and optional clips into a glTF model and saves it as a .glb file. Write
 * first walks the tree with AddNode, which creates nodes, meshes and materials and fills two
 * lookup tables: nodes by name, and materials by look. The clips come after that, since their
 * channels find their targets in the node table. Both tables live for one call, so nothing is
 * shared between files.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vantle.SampleModels;

/// <summary>Writes a node tree and its clips as one binary glTF file, pictures embedded.</summary>
public static class GlbWriter
{
    public static void Write(string path, ModelNode root, IEnumerable<ModelClip>? clips = null)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var materials = new Dictionary<Look, Material>();
        // Names should be unique within a tree: a later node with the same name replaces the
        // earlier one here, and clips would then move the later one.
        var nodes = new Dictionary<string, Node>();
        AddNode(model, scene.CreateNode(root.Name), root, materials, nodes);
        foreach (var clip in clips ?? Array.Empty<ModelClip>())
        {
            var animation = model.CreateAnimation(clip.Name);
            // A clip that names a node missing from the tree throws KeyNotFoundException, before
            // any file is touched. The last argument asks for linear interpolation between keys.
            foreach (var (nodeName, keys) in clip.Rotations)
                animation.CreateRotationChannel(nodes[nodeName], keys, true);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Saving to a temporary file beside the target means a failed save leaves the old model
        // whole. The move replaces it once the new file is complete.
        var temp = path + ".tmp";
        model.SaveGLB(temp);
        File.Move(temp, path, overwrite: true);
    }

    private static void AddNode(ModelRoot model, Node node, ModelNode plan, Dictionary<Look, Material> materials, Dictionary<string, Node> nodes)
    {
        nodes[plan.Name] = node;
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, plan.Rotation, plan.Translation);
        // A node without parts gets no mesh and just carries a pose for its children.
        if (plan.Parts.Count > 0)
        {
            var mesh = model.CreateMesh(plan.Name);
            // Each part becomes its own primitive because a primitive has one material. A shape's
            // indices count from 0 within its own vertex lists, so they can be written unchanged.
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

    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        // The vectors are plain floats without padding, so their memory is already the tightly
        // packed layout glTF expects: 12 bytes for a Vector3, 8 for a Vector2.
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        // glTF requires minimum and maximum values on the POSITION accessor.
        accessor.UpdateBounds();
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, int[] indices)
    {
        var bytes = MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    private static Material MaterialFor(ModelRoot model, Look look, Dictionary<Look, Material> materials)
    {
        // Look is a record, so equal name, colour and picture method count as the same look, share
        // one material and embed the picture once.
        if (materials.TryGetValue(look, out var existing)) return existing;
        var material = model.CreateMaterial(look.Name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        // Alpha is coverage, not colour, and stays as given. For the red look, 0.85 becomes about
        // 0.69 and 0.15 about 0.02.
        baseColor.Color = new Vector4(ToLinear(look.Color.X), ToLinear(look.Color.Y), ToLinear(look.Color.Z), look.Color.W);
        if (look.Picture is not null)
            baseColor.SetTexture(0, model.UseImage(new MemoryImage(look.Picture())), null,
                TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        var roughness = material.FindChannel("MetallicRoughness")!.Value;
        roughness.SetFactor("MetallicFactor", 0f);
        roughness.SetFactor("RoughnessFactor", 0.8f);
        return materials[look] = material;
    }

    // Looks are picked as display colours; glTF colour factors are linear.
    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
