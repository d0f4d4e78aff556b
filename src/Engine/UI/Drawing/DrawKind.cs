namespace Vantle.Engine.UI;

/// <summary>What one entry of the interface's draw list draws.</summary>
public enum DrawKind
{
    /// <summary>A rectangle filled with a colour, or with a texture region tinted by the colour.</summary>
    Quad,

    /// <summary>Laid-out lines of text in a colour.</summary>
    Text,
}
