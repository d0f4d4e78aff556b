namespace Vantle.Engine.Desktop;

/// <summary>What a host draws over the whole window after the module's frame and the side panel, such as an inspector; it sees the window's keys first.</summary>
public interface IWindowOverlay
{
    /// <summary>The keys that went down this frame, before the frame runs.</summary>
    void KeysPressed(IReadOnlySet<Key> pressed);

    /// <summary>Draws over the window; <paramref name="layout"/> is where the view and the panel are.</summary>
    void Draw(ViewportLayout layout);
}
