/*
 * Plays media files or addresses for a scene object by driving a VlcPlayback, which is created on
 * the first successful open and reused for later ones. The playback reports back through two
 * callbacks: signals update the stored size and raise the player's events, and frames are put on
 * the target renderer's material. State, time and texture are read through Current, which ignores
 * a playback owned by another player, so everything falls back to closed or zero before the first
 * open. PlaybackControl passes its commands on through the same property.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Platform.Media;

/// <summary>A media player on libVLC; made by <see cref="LibVlcMediaPlayers.AddMediaPlayer"/>.</summary>
public sealed class LibVlcMediaPlayer : MediaPlayer
{
    /// <summary>
    /// Set right after the component is added; OpenMedia needs it to create the first playback and
    /// throws without it.
    /// </summary>
    internal LibVlcMediaPlayers? Library;

    private VlcPlayback? _playback;
    private PlaybackControl? _control;
    private MediaPathType _pathType;
    private string _path = "";
    private int _width;
    private int _height;

    public override bool VideoOpened => Current is { State: not PlaybackState.Closed };

    public override MediaPathType MediaPathType => _pathType;

    public override string MediaPath => _path;

    /// <summary>
    /// The control is kept between reads but replaced when its owner is another player, so commands
    /// never reach that player's media.
    /// </summary>
    public override IMediaControl? Control => _control is { } c && ReferenceEquals(c.Owner, this) ? c : _control = new PlaybackControl(this);

    public override int VideoWidth => _width;

    public override int VideoHeight => _height;

    public override Texture? Texture => Current?.Texture;

    public override Renderer? TargetRenderer { get; set; }

    /// <summary>What became of the open media's frames.</summary>
    public VideoFrameCounts FrameCounts => Current?.FrameCounts ?? default;

    /// <summary>
    /// Yields the playback only if this very player owns it; a reference taken over from another
    /// player counts as none, and the next OpenMedia creates a new one.
    /// </summary>
    private VlcPlayback? Current => _playback is { } p && ReferenceEquals(p.Owner, this) ? p : null;

    public override bool OpenMedia(MediaPathType pathType, string path, bool autoPlay = true)
    {
        // Resolving comes before any change, so a path that fails leaves the media already open,
        // its path and its size untouched. A null path is resolved as an empty one.
        var location = MediaLocation.Resolve(pathType, path ?? "", out var error);
        if (location is null)
        {
            Log.Warning($"{SceneObject.Name}: {error}");
            return false;
        }
        if (Current is null)
        {
            var library = Library ?? throw new InvalidOperationException("this media player was not made by LibVlcMediaPlayers.AddMediaPlayer");
            _playback = library.CreatePlayback(this);
            _playback.Signal = OnSignal;
            _playback.FrameTaken = OnFrame;
        }
        _pathType = pathType;
        _path = path!;
        // The old size must not be reported for the new media; both stay zero until a signal
        // brings the new values.
        _width = _height = 0;
        _playback!.Open(location, autoPlay);
        return true;
    }

    /// <summary>
    /// Keeps the playback itself, so the next OpenMedia can reuse it with its callbacks; only
    /// OnDestroy disposes of it.
    /// </summary>
    public override void CloseMedia()
    {
        Current?.CloseMedia();
        _width = _height = 0;
    }

    protected override void OnDestroy()
    {
        Current?.Dispose();
        _playback = null;
    }

    /// <summary>
    /// The size is stored before the event is raised, so that handlers already read the new one. It
    /// is read again at the first frame, in case it differs from what the metadata gave.
    /// </summary>
    private void OnSignal(PlaybackSignal signal, string text)
    {
        switch (signal)
        {
            case PlaybackSignal.MetadataReady:
                _width = Current!.Width;
                _height = Current.Height;
                RaiseEvent(MediaPlayerEvent.MetaDataReady);
                break;
            case PlaybackSignal.FirstFrame:
                _width = Current!.Width;
                _height = Current.Height;
                RaiseEvent(MediaPlayerEvent.FirstFrameReady);
                break;
            case PlaybackSignal.Finished:
                RaiseEvent(MediaPlayerEvent.FinishedPlaying);
                break;
            case PlaybackSignal.Error:
                Log.Warning($"{SceneObject.Name}: {text}");
                RaiseEvent(MediaPlayerEvent.Error, text);
                break;
        }
    }

    /// <summary>
    /// Runs for each frame taken but assigns the texture only when the material shows another one,
    /// which also covers a renderer or material exchanged during playback.
    /// </summary>
    private void OnFrame(Texture2D frame)
    {
        if (TargetRenderer is not { IsAlive: true } renderer) return;
        if (renderer.Material is { } material && !ReferenceEquals(material.MainTexture, frame)) material.MainTexture = frame;
    }

    /// <summary>Controls whatever this player has open; a copy of the player's object gets its own.</summary>
    private sealed class PlaybackControl(LibVlcMediaPlayer owner) : IMediaControl
    {
        public LibVlcMediaPlayer Owner => owner;

        /// <summary>
        /// Without a playback the state reads as closed, so the three tests below are all false and
        /// the commands do nothing.
        /// </summary>
        private PlaybackState State => owner.Current?.State ?? PlaybackState.Closed;

        public bool IsPlaying() => State == PlaybackState.Playing;

        public bool IsPaused() => State == PlaybackState.Paused;

        public bool IsFinished() => State == PlaybackState.Finished;

        public void Play() => owner.Current?.Play();

        public void Pause() => owner.Current?.Pause();

        public void Stop() => owner.Current?.Stop();

        public void Seek(double timeMs) => owner.Current?.Seek(timeMs);

        // libVLC 3 seeks to the exact time either way; quick enough for the short clips quads play.
        public void SeekFast(double timeMs) => owner.Current?.Seek(timeMs);

        public double GetCurrentTimeMs() => owner.Current?.CurrentTimeMs ?? 0;

        public double GetDurationMs() => owner.Current?.DurationMs ?? 0;
    }
}
