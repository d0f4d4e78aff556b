/*
 * Builds ModelData as flat arrays of nodes, meshes, materials, textures, skins and clips that
 * refer to each other by glTF index. Each array follows the document's order and leaves nothing
 * out, so an index is also a position; filtering or sorting one would break the references to it.
 * UniqueNames runs first because nodes and clips must share its result. Meshes and textures report
 * what they could not keep in one list of notes.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Vantle.Engine;

namespace Vantle.Platform.Gltf;

/// <summary>Turns a parsed glTF document into <see cref="ModelData"/> in the engine's space; needs no main thread.</summary>
internal static class GltfConverter
{
    public static ModelData Convert(ModelRoot model, string name)
    {
        // Without a default scene the first one is used; without any, Roots is empty and the name
        // passed in is kept. Nodes outside the scene are converted too, so that node indices hold.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var nodes = model.LogicalNodes;
        var names = UniqueNames(model);
        var nodeData = nodes.Select(n =>
        {
            var local = n.LocalTransform;
            // A node given as its parts keeps them: taking its matrix apart again fails for the tiny
            // scales a quantizing encoder writes, and turns the node over.
            var (scale, rotation, translation) = local.IsSRT ? (local.Scale, local.Rotation, local.Translation) : Decompose(local.Matrix);
            var weights = n.MorphWeights is { Count: > 0 } w && n.Mesh is not null ? w.ToArray() : null;
            // For the mesh and the skin, -1 means the node has none.
            return new NodeData(names[n.LogicalIndex], n.VisualChildren.Select(c => c.LogicalIndex).ToArray(),
                GltfSpace.Point(translation), GltfSpace.Rotation(rotation), scale, n.Mesh?.LogicalIndex ?? -1,
                n.Skin?.LogicalIndex ?? -1, weights);
        }).ToArray();
        var roots = scene?.VisualChildren.Select(n => n.LogicalIndex).ToArray() ?? Array.Empty<int>();
        // Filled while the arrays below are built. Their ToArray calls run the conversions at
        // once, so the list is complete on return.
        var notes = new List<string>();
        return new ModelData
        {
            Name = scene?.Name is { Length: > 0 } sceneName ? sceneName : name,
            Nodes = nodeData,
            Roots = roots,
            Meshes = model.LogicalMeshes.Select(m => GltfMeshes.Convert(m, notes)).ToArray(),
            Materials = model.LogicalMaterials.Select(GltfMaterials.Convert).ToArray(),
            Textures = model.LogicalTextures.Select(t => GltfMaterials.ConvertTexture(t, notes)).ToArray(),
            Skins = model.LogicalSkins.Select(ConvertSkin).ToArray(),
            Clips = model.LogicalAnimations.Select(a => GltfClips.Convert(a, names)).ToArray(),
            Notes = notes,
        };
    }

    private static (Vector3 Scale, Quaternion Rotation, Vector3 Translation) Decompose(Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out var s, out var r, out var t)) return (s, r, t);
        // A matrix that cannot be split keeps its translation alone, with no rotation and unit
        // scale.
        return (Vector3.One, Quaternion.Identity, m.Translation);
    }

    /// <summary>
    /// Both arrays keep the skin's joint order, because vertices name their bones by position in
    /// it: bone 2 of a vertex is joints[2], which in turn is an index into the nodes.
    /// </summary>
    private static SkinData ConvertSkin(Skin skin)
    {
        var joints = new int[skin.JointsCount];
        var bindposes = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < joints.Length; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            joints[i] = joint.LogicalIndex;
            bindposes[i] = GltfSpace.Matrix(inverseBind);
        }
        return new SkinData(joints, bindposes);
    }

    /// <summary>Node names that are unique among siblings, so that clips can find their nodes by path.</summary>
    private static string[] UniqueNames(ModelRoot model)
    {
        var names = new string[model.LogicalNodes.Count];
        void Name(IEnumerable<Node> siblings)
        {
            // One set per group of siblings: equal names under different parents already differ by
            // path.
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in siblings)
            {
                // A slash in a name would read as a step in the path that GltfClips joins with
                // slashes.
                var baseName = string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name.Replace('/', '_');
                var unique = baseName;
                // Three siblings named Arm become "Arm", "Arm (1)" and "Arm (2)"; the loop also
                // passes over a numbered name that an earlier sibling holds.
                for (int i = 1; !used.Add(unique); i++) unique = $"{baseName} ({i})";
                names[n.LogicalIndex] = unique;
                Name(n.VisualChildren);
            }
        }
        // Starts from all parentless nodes, not just the scene's, so that each slot of the array
        // gets a name.
        Name(model.LogicalNodes.Where(n => n.VisualParent is null));
        return names;
    }

    internal static string Describe(int count, string one) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + one + (count == 1 ? "" : "s");
}
