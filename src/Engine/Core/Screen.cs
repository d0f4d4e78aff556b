namespace Vantle.Engine;

/// <summary>The size of the module's view in pixels and the full-screen flag; the backend keeps them current.</summary>
public sealed class ScreenState
{
    internal ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The view's width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>The view's height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Whether the window fills the screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Pixels per inch of the view: 160 unless the backend sets another.</summary>
    public float Dpi { get; set; } = 160f;

    /// <summary>Sets the view's size, as the backend does when the window or the orientation changes.</summary>
    public void Resize(int width, int height)
    {
        // Both sides are checked before either is stored, so a refused call such as (720, 0)
        // leaves the previous size intact.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
    }
}

/// <summary>The ambient runtime's view size, density and full-screen flag (<see cref="ScreenState"/>).</summary>
public static class Screen
{
    /// <inheritdoc cref="ScreenState.Width"/>
    public static int Width => Runtime.Ambient.Screen.Width;

    /// <inheritdoc cref="ScreenState.Height"/>
    public static int Height => Runtime.Ambient.Screen.Height;

    /// <inheritdoc cref="ScreenState.Dpi"/>
    public static float Dpi => Runtime.Ambient.Screen.Dpi;

    /// <inheritdoc cref="ScreenState.FullScreen"/>
    public static bool FullScreen
    {
        get => Runtime.Ambient.Screen.FullScreen;
        set => Runtime.Ambient.Screen.FullScreen = value;
    }
}
