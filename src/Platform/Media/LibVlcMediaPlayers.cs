using Vantle.Engine;
using Vantle.Module.Platform.Media;
using LibVLC = LibVLCSharp.Shared.LibVLC;

namespace Vantle.Platform.Media;

/// <summary>
/// The players on libVLC: one libVLC instance for every player it makes, with sound or without
/// (headless runs, tests and machines without a sound card are silent). Frames come as planar YUV from libVLC's threads, unconverted, and
/// reach the players' textures on the main thread. libVLC starts on a worker thread when
/// <see cref="Start"/> is called or the first playback needs it (loading its plugins takes longer
/// than opening the window), and the first playback waits for it.
/// </summary>
public sealed class LibVlcMediaPlayers : IMediaPlayers, IDisposable
{
    private readonly bool _audio;
    private readonly Lock _starting = new();
    private Task<LibVLC>? _library;
    private MediaPump? _pump;
    private Runtime? _pumpRuntime;

    public LibVlcMediaPlayers(bool audio) => _audio = audio;

    /// <summary>Starts libVLC on a worker thread unless it was started already, so that a later first playback finds it ready.</summary>
    public void Start()
    {
        lock (_starting)
        {
            _library ??= Task.Run(() =>
            {
                NativeVlc.EnsureLoaded();
                var options = new List<string> { "--quiet", "--no-xlib", "--no-video-title-show", "--no-snapshot-preview", "--avcodec-hw=none" };
                options.AddRange(SoundOutput.LibVlcOptions(_audio));
                return new LibVLC(options.ToArray());
            });
        }
    }

    public VideoPlayer AddVideoPlayer(SceneObject target)
    {
        var player = target.AddComponent<LibVlcVideoPlayer>();
        player.Library = this;
        return player;
    }

    public MediaPlayer AddMediaPlayer(SceneObject target)
    {
        var player = target.AddComponent<LibVlcMediaPlayer>();
        player.Library = this;
        return player;
    }

    public Material CreateChromaKeyMaterial()
    {
        var material = Material.WithShader(BuiltInShaders.ChromaKeyVideo);
        // The thresholds are set on the material itself, so that a host reading them back finds values.
        foreach (var name in ChromaKeyThresholds.Names) material.SetFloat(name, material.GetFloat(name));
        return material;
    }

    /// <summary>The playbacks open on libVLC, each holding a native player; what a long session watches for leaks.</summary>
    public int OpenPlaybacks => _pump is { IsAlive: true } pump ? pump.Count : 0;

    /// <summary>A playback for a player, pumped on the main thread of the player's runtime.</summary>
    internal VlcPlayback CreatePlayback(Component owner)
    {
        Start();
        return new(_library!.GetAwaiter().GetResult(), Pump(owner.Runtime), owner);
    }

    public void Dispose()
    {
        if (_pump is { IsAlive: true } pump) EngineObject.DestroyImmediate(pump.SceneObject);
        _pump = null;
        Task<LibVLC>? library;
        lock (_starting) library = _library;
        if (library is null) return;
        try
        {
            library.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception) when (library.IsFaulted)
        {
            // A libVLC that could not start has nothing to let go; the first playback met its failure.
        }
    }

    private MediaPump Pump(Runtime runtime)
    {
        if (_pump is { IsAlive: true } pump && ReferenceEquals(_pumpRuntime, runtime)) return pump;
        using var entered = runtime.Enter();
        var obj = new SceneObject("MediaPlayers");
        SceneManager.DontDestroyOnLoad(obj);
        _pumpRuntime = runtime;
        return _pump = obj.AddComponent<MediaPump>();
    }
}
