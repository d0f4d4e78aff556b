namespace Vantle.Engine.UI;

/// <summary>Whole-pixel insets from the four edges of a rectangle, as a layout group's padding.</summary>
[Serializable]
public sealed class RectOffset
{
    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}
