namespace Vantle.Module.Platform.Media;

/// <summary>Playback control of a <see cref="MediaPlayer"/>'s open media. Times are in milliseconds.</summary>
public interface IMediaControl
{
    bool IsPlaying();

    bool IsPaused();

    bool IsFinished();

    void Play();

    void Pause();

    /// <summary>Stops playback and goes back to the start; the media stays open.</summary>
    void Stop();

    /// <summary>Seeks to the exact time.</summary>
    void Seek(double timeMs);

    /// <summary>Seeks to a key frame near the time, which is quicker than <see cref="Seek"/>.</summary>
    void SeekFast(double timeMs);

    double GetCurrentTimeMs();

    /// <summary>The media's duration; 0 until known.</summary>
    double GetDurationMs();
}
