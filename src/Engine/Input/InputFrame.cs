using System.Numerics;

namespace Vantle.Engine;

/// <summary>What the backend (or a test) saw for one frame: touches, mouse, held keys, typed text, orientation.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; init; } = new();

    public Vector2 MousePosition { get; set; }

    public HashSet<MouseButton> MouseButtons { get; init; } = new();

    public Vector2 MouseScroll { get; set; }

    public HashSet<Key> Keys { get; init; } = new();

    /// <summary>Keys that went down since the frame before, including those already up again: a quick tap is not lost between two frames.</summary>
    public HashSet<Key> KeysPressed { get; init; } = new();

    /// <summary>Characters typed this frame, for text entry.</summary>
    public string Text { get; set; } = "";

    public DeviceOrientation? Orientation { get; set; }
}
