using System.Numerics;

namespace Vantle.SampleModels;

/// <summary>A surface look: a base colour as it shows on screen, and optionally a picture that the colour tints.</summary>
public sealed record Look(string Name, Vector4 Color, Func<byte[]>? Picture = null);

/// <summary>One node of a model: its pose in the parent, its shapes (one per look) and its children.</summary>
public sealed class ModelNode
{
    public ModelNode(string name) => Name = name;

    public string Name { get; }
    public Vector3 Translation { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public List<(Look Look, Shape Shape)> Parts { get; } = new();
    public List<ModelNode> Children { get; } = new();

    public ModelNode Add(Look look, Shape shape)
    {
        Parts.Add((look, shape));
        return this;
    }

    public ModelNode Child(ModelNode child)
    {
        Children.Add(child);
        return this;
    }
}

/// <summary>A named animation clip: rotation keys (seconds to rotation) per node name.</summary>
public sealed record ModelClip(string Name, IReadOnlyDictionary<string, IReadOnlyDictionary<float, Quaternion>> Rotations);
