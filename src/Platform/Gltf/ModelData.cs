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
    public required IReadOnlyList<AnimationClip> Clips { get; init; }
}

/// <param name="Mesh">index into the model's meshes, or -1</param>
internal sealed record NodeData(string Name, IReadOnlyList<int> Children, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh);

/// <param name="Materials">the material index of each submesh, -1 for the default material</param>
internal sealed record MeshData(Mesh Mesh, IReadOnlyList<int> Materials);

/// <param name="Texture">index into the model's textures, or -1</param>
internal sealed record MaterialData(string Name, Color Color, int Texture, bool Transparent, bool Unlit);
