using Vantle.Engine;

namespace Vantle.Module.Platform.Media;

/// <summary>
/// A media player on a scene object: opens a file or URL, plays it into a texture that it
/// applies to a renderer, and reports what happens through <see cref="Events"/>. Every event is
/// raised on the main thread.
/// </summary>
public abstract class MediaPlayer : Behaviour
{
    /// <summary>
    /// Opens the media (closing what was open) and plays it when <paramref name="autoPlay"/>;
    /// false when the path is empty or resolves to nothing that can be opened.
    /// </summary>
    public abstract bool OpenMedia(MediaPathType pathType, string path, bool autoPlay = true);

    /// <summary>Closes the open media; the texture keeps its last frame.</summary>
    public abstract void CloseMedia();

    /// <summary>Whether media is open.</summary>
    public abstract bool VideoOpened { get; }

    /// <summary>The path type and path last opened.</summary>
    public abstract MediaPathType MediaPathType { get; }

    public abstract string MediaPath { get; }

    /// <summary>Playback control; while no media is open it does nothing and its queries answer false and 0.</summary>
    public abstract IMediaControl? Control { get; }

    /// <summary>The video's pixel width; 0 until the metadata is ready.</summary>
    public abstract int VideoWidth { get; }

    /// <summary>The video's pixel height; 0 until the metadata is ready.</summary>
    public abstract int VideoHeight { get; }

    /// <summary>The latest frame; null until the first one.</summary>
    public abstract Texture? Texture { get; }

    /// <summary>The renderer whose own material shows the frames as its main texture; null for none.</summary>
    public abstract Renderer? TargetRenderer { get; set; }

    /// <summary>Raised with the player, what happened, and a text: the error for <see cref="MediaPlayerEvent.Error"/>, "" otherwise.</summary>
    public event Action<MediaPlayer, MediaPlayerEvent, string>? Events;

    protected void RaiseEvent(MediaPlayerEvent kind, string text = "") => Events?.Invoke(this, kind, text);
}
