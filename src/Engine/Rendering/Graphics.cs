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
        var graphics = Runtime.Current.Graphics;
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
}
