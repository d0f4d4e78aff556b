namespace Vantle.Engine;

/// <summary>How a runtime is set up: its clock, screen and application facts.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Seconds per frame for a fixed-step (headless, test) runtime; null follows the wall clock.</summary>
    public double? FixedFrameTime { get; init; } = 1.0 / 60.0;

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    public string? PersistentDataPath { get; init; }

    /// <summary>The folder for what can be made or fetched again (downloads, unpacked files); null is the user's cache folder.</summary>
    public string? CachePath { get; init; }

    public string? AssetsPath { get; init; }

    public RuntimePlatform? Platform { get; init; }

    public SystemLanguage? SystemLanguage { get; init; }
}
