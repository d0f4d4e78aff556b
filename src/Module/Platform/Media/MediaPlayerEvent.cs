namespace Vantle.Module.Platform.Media;

/// <summary>What a <see cref="MediaPlayer"/> reports through its <see cref="MediaPlayer.Events"/>.</summary>
public enum MediaPlayerEvent
{
    /// <summary>The media is open and its video size and duration are known.</summary>
    MetaDataReady,

    /// <summary>The first frame of the opened media is in the player's texture.</summary>
    FirstFrameReady,

    /// <summary>Playback reached the end of the media; the media stays open.</summary>
    FinishedPlaying,

    /// <summary>The media could not be opened or played.</summary>
    Error,
}
