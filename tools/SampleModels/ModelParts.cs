using System.Numerics;

namespace Vantle.SampleModels;

/// <summary>
/// A surface look: a base colour as it shows on screen, and optionally a picture that the colour
/// tints; how metal and how rough it is, with optional maps of those, of its bumps (a normal
/// map) and of its glow; and whether its alpha cuts holes or blends.
/// </summary>
public sealed record Look(string Name, Vector4 Color, Func<byte[]>? Picture = null)
{
    public float Metallic { get; init; }
    public float Roughness { get; init; } = 0.8f;
    /// <summary>Green: roughness, blue: metal, each multiplying its factor.</summary>
    public Func<byte[]>? MetalRoughPicture { get; init; }
    public Func<byte[]>? NormalPicture { get; init; }
    /// <summary>The glow's colour as it shows on screen, times <see cref="EmissiveStrength"/>.</summary>
    public Vector3 Emissive { get; init; }
    public float EmissiveStrength { get; init; } = 1f;
    public Func<byte[]>? EmissivePicture { get; init; }
    public LookAlpha Alpha { get; init; }
    public bool DoubleSided { get; init; }
}

public enum LookAlpha
{
    Opaque,
    /// <summary>Pixels of alpha below one half are cut away.</summary>
    Mask,
    Blend,
}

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
