namespace Vantle.Engine;

/// <summary>Drawing calls outside a camera render, on the current runtime's backend.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null:
    /// the screen), through <paramref name="material"/> when given, and makes the destination the
    /// active render target.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var graphics = Runtime.Ambient.Graphics;
        if (!source)
        {
            Log.Warning("Blit: the source texture was released; nothing drawn");
            return;
        }
        if (destination is not null && !destination)
        {
            Log.Warning("Blit: the destination render texture was released; nothing drawn");
            return;
        }
        graphics.Backend.Blit(source, destination, material is { } m && m ? m : null);
        destination?.MarkDrawn();
        graphics.ActiveRenderTexture = destination;
    }

    /// <summary>
    /// Copies the pixels of <paramref name="region"/> of <paramref name="source"/> (null: the
    /// screen as drawn so far), row by row from the bottom, into <paramref name="into"/>, which
    /// holds exactly width × height pixels. Nothing is allocated for the pixels: for readers of
    /// every frame.
    /// </summary>
    public static void ReadPixels(RenderTexture? source, RectInt region, Span<Color32> into)
    {
        var graphics = Runtime.Ambient.Graphics;
        if (source is not null && !source) throw new ArgumentException("the render texture was released", nameof(source));
        int width = source?.Width ?? Runtime.Ambient.Screen.Width, height = source?.Height ?? Runtime.Ambient.Screen.Height;
        if (region.Width <= 0 || region.Height <= 0 || region.X < 0 || region.Y < 0 || region.X + region.Width > width || region.Y + region.Height > height)
            throw new ArgumentOutOfRangeException(nameof(region), $"region {region} is outside the {width}x{height} source");
        if (into.Length != region.Width * region.Height)
            throw new ArgumentException($"the buffer holds {into.Length} pixels, the region {region.Width * region.Height}", nameof(into));
        graphics.Backend.ReadPixels(source, region, into);
    }

    /// <summary>Reads of render textures that finish later, on the runtime's backend, for a reader of every frame; dispose it when done.</summary>
    public static IPixelReadback CreatePixelReadback() => Runtime.Ambient.Graphics.Backend.CreatePixelReadback();
}
