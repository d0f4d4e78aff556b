namespace Vantle.Platform.Media;

/// <summary>What a playback reports to its player on the main thread.</summary>
internal enum PlaybackSignal
{
    /// <summary>The video's size is known.</summary>
    MetadataReady,

    /// <summary>The first frame of the open media is in the texture.</summary>
    FirstFrame,

    /// <summary>The media played to its end.</summary>
    Finished,

    /// <summary>The media could not be opened or played.</summary>
    Error,
}
