namespace Vantle.Engine.Desktop;

/// <summary>How the desktop window starts: its size and title, the phone's shape and the room kept for a side panel.</summary>
public sealed record DesktopOptions
{
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 860;

    public string Title { get; init; } = "VantleAR";

    /// <summary>The width kept beside the view while a side panel is set.</summary>
    public int SidePanelWidth { get; init; } = 420;

    /// <summary>The phone's short side over its long side.</summary>
    public float PhoneAspect { get; init; } = 9f / 16f;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Pixels between the two fingers of the mouse's two-finger gestures.</summary>
    public float FingerSpacing { get; init; } = 120f;

    public Color32 WindowBackground { get; init; } = new(32, 33, 38);

    public Color32 ViewBackground { get; init; } = new(0, 0, 0);
}
