namespace Vantle.Engine.UI;

/// <summary>
/// One thing to draw this frame, in screen pixels from the lower-left corner (y up; a backend
/// whose y runs down flips it). Items come in drawing order: later items cover earlier ones.
/// </summary>
public sealed record DrawItem
{
    public required DrawKind Kind { get; init; }

    /// <summary>The element that asked for it.</summary>
    public required Graphic Source { get; init; }

    /// <summary>The rectangle covered: the quad itself, or the box the text was laid out in.</summary>
    public required Rect ScreenRect { get; init; }

    /// <summary>Fill colour, texture tint or text colour, with opacity.</summary>
    public required Color Color { get; init; }

    /// <summary>The texture of a quad; null fills the quad with <see cref="Color"/>.</summary>
    public Texture? Texture { get; init; }

    /// <summary>The region of <see cref="Texture"/> drawn, as fractions of its size from its lower-left corner.</summary>
    public Rect Uv { get; init; } = new(0, 0, 1, 1);

    /// <summary>When set, only the part inside this screen rectangle is drawn (a scroll area's viewport).</summary>
    public Rect? Clip { get; init; }

    /// <summary>The lines of a text item.</summary>
    public TextBlock? Text { get; init; }
}

/// <summary>
/// Text laid out for drawing: each line's top-left corner is given, so the backend draws lines
/// as they are and never wraps again. <see cref="FontSize"/> is in screen pixels.
/// </summary>
public sealed record TextBlock(IReadOnlyList<TextLine> Lines, float FontSize, float LineHeight, string FontPath);
