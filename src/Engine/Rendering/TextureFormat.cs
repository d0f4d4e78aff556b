namespace Vantle.Engine;

/// <summary>How a texture's pixels are stored: four bytes each with alpha, or three without.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
}

/// <summary>Facts about each <see cref="TextureFormat"/>.</summary>
public static class TextureFormatExtensions
{
    /// <summary>Bytes per pixel in raw texture data.</summary>
    public static int Channels(this TextureFormat format) => format == TextureFormat.RGB24 ? 3 : 4;
}
