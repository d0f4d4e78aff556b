namespace Vantle.Engine.Desktop;

/// <summary>What a host draws over the whole window after the module's frame and the side panel, such as an inspector; it sees the window's keys first, takes the presses that begin where it claims the pointer, and is disposed with the window.</summary>
public interface IWindowOverlay
{
    /// <summary>The keys that went down this frame, before the frame runs.</summary>
    void KeysPressed(IReadOnlySet<Key> pressed);

    /// <summary>Whether a press that begins at <paramref name="window"/> (window pixels, y down) is the overlay's, so that the module does not see it.</summary>
    bool ClaimsPointer(System.Numerics.Vector2 window) => false;

    /// <summary>Draws over the window; <paramref name="layout"/> is where the view and the panel are.</summary>
    void Draw(ViewportLayout layout);
}
