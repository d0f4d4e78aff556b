namespace Vantle.Engine;

public enum TextureFormat
{
    RGBA32,
    RGB24,
}
