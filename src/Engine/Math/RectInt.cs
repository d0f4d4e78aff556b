namespace Vantle.Engine;

/// <summary>A rectangle of whole pixels: x and y of its lower-left corner, width and height.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;

    public int YMax => Y + Height;
}
