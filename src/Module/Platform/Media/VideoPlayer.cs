using Vantle.Engine;

namespace Vantle.Module.Platform.Media;

/// <summary>
/// The engine's video player on a scene object: plays a local path or a URL into a texture and,
/// in material-override mode, onto a renderer's material. Every event is raised on the main
/// thread, and frames reach the texture there, once per frame.
/// </summary>
public abstract class VideoPlayer : Behaviour
{
    public abstract VideoSource Source { get; set; }

    /// <summary>The media to play; changing it stops the current media, which must be prepared again.</summary>
    public abstract string Url { get; set; }

    public abstract VideoRenderMode RenderMode { get; set; }

    /// <summary>The renderer whose material shows the frames in <see cref="VideoRenderMode.MaterialOverride"/>.</summary>
    public abstract Renderer? TargetMaterialRenderer { get; set; }

    /// <summary>Raised once per prepared media, when its video size is known and its first frame can be shown.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when the media plays to its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when the media cannot be opened or played, with what went wrong.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public abstract bool IsPrepared { get; }

    public abstract bool IsPlaying { get; }

    /// <summary>The video's pixel width; 0 until prepared.</summary>
    public abstract int Width { get; }

    /// <summary>The video's pixel height; 0 until prepared.</summary>
    public abstract int Height { get; }

    /// <summary>The latest frame; null until the first one.</summary>
    public abstract Texture? Texture { get; }

    /// <summary>Where playback is, in seconds from the start; 0 without media.</summary>
    public abstract double Time { get; }

    /// <summary>Opens the media without playing it; <see cref="PrepareCompleted"/> follows.</summary>
    public abstract void Prepare();

    /// <summary>Plays, preparing first when needed.</summary>
    public abstract void Play();

    public abstract void Pause();

    /// <summary>Stops and releases the media; the next play prepares it again.</summary>
    public abstract void Stop();

    protected void RaisePrepareCompleted() => PrepareCompleted?.Invoke(this);

    protected void RaiseLoopPointReached() => LoopPointReached?.Invoke(this);

    protected void RaiseErrorReceived(string message) => ErrorReceived?.Invoke(this, message);
}
