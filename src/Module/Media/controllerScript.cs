using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Media;

/// <summary>
/// The behaviour on every video quad of the location-based viewer. It drives the media player
/// on the same object: opens the media when a URL is assigned, shows a poster frame (the first
/// frame seeks to 0.9 s and pauses), fits the quad's height to the video, toggles play and
/// pause, and tells its owner when playback has finished.
/// </summary>
public sealed class controllerScript : Behaviour, IPointerDownHandler
{
    /// <summary>Where the poster frame is taken from, in milliseconds.</summary>
    public const double PosterTimeMs = 900;

    /// <summary>The media player on the same object; set in the template.</summary>
    public MediaPlayer? m;

    /// <summary>How the player resolves the media; absolute path or URL whenever the agent opens media itself.</summary>
    public MediaPathType location = MediaPathType.AbsolutePathOrUrl;

    /// <summary>The video's story id, reported to the host on tap.</summary>
    public string storyId = "";

    private string mediaUrl = "";
    private string webUrl = "";
    private bool subscribed;

    /// <summary>Raised with the player and this quad when playback has finished.</summary>
    public event Action<MediaPlayer, SceneObject>? playerComplete;

    /// <summary>The video's URL; assigning it starts preparing the media.</summary>
    public string MediaUrl
    {
        get => mediaUrl;
        set
        {
            mediaUrl = value ?? "";
            preapare();
        }
    }

    /// <summary>A link that belongs to the video; also the media when <see cref="MediaUrl"/> is empty.</summary>
    public string WebUrl
    {
        get => webUrl;
        set => webUrl = value ?? "";
    }

    private string Source => mediaUrl != "" ? mediaUrl : webUrl;

    protected override void Start() => Subscribe();

    // Also done before opening: the viewer makes its quads inactive, and the first frame is what activates them.
    private void Subscribe()
    {
        if (!m || subscribed) return;
        m!.Events += OnMediaEvent;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed && m) m!.Events -= OnMediaEvent;
    }

    /// <summary>Opens the media with auto-play when a player exists and nothing is open yet.</summary>
    public void preapare()
    {
        if (!m || m!.VideoOpened || Source == "") return;
        Subscribe();
        location = MediaPathType.AbsolutePathOrUrl;
        m.OpenMedia(location, Source, autoPlay: true);
    }

    /// <summary>Pauses a playing video; otherwise opens the media if needed and plays.</summary>
    public void play()
    {
        if (!m) return;
        if (m!.Control?.IsPlaying() == true)
        {
            m.Control.Pause();
            return;
        }
        if (!m.VideoOpened && Source != "")
        {
            Subscribe();
            location = MediaPathType.AbsolutePathOrUrl;
            m.OpenMedia(location, Source, autoPlay: true);
        }
        m.Control?.Play();
    }

    public void Pause()
    {
        if (m && m!.Control is { } control && control.IsPlaying()) control.Pause();
    }

    public void Stop()
    {
        if (m) m!.Control?.Stop();
    }

    /// <summary>Closes the media and removes the player; the quad stays.</summary>
    public void closeVideo()
    {
        if (!m) return;
        m!.CloseMedia();
        Destroy(m);
    }

    public bool isPlaying => m && m!.Control is { } control && control.IsPlaying();

    public bool isPaused => m && m!.Control is { } control && control.IsPaused();

    /// <summary>Prepares the media when it is not open yet, and answers whether it is open.</summary>
    [NotObserved]
    public bool isPrepared
    {
        get
        {
            if (!m) return false;
            preapare();
            return m!.VideoOpened;
        }
    }

    /// <summary>The playback time in milliseconds.</summary>
    public float MTime => m && m!.Control is { } control ? (float)control.GetCurrentTimeMs() : 0f;

    public void resetTime()
    {
        if (m) m!.Control?.Seek(0);
    }

    /// <summary>A press on the quad's own collider keys it and plays its media from the start.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (GetComponent<MeshRenderer>() is { SharedMaterial: not null } renderer) renderer.Material!.EnableKeyword(BuiltInShaders.ChromaKeyword);
        if (m) m!.OpenMedia(location, mediaUrl, autoPlay: true);
        play();
    }

    private void OnMediaEvent(MediaPlayer player, MediaPlayerEvent kind, string text)
    {
        switch (kind)
        {
            case MediaPlayerEvent.FirstFrameReady:
                if (player.VideoWidth > 0)
                {
                    var s = Transform.LocalScale;
                    Transform.LocalScale = new Vector3(s.X, s.X * player.VideoHeight / player.VideoWidth, s.Z);
                }
                player.Control?.SeekFast(PosterTimeMs);
                Pause();
                SceneObject.SetActive(true);
                break;
            case MediaPlayerEvent.FinishedPlaying:
                playerComplete?.Invoke(player, SceneObject);
                break;
        }
    }
}
