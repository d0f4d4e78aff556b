/*
 * Turns parsed model data into a live object tree under a given parent. Build first makes the
 * materials, then walks the nodes from the roots, giving each an object and, where it has
 * triangles, a renderer and an optional collider. Meshes with morph targets or skinning are set
 * aside in that walk and get their deformer afterwards, when bone indices can be looked up. Clips,
 * log notes and a LoadedModel marker go on last. One asset list runs through the whole build and
 * ends up with the marker.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>Builds a parsed model's node tree on the main thread: objects, mesh renderers, materials, colliders, skins and clips.</summary>
internal static class ModelBuilder
{
    public static SceneObject Build(ModelData data, Transform parent, ModelColliders colliders, string source)
    {
        var assets = new List<EngineObject>();
        var textures = data.Textures;
        assets.AddRange(textures.Where(t => t is not null)!);
        // Kept in the order of data.Materials, since submeshes pick their material by index into
        // this array.
        var materials = data.Materials.Select(m => MakeMaterial(m, textures)).ToArray();
        assets.AddRange(materials);
        assets.AddRange(data.Meshes.Where(m => m.Mesh is not null).Select(m => m.Mesh!));
        assets.AddRange(data.Clips);
        // Made only when a submesh first asks for it with a material index of -1, then shared by
        // the later ones.
        Material? fallback = null;

        var root = new SceneObject(data.Name);
        root.Transform.SetParent(parent, false);
        // Indexed like data.Nodes, so a joint's node index finds its transform. An entry stays
        // null for a node that no root leads to.
        var made = new Transform?[data.Nodes.Count];
        var deformed = new List<(SceneObject Object, NodeData Node, MeshData Mesh)>();
        // Counts nodes that draw, not distinct meshes: two nodes showing the same mesh add 2.
        int meshCount = 0;
        void AddNode(int index, Transform under)
        {
            var node = data.Nodes[index];
            var obj = new SceneObject(node.Name);
            made[index] = obj.Transform;
            obj.Transform.SetParent(under, false);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            // A node with no mesh, or whose mesh has no triangles, still gets its object, because
            // its children and any skin that uses it as a bone need the transform.
            if (node.Mesh >= 0 && data.Meshes[node.Mesh] is { Mesh: { } mesh } meshData)
            {
                obj.AddComponent<MeshFilter>().Mesh = mesh;
                obj.AddComponent<MeshRenderer>().SharedMaterials = meshData.Materials
                    .Select(m => m >= 0 ? materials[m] : fallback ??= Fallback(assets)).ToArray();
                if (colliders == ModelColliders.Box) obj.AddComponent<BoxCollider>();
                else if (colliders == ModelColliders.Mesh) obj.AddComponent<MeshCollider>().SharedMesh = mesh;
                // A skin alone is not enough: without bone weights or morph targets the mesh stays
                // a plain renderer.
                if (meshData.Targets.Length > 0 || (node.Skin >= 0 && meshData.BoneWeights is not null)) deformed.Add((obj, node, meshData));
                meshCount++;
            }
            foreach (var child in node.Children) AddNode(child, obj.Transform);
        }
        foreach (var index in data.Roots) AddNode(index, root.Transform);
        // Bones may lie anywhere in the tree, so skins are bound once every node has its object.
        foreach (var (obj, node, mesh) in deformed) Deform(obj, node, mesh, data, made);

        if (data.Clips.Count > 0)
        {
            var animation = root.AddComponent<Animation>();
            foreach (var clip in data.Clips) animation.AddClip(clip, clip.Name);
        }
        foreach (var note in data.Notes) Log.Info($"model {data.Name}: {note}");
        var marker = root.AddComponent<LoadedModel>();
        marker.Source = source;
        marker.NodeCount = data.Nodes.Count;
        marker.MeshCount = meshCount;
        marker.ClipCount = data.Clips.Count;
        // Has to follow the node walk, which may still add the fallback material to the list.
        marker.Own(assets);
        return root;
    }

    private static void Deform(SceneObject obj, NodeData node, MeshData mesh, ModelData data, Transform?[] made)
    {
        var deformer = obj.AddComponent<MeshDeformer>();
        deformer.SharedMesh = mesh.Mesh;
        deformer.Targets = mesh.Targets;
        // The node's own weights win over the mesh's. The copy gives each object its own array, so
        // changing one object's weights leaves others that share the mesh alone.
        deformer.Weights = (float[])(node.Weights ?? mesh.Weights).Clone();
        // A mesh with morph targets only stops here, with no bones set.
        if (node.Skin < 0 || mesh.BoneWeights is null) return;
        var skin = data.Skins[node.Skin];
        deformer.Bones = skin.Joints.Select(j => made[j]).ToArray();
        deformer.Bindposes = skin.Bindposes;
        deformer.BoneWeights = mesh.BoneWeights.Select(b => Clamped(b, skin.Joints.Length)).ToArray();
    }

    /// <summary>An influence naming a bone the skin lacks moves nothing.</summary>
    private static BoneWeight4 Clamped(BoneWeight4 b, int bones)
    {
        // The unsigned comparison rejects negative indices too: -1 becomes 4294967295. With 4
        // bones, bone 7 at weight 0.5 turns into bone 0 at weight 0; the other weights are not
        // scaled up to make good the loss.
        static (int, float) One(int bone, float weight, int bones) => (uint)bone < (uint)bones ? (bone, weight) : (0, 0f);
        var (b0, w0) = One(b.Bone0, b.Weight0, bones);
        var (b1, w1) = One(b.Bone1, b.Weight1, bones);
        var (b2, w2) = One(b.Bone2, b.Weight2, bones);
        var (b3, w3) = One(b.Bone3, b.Weight3, bones);
        return new BoneWeight4(b0, b1, b2, b3, w0, w1, w2, w3);
    }

    private static Material MakeMaterial(MaterialData data, IReadOnlyList<Texture2D?> textures)
    {
        var material = Material.WithShader(data.Alpha == AlphaKind.Blend ? BuiltInShaders.LitTransparent : BuiltInShaders.Lit);
        material.Name = data.Name;
        material.Color = data.BaseColor;
        Slot(material, Material.MainTextureProperty, data.BaseColorTexture, textures);
        material.SetFloat("_Metallic", data.Metallic);
        material.SetFloat("_Roughness", data.Roughness);
        Slot(material, "_MetallicRoughnessMap", data.MetallicRoughnessTexture, textures);
        Slot(material, "_BumpMap", data.NormalTexture, textures);
        material.SetFloat("_BumpScale", data.NormalScale);
        Slot(material, "_OcclusionMap", data.OcclusionTexture, textures);
        material.SetFloat("_OcclusionStrength", data.OcclusionStrength);
        material.SetColor("_EmissionColor", data.Emissive);
        Slot(material, "_EmissionMap", data.EmissiveTexture, textures);
        // Only masked materials pass their cutoff on; opaque and blended ones get 0, whatever
        // AlphaCutoff holds.
        material.SetFloat("_Cutoff", data.Alpha == AlphaKind.Mask ? data.AlphaCutoff : 0f);
        material.SetFloat("_Cull", data.DoubleSided ? 0f : 2f);
        material.SetFloat("_Unlit", data.Unlit ? 1f : 0f);
        return material;
    }

    private static void Slot(Material material, string property, TextureSlot slot, IReadOnlyList<Texture2D?> textures)
    {
        // With index -1, an index past the list or a null texture, the property and its transform
        // are both left as the shader has them.
        if (slot.Texture < 0 || slot.Texture >= textures.Count || textures[slot.Texture] is not { } texture) return;
        material.SetTexture(property, texture);
        material.SetTextureTransform(property, slot.Transform);
    }

    private static Material Fallback(List<EngineObject> assets)
    {
        var material = Material.WithShader(BuiltInShaders.Lit);
        material.Name = "Default";
        // Adding it here puts it among the assets the marker is given, like the model's own
        // materials.
        assets.Add(material);
        return material;
    }
}
