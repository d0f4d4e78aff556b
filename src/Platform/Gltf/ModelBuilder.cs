/*
 * Turns ModelData into live scene objects under a given parent. Build first makes the materials,
 * then walks the node tree from the roots, and finally adds the clips and a LoadedModel marker to
 * the new root object. Along the way it lists the textures, materials, meshes and clips the model
 * uses, and hands that list to the marker.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Models;

namespace Vantle.Platform.Gltf;

/// <summary>Builds a parsed model's node tree on the main thread: objects, mesh renderers, materials, colliders and clips.</summary>
internal static class ModelBuilder
{
    public static SceneObject Build(ModelData data, Transform parent, ModelColliders colliders, string source)
    {
        var assets = new List<EngineObject>();
        var textures = data.Textures;
        assets.AddRange(textures.Where(t => t is not null)!);
        var materials = data.Materials.Select(m => MakeMaterial(m, textures)).ToArray();
        assets.AddRange(materials);
        assets.AddRange(data.Meshes.Select(m => m.Mesh));
        assets.AddRange(data.Clips);
        Material? fallback = null;

        var root = new SceneObject(data.Name);
        root.Transform.SetParent(parent, false);
        int meshCount = 0;
        // Creates one object per node and recurses into its children. The object is parented
        // before its local values are set, so these are relative to the parent node.
        void AddNode(int index, Transform under)
        {
            var node = data.Nodes[index];
            var obj = new SceneObject(node.Name);
            obj.Transform.SetParent(under, false);
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            if (node.Mesh >= 0)
            {
                var mesh = data.Meshes[node.Mesh];
                obj.AddComponent<MeshFilter>().Mesh = mesh.Mesh;
                // The default material is made at the first submesh that needs it, then shared by
                // the rest. Making it also adds it to assets, so Own has to come after the tree is
                // built.
                obj.AddComponent<MeshRenderer>().SharedMaterials = mesh.Materials
                    .Select(m => m >= 0 ? materials[m] : fallback ??= Fallback(assets)).ToArray();
                if (colliders == ModelColliders.Box) obj.AddComponent<BoxCollider>();
                else if (colliders == ModelColliders.Mesh) obj.AddComponent<MeshCollider>().SharedMesh = mesh.Mesh;
                meshCount++;
            }
            foreach (var child in node.Children) AddNode(child, obj.Transform);
        }
        foreach (var index in data.Roots) AddNode(index, root.Transform);

        if (data.Clips.Count > 0)
        {
            // The clips sit on the root because their curve paths start with the name of a node
            // directly below it.
            var animation = root.AddComponent<Animation>();
            foreach (var clip in data.Clips) animation.AddClip(clip, clip.Name);
        }
        var marker = root.AddComponent<LoadedModel>();
        marker.Source = source;
        marker.NodeCount = data.Nodes.Count;
        // Counts nodes that carry a mesh, so a mesh used by two nodes counts twice, whereas
        // NodeCount also includes nodes outside the scene.
        marker.MeshCount = meshCount;
        marker.ClipCount = data.Clips.Count;
        marker.Own(assets);
        return root;
    }

    private static Material MakeMaterial(MaterialData data, IReadOnlyList<Texture2D?> textures)
    {
        // Transparency is tested first, so a material that is both transparent and unlit gets the
        // transparent shader.
        var shader = data.Transparent ? BuiltInShaders.UnlitTransparent : data.Unlit ? BuiltInShaders.UnlitTexture : BuiltInShaders.Standard;
        var material = Material.WithShader(shader);
        material.Name = data.Name;
        material.Color = data.Color;
        // An index of -1 leaves the main texture unset.
        if (data.Texture >= 0 && data.Texture < textures.Count) material.MainTexture = textures[data.Texture];
        return material;
    }

    private static Material Fallback(List<EngineObject> assets)
    {
        var material = Material.WithShader(BuiltInShaders.Standard);
        material.Name = "Default";
        assets.Add(material);
        return material;
    }
}
