using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// A visible UI element: a colour over its rectangle, hit by pointers when it is a raycast
/// target. What it shows is told to the backend through <see cref="Emit"/>.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers stop at this element; an invisible (alpha 0) target still stops them.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour a selectable multiplies in (pressed, disabled); white when none.</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>Opacity that a toggle uses to show or hide its mark without turning it off.</summary>
    internal float Visibility { get; set; } = 1f;

    /// <summary>The colour drawn: own colour times the state tint and the visibility.</summary>
    public Color DrawColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B,
        Color.A * StateTint.A * Visibility);

    /// <summary>Adds what this element shows to the frame's draw list.</summary>
    internal abstract void Emit(DrawListBuilder builder);

    /// <summary>Whether a pointer at the screen point hits this element.</summary>
    internal virtual bool Hit(Vector2 point) => RectTransform.ContainsScreenPoint(point);
}
