namespace Vantle.Engine.UI;

/// <summary>What a scroll area does when its content is moved past the viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>Anything goes.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an edge with growing resistance and springs back when let go.</summary>
    Elastic,

    /// <summary>The content stops at the edges.</summary>
    Clamped,
}
