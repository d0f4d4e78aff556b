using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>A panel beside the module's view, drawn straight into the window (a development host's controls).</summary>
public interface ISidePanel
{
    /// <summary>Draws the panel into <paramref name="area"/>, in window pixels from the top-left corner; it reads the window's mouse and keys itself.</summary>
    void Draw(Rectangle area);
}
