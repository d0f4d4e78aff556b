namespace Vantle.Engine.UI;

public enum DrawKind
{
    /// <summary>A rectangle filled with a colour, or with a texture region tinted by the colour.</summary>
    Quad,

    /// <summary>Laid-out lines of text in a colour.</summary>
    Text,
}
