using System.Numerics;

namespace Vantle.Engine.Desktop;

/// <summary>
/// What the window reported for one frame, before it becomes the phone's input: the mouse in
/// viewport pixels from the lower-left corner, the held buttons and keys, and real touch points.
/// </summary>
public sealed record RawInputSample
{
    /// <summary>The size of the module's viewport; presses outside it start no finger.</summary>
    public Vector2 ViewportSize { get; init; }

    public Vector2 Mouse { get; init; }

    public bool Left { get; init; }

    public bool Right { get; init; }

    public bool Middle { get; init; }

    public Vector2 Scroll { get; init; }

    public IReadOnlySet<Key> Keys { get; init; } = new HashSet<Key>();

    /// <summary>Keys that went down since the last sample, including those already up again.</summary>
    public IReadOnlySet<Key> KeysPressed { get; init; } = new HashSet<Key>();

    public IReadOnlyList<RawTouchPoint> TouchPoints { get; init; } = Array.Empty<RawTouchPoint>();

    /// <summary>Characters typed since the last sample.</summary>
    public string Text { get; init; } = "";
}
