namespace Vantle.Engine;

public enum TextureFormat
{
    RGBA32,
    RGB24,
}

public static class TextureFormatExtensions
{
    /// <summary>Bytes per pixel in raw texture data.</summary>
    public static int Channels(this TextureFormat format) => format == TextureFormat.RGB24 ? 3 : 4;
}
