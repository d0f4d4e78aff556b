using System.Numerics;

namespace Vantle.Engine;

/// <summary>How a <see cref="TextMesh"/>'s lines line up with each other and with the object's position.</summary>
public enum TextMeshAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A 3D label. The backend draws the text in the object's local x-y plane, reading along +x
/// with lines stacked down -y, facing -z (toward a camera that looks along +z at it). A line is
/// <see cref="CharacterSize"/> local units high before the transform's scale; "\n" breaks lines.
/// </summary>
public sealed class TextMesh : Component
{
    public bool Enabled { get; set; } = true;

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    public float CharacterSize { get; set; } = 0.1f;

    /// <summary>Which point of the text block sits at the object's origin.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public TextMeshAlignment Alignment { get; set; } = TextMeshAlignment.Center;

    public bool IsDrawable => IsAlive && Enabled && ObjectActive;

    /// <summary>The origin of the text in world space, for sorting and culling.</summary>
    public Vector3 Position => Transform.Position;
}
