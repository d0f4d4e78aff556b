namespace Vantle.Module.Platform.Ar;

public enum ArPixelFormat
{
    /// <summary>Three bytes per pixel, red, green, blue, rows from the bottom as in engine textures.</summary>
    RGB888,
}
