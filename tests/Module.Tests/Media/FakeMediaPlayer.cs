/*
 * Keeps a playback state in a few flags without decoding any media. Open, close and the control
 * methods first add a line to Calls and then change the flags that the properties report. The
 * object is its own Control, so calls made through either type end up in one ordered list. Events
 * come only from Raise.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Tests.Media;

/// <summary>A media player that records what it is asked, keeps a plain state and raises events when a test says so.</summary>
internal sealed class FakeMediaPlayer : MediaPlayer, IMediaControl
{
    private bool _opened;
    private bool _playing;
    private bool _paused;
    private double _time;

    public List<string> Calls { get; } = new();

    public override bool VideoOpened => _opened;

    public override MediaPathType MediaPathType => _pathType;

    public override string MediaPath => _path;

    private MediaPathType _pathType;
    private string _path = "";

    public override IMediaControl? Control => this;

    public override int VideoWidth => VideoSize.Width;

    public override int VideoHeight => VideoSize.Height;

    public (int Width, int Height) VideoSize { get; set; }

    public override Texture? Texture => null;

    public override Renderer? TargetRenderer { get; set; }

    public override bool OpenMedia(MediaPathType pathType, string path, bool autoPlay = true)
    {
        Calls.Add($"Open {pathType} {path} {autoPlay}");
        // A refused open is still recorded, but leaves the previous path and state in place.
        if (string.IsNullOrEmpty(path)) return false;
        _pathType = pathType;
        _path = path;
        _opened = true;
        // After an open, exactly one of playing and paused is true, depending on autoPlay.
        _playing = autoPlay;
        _paused = !autoPlay;
        return true;
    }

    public override void CloseMedia()
    {
        Calls.Add("Close");
        _opened = _playing = _paused = false;
    }

    /// <summary>Raises an event, as the player would once the media got that far.</summary>
    public void Raise(MediaPlayerEvent kind) => RaiseEvent(kind);

    public bool IsPlaying() => _playing;

    public bool IsPaused() => _paused;

    public bool IsFinished() => false;

    public void Play()
    {
        Calls.Add("Play");
        // Before an open the call is recorded and nothing starts.
        if (!_opened) return;
        _playing = true;
        _paused = false;
    }

    public void Pause()
    {
        Calls.Add("Pause");
        // Only a playing video can become paused; a pause after Stop leaves IsPaused false.
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    public void Stop()
    {
        Calls.Add("Stop");
        // The media stays open, so a later Play works without another OpenMedia.
        _playing = _paused = false;
        _time = 0;
    }

    public void Seek(double timeMs)
    {
        Calls.Add($"Seek {timeMs}");
        _time = timeMs;
    }

    public void SeekFast(double timeMs)
    {
        Calls.Add($"SeekFast {timeMs}");
        _time = timeMs;
    }

    /// <summary>
    /// Time moves only through the seeks and Stop; playing does not advance it.
    /// </summary>
    public double GetCurrentTimeMs() => _time;

    public double GetDurationMs() => 4000;
}
