using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>A panel beside the module's view, drawn straight into the window (a development host's controls).</summary>
public interface ISidePanel
{
    /// <summary>While true, the keys that type characters reach the panel through <see cref="Type"/> and do not move the phone.</summary>
    bool WantsKeyboard => false;

    /// <summary>While true, the host's own screen lies over the view and takes its pointer: the window's mouse and touches do not reach the module.</summary>
    bool CoversView => false;

    /// <summary>Draws the panel into <paramref name="area"/>, in window pixels from the top-left corner; it reads the window's mouse and keys itself.</summary>
    void Draw(Rectangle area);

    /// <summary>Draws over the module's view (<paramref name="view"/>, window pixels from the top-left corner) after the view is complete, before <see cref="Draw"/>; by default nothing.</summary>
    void DrawOverView(Rectangle view)
    {
    }

    /// <summary>The text typed since the last frame, while the panel wants the keyboard.</summary>
    void Type(string text)
    {
    }
}
