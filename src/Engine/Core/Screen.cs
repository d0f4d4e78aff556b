namespace Vantle.Engine;

/// <summary>The size of the module's view in pixels and the full-screen flag; the backend keeps them current.</summary>
public sealed class ScreenState
{
    internal ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; set; }

    public float Dpi { get; set; } = 160f;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        Width = width;
        Height = height;
    }
}

public static class Screen
{
    public static int Width => Runtime.Ambient.Screen.Width;

    public static int Height => Runtime.Ambient.Screen.Height;

    public static float Dpi => Runtime.Ambient.Screen.Dpi;

    public static bool FullScreen
    {
        get => Runtime.Ambient.Screen.FullScreen;
        set => Runtime.Ambient.Screen.FullScreen = value;
    }
}
