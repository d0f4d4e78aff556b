/*
 * Plays the video at a URL for a scene object, using a VlcPlayback created on the first open and
 * reused afterwards. Prepare opens the media without starting it, and Play resumes open media or
 * opens it and starts at once. The first decoded frame, not the opening, makes the player prepared
 * and raises the completion event; Stop, a new URL or a new open takes that back. Frames reach a
 * renderer only in material override mode, while Texture offers them in every mode.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Platform.Media;

/// <summary>The engine's video player on libVLC; made by <see cref="LibVlcMediaPlayers.AddVideoPlayer"/>.</summary>
public sealed class LibVlcVideoPlayer : VideoPlayer
{
    internal LibVlcMediaPlayers? Library;

    private VlcPlayback? _playback;
    private string _url = "";
    /// <summary>
    /// True from the first frame of the open media until Stop or the next Open.
    /// </summary>
    private bool _prepared;

    public override VideoSource Source { get; set; } = VideoSource.Url;

    public override string Url
    {
        get => _url;
        set
        {
            value ??= "";
            // Setting the same URL again leaves playback running; a different one closes the open
            // media, and nothing opens until Prepare or Play.
            if (value == _url) return;
            _url = value;
            Stop();
        }
    }

    public override VideoRenderMode RenderMode { get; set; } = VideoRenderMode.ApiOnly;

    public override Renderer? TargetMaterialRenderer { get; set; }

    public override bool IsPrepared => _prepared;

    public override bool IsPlaying => Current?.State == PlaybackState.Playing;

    public override int Width => _prepared ? Current!.Width : 0;

    public override int Height => _prepared ? Current!.Height : 0;

    public override Texture? Texture => Current?.Texture;

    /// <summary>
    /// The playback counts in milliseconds and this property in seconds, so 1500 gives 1.5.
    /// </summary>
    public override double Time => (Current?.CurrentTimeMs ?? 0) / 1000.0;

    /// <summary>What became of the open media's frames.</summary>
    public VideoFrameCounts FrameCounts => Current?.FrameCounts ?? default;

    /// <summary>This player's own playback; null until it first opens media.</summary>
    private VlcPlayback? Current => _playback is { } p && ReferenceEquals(p.Owner, this) ? p : null;

    /// <summary>
    /// Does nothing beyond the checks while media is open, so a second call neither restarts it nor
    /// raises the completion event again.
    /// </summary>
    public override void Prepare()
    {
        if (CanOpen() && Current is not { State: not PlaybackState.Closed }) Open(autoPlay: false);
    }

    public override void Play()
    {
        // Checked on resuming too, so a source changed away from a URL keeps paused media from
        // going on.
        if (!CanOpen()) return;
        if (Current is { State: not PlaybackState.Closed } playback) playback.Play();
        else Open(autoPlay: true);
    }

    public override void Pause() => Current?.Pause();

    /// <summary>
    /// Closes the media rather than pausing it, so a later Play opens the URL again from the start.
    /// </summary>
    public override void Stop()
    {
        Current?.CloseMedia();
        _prepared = false;
    }

    protected override void OnDestroy()
    {
        Current?.Dispose();
        _playback = null;
    }

    /// <summary>
    /// Logs the reason for the first check that fails, so callers can simply return. The empty URL
    /// is tested before readability to give it a message of its own.
    /// </summary>
    private bool CanOpen()
    {
        if (Source != VideoSource.Url)
        {
            Log.Warning($"{SceneObject.Name}: the video player has no clip to play; set its source to a URL");
            return false;
        }
        if (_url.Length == 0)
        {
            Log.Warning($"{SceneObject.Name}: the video player has no URL to play");
            return false;
        }
        if (MediaLocation.IsReadable(_url, out var error)) return true;
        Log.Warning($"{SceneObject.Name}: {error}");
        return false;
    }

    private void Open(bool autoPlay)
    {
        // The callbacks are attached once, when the playback is created, and stay in place for
        // each later URL.
        if (Current is null)
        {
            var library = Library ?? throw new InvalidOperationException("this video player was not made by LibVlcMediaPlayers.AddVideoPlayer");
            _playback = library.CreatePlayback(this);
            _playback.Signal = OnSignal;
            _playback.FrameTaken = OnFrame;
        }
        // Cleared before opening, so that Width and Height read zero until the new media's first
        // frame.
        _prepared = false;
        _playback!.Open(_url, autoPlay);
    }

    /// <summary>
    /// The flag is set before the event, because handlers are likely to read IsPrepared or the
    /// size, which is zero without it. Reaching the end is reported as the loop point.
    /// </summary>
    private void OnSignal(PlaybackSignal signal, string text)
    {
        switch (signal)
        {
            case PlaybackSignal.FirstFrame:
                _prepared = true;
                RaisePrepareCompleted();
                break;
            case PlaybackSignal.Finished:
                RaiseLoopPointReached();
                break;
            case PlaybackSignal.Error:
                Log.Warning($"{SceneObject.Name}: {text}");
                RaiseErrorReceived(text);
                break;
        }
    }

    /// <summary>
    /// The mode and renderer are checked at each frame, so a change to either takes effect with the
    /// next one; the texture is assigned only if the material shows another.
    /// </summary>
    private void OnFrame(Texture2D frame)
    {
        if (RenderMode != VideoRenderMode.MaterialOverride || TargetMaterialRenderer is not { IsAlive: true } renderer) return;
        if (renderer.Material is { } material && !ReferenceEquals(material.MainTexture, frame)) material.MainTexture = frame;
    }
}
