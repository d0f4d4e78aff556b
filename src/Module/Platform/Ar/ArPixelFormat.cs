namespace Vantle.Module.Platform.Ar;

/// <summary>How the pixels of an AR camera picture are laid out.</summary>
public enum ArPixelFormat
{
    /// <summary>Three bytes per pixel, red, green, blue, rows from the bottom as in engine textures.</summary>
    RGB888,
}
