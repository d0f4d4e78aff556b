namespace Vantle.Engine;

/// <summary>What a texture shows at coordinates outside 0 to 1.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge pixel stretched on.</summary>
    Clamp,

    /// <summary>The picture tiled again.</summary>
    Repeat,

    /// <summary>The picture tiled, every other tile mirrored.</summary>
    Mirror,
}
