using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Media;

/// <summary>
/// The behaviour on every video quad of the map scenes: finds where the quad's media is (a local
/// copy, a remote URL or the video packaged with the app), hands it to the video player on the
/// same object, shows the cover until the video plays, shapes the quad to the media, and plays
/// or pauses as <see cref="Playable"/> says. In the spatial-map scene the quad grows while it
/// plays and a play button shows while it is paused.
/// </summary>
public sealed class VideoPlayerAgent : Behaviour
{
    /// <summary>Relative path of the video packaged with the app that plays when the quad has no media of its own.</summary>
    public string VideoInStreamingAssets = "";

    /// <summary>Shown over the quad while it is paused; required in the spatial-map scene.</summary>
    public SceneObject? playButton;

    /// <summary>The AR device's packaged-file reader and shared worker thread, for copying the packaged video on Android.</summary>
    public IPackagedFileReader? packagedFiles;

    public IWorkerThread? workerThread;

    /// <summary>How much the quad grows while it plays in the spatial-map scene.</summary>
    public float scaleFactor = 3f;

    private string? localUrl;
    private string? mediaUrl;
    private string? coverUrl;
    private string? width;
    private string? height;
    private VideoPlayer? player;
    private bool ready;
    private bool playable;
    private string path = "";
    private bool firstTime;
    private bool isLarge;

    public string? LocalUrl
    {
        get => localUrl;
        set => localUrl = value;
    }

    public string? MediaUrl
    {
        get => mediaUrl;
        set => mediaUrl = value;
    }

    /// <summary>Setting a non-empty URL downloads the cover at once and puts it on the quad.</summary>
    public string? CoverUrl
    {
        get => coverUrl;
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            coverUrl = value;
            StartRoutine(DownloadPicFromWeb2(value, this));
        }
    }

    /// <summary>The media's declared pixel width, a whole number as text.</summary>
    public string? Width
    {
        get => width;
        set => width = value;
    }

    /// <summary>The media's declared pixel height, a whole number as text.</summary>
    public string? Height
    {
        get => height;
        set => height = value;
    }

    /// <summary>True plays, false pauses; a request made before the media is ready waits for it.</summary>
    public bool Playable
    {
        get => playable;
        set
        {
            playable = value;
            StatusChanged();
        }
    }

    /// <summary>Where the media plays from, once resolved.</summary>
    public string murl => path;

    /// <summary>Whether the player has been given its media.</summary>
    public bool IsReady => ready;

    /// <summary>The content type of a video keyed on green.</summary>
    public const string ChromaKeyedType = "29";

    /// <summary>Draws the quad with the green-key shader for a chroma-keyed video, with the plain video shader otherwise; the quad keeps its own material.</summary>
    public void UseShaderFor(string contentType)
    {
        if (GetComponent<MeshRenderer>() is not { } renderer || renderer.SharedMaterial is null) return;
        var name = contentType == ChromaKeyedType ? BuiltInShaders.ChromaKeyGreen : BuiltInShaders.Video;
        renderer.Material!.Shader = Shader.Find(name) ?? throw new InvalidOperationException($"no shader named \"{name}\"");
    }

    /// <summary>Puts a picture on the quad's material, when it has one.</summary>
    public void setCover(Texture? texture)
    {
        if (GetComponent<MeshRenderer>() is not { } renderer || renderer.SharedMaterial is null) return;
        renderer.Material!.MainTexture = texture;
    }

    protected override void OnEnable() => StatusChanged();

    protected override void Start()
    {
        player = GetComponent<VideoPlayer>();
        if (player is null)
        {
            Log.Error($"{SceneObject.Name}: a video quad needs a video player on its object");
            return;
        }
        player.Source = VideoSource.Url;
        firstTime = true;
        path = "";

        bool android = Application.Platform == RuntimePlatform.Android;
        var packagedCopy = (android ? Application.PersistentDataPath : Application.AssetsPath) + "/" + VideoInStreamingAssets;
        path = packagedCopy;
        if (!string.IsNullOrEmpty(mediaUrl)) path = mediaUrl;
        if (!string.IsNullOrEmpty(localUrl) && File.Exists(localUrl)) path = localUrl;

        if (!android || File.Exists(path) || IsWebUrl(path))
        {
            player.Url = path;
            ready = true;
            StatusChanged();
        }
        else
        {
            // The packaged video is copied into the app's own folder, never to a location that came with the media.
            path = packagedCopy;
            CopyPackagedVideo();
        }

        if (DeclaredRatio() is { } ratio)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X, s.X * ratio, s.Z);
        }
    }

    private void CopyPackagedVideo()
    {
        if (packagedFiles is null || workerThread is null)
        {
            Log.Error($"{SceneObject.Name}: the packaged video cannot be copied without the AR device's files and worker thread");
            return;
        }
        var target = path;
        packagedFiles.ReadPackagedFile(VideoInStreamingAssets, bytes =>
        {
            if (this) StartRoutine(WriteFile(target, bytes));
        });
    }

    /// <summary>Copies the packaged video to <paramref name="target"/> on the worker thread, then hands it to the player.</summary>
    private IEnumerator WriteFile(string target, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) yield break;
        var job = new CopyJob();
        workerThread!.Enqueue(() => job.Run(target, bytes));
        while (!job.Finished) yield return null;
        if (job.Error is { } error)
        {
            Log.Error($"{SceneObject.Name}: the packaged video could not be copied to {target}: {error}");
            yield break;
        }
        player!.Url = target;
        ready = true;
        StatusChanged();
    }

    private static IEnumerator DownloadPicFromWeb2(string url, VideoPlayerAgent agent)
    {
        var request = WebRequest.GetTexture(url);
        yield return request.Send();
        if (request.IsNetworkError) yield break;
        // A body that is no picture leaves the cover as it was.
        if (request.Texture is { } picture && agent) agent.setCover(picture);
    }

    private void StatusChanged()
    {
        if (!ready || player is null) return;
        bool inMapScene = getsceneName() == SceneNames.SpatialMap;
        if (playable)
        {
            player.RenderMode = VideoRenderMode.MaterialOverride;
            player.TargetMaterialRenderer = GetComponent<MeshRenderer>();
            player.PrepareCompleted += Prepared;
            player.Play();
            if (inMapScene && !isLarge) Resize(scaleFactor);
            isLarge = true;
            if (inMapScene && playButton) playButton!.SetActive(false);
        }
        else
        {
            player.Pause();
            if (inMapScene && playButton) playButton!.SetActive(true);
            if (isLarge)
            {
                if (inMapScene) Resize(1f / scaleFactor);
                if (playButton) isLarge = false;
            }
        }
    }

    /// <summary>Grows or shrinks the quad's x and y, and the touch collider beside it, which stays thin.</summary>
    private void Resize(float factor)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X * factor, s.Y * factor, s.Z);
        if (Transform.Parent?.SceneObject.GetComponentInChildren<BoxCollider>() is { } box)
            box.Size = new Vector3(box.Size.X * factor, box.Size.Y * factor, 0.1f);
    }

    private void Prepared(VideoPlayer source)
    {
        if (DeclaredRatio() is not { } ratio) return;
        float videoRatio = source.Height / (float)source.Width;
        if (!firstTime) return;
        if ((videoRatio < 1 && ratio > 1) || (videoRatio > 1 && ratio < 1))
        {
            var target = source.TargetMaterialRenderer?.Transform ?? Transform;
            target.Rotate(0f, 0f, -90f, Space.Self);
            var s = target.LocalScale;
            target.LocalScale = new Vector3(s.Y, s.X, s.Z);
        }
        firstTime = false;
    }

    private string getsceneName() => SceneManager.ActiveSceneName;

    /// <summary>Declared height over width; null unless both are whole numbers and the width is above 0.</summary>
    private float? DeclaredRatio()
    {
        if (!int.TryParse(width, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(height, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            || w <= 0)
            return null;
        return h / (float)w;
    }

    private static bool IsWebUrl(string location) =>
        location.StartsWith("http://", StringComparison.Ordinal) || location.StartsWith("https://", StringComparison.Ordinal);

    /// <summary>The worker's copy of the packaged video; the main thread reads only its flag, then its outcome.</summary>
    private sealed class CopyJob
    {
        private volatile bool _finished;

        public bool Finished => _finished;

        public string? Error { get; private set; }

        public void Run(string target, byte[] bytes)
        {
            try
            {
                if (!File.Exists(target)) SafeFiles.WriteAllBytesAtomic(target, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Error = e.Message;
            }
            _finished = true;
        }
    }
}
