using System.Numerics;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Where the module's view and the side panel sit in the window, in window pixels from the
/// top-left corner as the window system counts them. The view has a phone's aspect; the panel
/// runs down the right-hand edge and the view stands against it, centred from top to bottom, so
/// no empty band parts the two. Without a panel the view is centred in the window.
/// </summary>
public readonly record struct ViewportLayout(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height, int PanelWidth)
{
    /// <param name="phoneAspect">The phone's short side over its long side.</param>
    public static ViewportLayout Compute(int windowWidth, int windowHeight, int panelWidth, bool landscape, float phoneAspect)
    {
        if (!(phoneAspect > 0f && phoneAspect <= 1f)) throw new ArgumentOutOfRangeException(nameof(phoneAspect), "the phone's aspect is its short side over its long side");
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        // The panel never takes more than half the window, so the view stays usable in a narrow one.
        panelWidth = Math.Clamp(panelWidth, 0, windowWidth / 2);
        int room = windowWidth - panelWidth;
        float aspect = landscape ? 1f / phoneAspect : phoneAspect;
        int width = Math.Max(1, (int)MathF.Min(room, MathF.Round(windowHeight * aspect)));
        int height = Math.Max(1, (int)MathF.Min(windowHeight, MathF.Round(width / aspect)));
        int x = panelWidth > 0 ? room - width : (room - width) / 2;
        return new ViewportLayout(windowWidth, windowHeight, x, (windowHeight - height) / 2, width, height, panelWidth);
    }

    public int PanelX => WindowWidth - PanelWidth;

    /// <summary>
    /// A window point (y down) as a viewport point (pixels from the view's lower-left corner, y up).
    /// Pixels are counted as rows and columns: the view's top row is row Height - 1, its bottom row 0.
    /// </summary>
    public Vector2 WindowToViewport(Vector2 window) => new(window.X - X, Y + Height - 1 - window.Y);

    /// <summary>The window rectangle (top-left corner, y down) covering a viewport rectangle.</summary>
    public Raylib_cs.Rectangle ViewportToWindow(Rect viewport) =>
        new(X + viewport.X, Y + Height - viewport.YMax, viewport.Width, viewport.Height);
}
