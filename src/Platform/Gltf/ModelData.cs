using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Gltf;

/// <summary>
/// A parsed model in the engine's space, ready to attach: made off the main thread when the
/// load allows, it holds meshes, pictures and clips but no scene object yet.
/// </summary>
internal sealed class ModelData
{
    public required string Name { get; init; }
    public required IReadOnlyList<NodeData> Nodes { get; init; }
    /// <summary>Indices into <see cref="Nodes"/> of the scene's top nodes, in order.</summary>
    public required IReadOnlyList<int> Roots { get; init; }
    public required IReadOnlyList<MeshData> Meshes { get; init; }
    public required IReadOnlyList<MaterialData> Materials { get; init; }
    public required IReadOnlyList<Texture2D?> Textures { get; init; }
    public required IReadOnlyList<SkinData> Skins { get; init; }
    public required IReadOnlyList<AnimationClip> Clips { get; init; }
    /// <summary>What the model holds that is not shown, one line each, for the log once it is attached.</summary>
    public required IReadOnlyList<string> Notes { get; init; }
}

/// <param name="Mesh">index into the model's meshes, or -1</param>
/// <param name="Skin">index into the model's skins, or -1</param>
/// <param name="Weights">the node's own morph weights, or null for its mesh's</param>
internal sealed record NodeData(string Name, IReadOnlyList<int> Children, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh,
    int Skin = -1, float[]? Weights = null);

/// <param name="Mesh">the triangles to draw; null when the glTF mesh has nothing drawn as triangles</param>
/// <param name="Materials">the material index of each submesh, -1 for the default material</param>
/// <param name="BoneWeights">per vertex, when the mesh is made to be skinned</param>
internal sealed record MeshData(Mesh? Mesh, IReadOnlyList<int> Materials, BoneWeight4[]? BoneWeights, MorphTarget[] Targets, float[] Weights);

/// <param name="Joints">node indices of the bones</param>
/// <param name="Bindposes">per bone, in the engine's space</param>
internal sealed record SkinData(int[] Joints, Matrix4x4[] Bindposes);

/// <summary>Which texture a material slot shows and where it reads it; <see cref="Texture"/> -1 for none.</summary>
internal readonly record struct TextureSlot(int Texture, TextureTransform Transform)
{
    public static TextureSlot None { get; } = new(-1, TextureTransform.Identity);
}

internal enum AlphaKind
{
    Opaque,
    Mask,
    Blend,
}

/// <summary>A material's values as the engine keeps them: colours as they show on screen, factors as the file gives them.</summary>
internal sealed record MaterialData(string Name)
{
    public Color BaseColor { get; init; } = Color.White;
    public TextureSlot BaseColorTexture { get; init; } = TextureSlot.None;
    public float Metallic { get; init; } = 1f;
    public float Roughness { get; init; } = 1f;
    public TextureSlot MetallicRoughnessTexture { get; init; } = TextureSlot.None;
    public TextureSlot NormalTexture { get; init; } = TextureSlot.None;
    public float NormalScale { get; init; } = 1f;
    public TextureSlot OcclusionTexture { get; init; } = TextureSlot.None;
    public float OcclusionStrength { get; init; } = 1f;
    /// <summary>The emissive factor times its strength, which may pass 1.</summary>
    public Color Emissive { get; init; } = Color.Black;
    public TextureSlot EmissiveTexture { get; init; } = TextureSlot.None;
    public AlphaKind Alpha { get; init; }
    public float AlphaCutoff { get; init; } = 0.5f;
    public bool DoubleSided { get; init; }
    public bool Unlit { get; init; }
}
