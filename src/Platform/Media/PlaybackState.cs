namespace Vantle.Platform.Media;

/// <summary>What a playback was last asked to do, or how it ended.</summary>
internal enum PlaybackState
{
    Closed,
    Stopped,
    Playing,
    Paused,
    Finished,
}
