namespace Vantle.Module.Platform.Media;

/// <summary>Where a <see cref="VideoPlayer"/> takes its media from.</summary>
public enum VideoSource
{
    /// <summary>A clip assigned in the scene; the desktop player has none and plays nothing from it.</summary>
    VideoClip,

    /// <summary>The player's <see cref="VideoPlayer.Url"/>: a local path or a URL.</summary>
    Url,
}
