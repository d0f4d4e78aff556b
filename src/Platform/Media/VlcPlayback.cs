using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Vantle.Engine;
using VlcMedia = LibVLCSharp.Shared.Media;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Vantle.Platform.Media;

/// <summary>
/// One media playing through libVLC into a texture. libVLC decodes on its own threads and
/// writes each frame into a <see cref="FrameExchange"/>; everything else (the texture, the
/// state, the signals) belongs to the main thread, where <see cref="Pump"/> runs once a frame.
/// The state is what the player was last asked for; each pump brings libVLC back to it, so a
/// pause asked for while the media was still opening is not lost.
/// </summary>
internal sealed class VlcPlayback : IDisposable
{
    private static readonly byte[] Rgba = "RGBA"u8.ToArray();

    private readonly VlcPlayer _player;
    private readonly LibVLC _library;
    private readonly ConcurrentQueue<(PlaybackSignal Signal, string Text)> _signals = new();
    private readonly object _gate = new();
    private readonly MediaPump _pump;

    // Kept here so that the garbage collector never frees a callback libVLC still holds.
    private readonly DecoderCallbacks _callbacks;

    private FrameExchange? _exchange;
    private FrameExchange? _decodingInto;
    private FrameExchange? _textureSource;
    private VlcMedia? _media;
    private volatile VlcMedia? _openingMedia;
    private Texture2D? _texture;
    private int _metadataSent;
    private bool _firstFrameSent;
    private bool _holdFirstFrame;
    private bool _silentReopen;
    private double _heldAtMs;

    // Paused where a start or seek held it: libVLC reports no time for a picture it has not played on from.
    private bool _held;
    private bool _seekInFlight;
    private double _seekTargetMs;
    private long _seekFramesBefore;
    private int _framesUntilStill;
    private bool _disposed;

    // Frames libVLC may still have on their way when it is asked to pause; after them the picture stands still.
    private const int FramesAfterPause = 3;

    public VlcPlayback(LibVLC library, MediaPump pump, object owner)
    {
        Owner = owner;
        _library = library;
        _pump = pump;
        _player = new VlcPlayer(library);
        _callbacks = new DecoderCallbacks(this);
        _player.SetVideoFormatCallbacks(_callbacks.Format, null);
        _player.SetVideoCallbacks(_callbacks.Lock, null, _callbacks.Display);
        _player.EndReached += OnEndReached;
        _player.EncounteredError += OnError;
        _pump.Add(this);
    }

    /// <summary>The player this playback belongs to; a copy of that player's object makes its own.</summary>
    public object Owner { get; }

    public PlaybackState State { get; private set; } = PlaybackState.Closed;

    /// <summary>The location last opened; "" while closed.</summary>
    public string Location { get; private set; } = "";

    public Texture2D? Texture => _texture;

    /// <summary>The video's size, known from the metadata on; the last media's once it is closed.</summary>
    public int Width => (Exchange ?? _textureSource)?.Width ?? 0;

    public int Height => (Exchange ?? _textureSource)?.Height ?? 0;

    private FrameExchange? Exchange
    {
        get
        {
            lock (_gate) return _exchange;
        }
    }

    public VideoFrameCounts FrameCounts
    {
        get
        {
            long late = _media is { } m ? m.Statistics.LostPictures : 0;
            lock (_gate) return _exchange is { } e ? new VideoFrameCounts(e.Published, e.Dropped, late) : new VideoFrameCounts(0, 0, late);
        }
    }

    private long PublishedFrames
    {
        get
        {
            lock (_gate) return _exchange?.Published ?? 0;
        }
    }

    /// <summary>Called on the main thread with every signal, in order.</summary>
    public Action<PlaybackSignal, string>? Signal { get; set; }

    /// <summary>Called on the main thread each time a new frame is in the texture.</summary>
    public Action<Texture2D>? FrameTaken { get; set; }

    /// <summary>
    /// Opens a local path or a URL (closing what was open) and starts it; without
    /// <paramref name="autoPlay"/> it pauses on its first frame.
    /// </summary>
    public void Open(string location, bool autoPlay)
    {
        CloseMedia();
        Start(location, autoPlay, 0, silent: false);
    }

    /// <summary>
    /// Starts the media at <paramref name="startMs"/>; without <paramref name="autoPlay"/> it runs
    /// without sound until its first frame is in the texture and pauses there. A silent start
    /// reopens media the player already reported, so its metadata and first frame are not
    /// reported again.
    /// </summary>
    private void Start(string location, bool autoPlay, double startMs, bool silent)
    {
        var media = LooksLikeUrl(location)
            ? new VlcMedia(_library, location, FromType.FromLocation)
            : new VlcMedia(_library, location, FromType.FromPath);
        if (startMs > 0) media.AddOption(":start-time=" + (startMs / 1000.0).ToString("0.###", CultureInfo.InvariantCulture));
        var previous = _media;
        lock (_gate) _exchange = null;
        _media = media;
        _openingMedia = media;
        _player.Media = media;
        previous?.Dispose();
        Location = location;
        _holdFirstFrame = !autoPlay;
        _held = !autoPlay;
        _heldAtMs = startMs;
        _silentReopen = silent;
        _seekInFlight = false;
        if (silent) Interlocked.Exchange(ref _metadataSent, 1);
        State = autoPlay ? PlaybackState.Playing : PlaybackState.Paused;
        _player.Mute = !autoPlay;
        if (!_player.Play()) Fail($"cannot start {location}");
    }

    /// <summary>Shows the frame at the time and waits there: libVLC shows no new picture for a seek made while paused, so the media starts again at that time.</summary>
    private void HoldAt(double timeMs)
    {
        _player.Stop();
        Start(Location, autoPlay: false, timeMs, silent: true);
    }

    /// <summary>Stops and forgets the media; the texture keeps its last frame.</summary>
    public void CloseMedia()
    {
        if (State == PlaybackState.Closed) return;
        _player.Stop();
        _player.Media = null;
        _media?.Dispose();
        _media = null;
        _openingMedia = null;
        lock (_gate) _exchange = null;
        _signals.Clear();
        Interlocked.Exchange(ref _metadataSent, 0);
        _firstFrameSent = false;
        _holdFirstFrame = false;
        _held = false;
        _silentReopen = false;
        _seekInFlight = false;
        _player.Mute = false;
        Location = "";
        State = PlaybackState.Closed;
    }

    public void Play()
    {
        switch (State)
        {
            case PlaybackState.Paused:
                State = PlaybackState.Playing;
                _holdFirstFrame = false;
                _held = false;
                _player.Mute = false;
                if (Exchange is { } exchange) exchange.Frozen = false;
                _player.SetPause(false);
                break;
            case PlaybackState.Stopped or PlaybackState.Finished:
                // From the start, even when the open media began later for a held picture.
                _player.Stop();
                Start(Location, autoPlay: true, 0, silent: true);
                break;
        }
    }

    public void Pause()
    {
        if (State != PlaybackState.Playing) return;
        State = PlaybackState.Paused;
        // Paused right after a seek, the picture would stay the one from before it.
        if (_seekInFlight) HoldAt(_seekTargetMs);
        else
        {
            _player.SetPause(true);
            _framesUntilStill = FramesAfterPause;
        }
    }

    /// <summary>Stops and goes back to the start; the media stays open and the next play starts it again.</summary>
    public void Stop()
    {
        if (State is PlaybackState.Closed or PlaybackState.Stopped) return;
        _player.Stop();
        if (Exchange is { } exchange) exchange.Frozen = false;
        _holdFirstFrame = false;
        _held = false;
        _seekInFlight = false;
        _player.Mute = false;
        State = PlaybackState.Stopped;
    }

    /// <summary>Moves to the time; paused, stopped or finished media shows the frame there and waits, paused.</summary>
    public void Seek(double timeMs)
    {
        var ms = Math.Max(0, timeMs);
        switch (State)
        {
            case PlaybackState.Playing:
                _held = false;
                _player.Time = (long)ms;
                _seekInFlight = true;
                _seekTargetMs = ms;
                _seekFramesBefore = PublishedFrames;
                break;
            case PlaybackState.Paused or PlaybackState.Stopped or PlaybackState.Finished:
                State = PlaybackState.Paused;
                HoldAt(ms);
                break;
        }
    }

    public double CurrentTimeMs => State switch
    {
        PlaybackState.Closed or PlaybackState.Stopped => 0,
        PlaybackState.Finished => DurationMs,
        _ when _held => _heldAtMs,
        _ when _seekInFlight => _seekTargetMs,
        _ => Math.Max(0, _player.Time),
    };

    public double DurationMs => State == PlaybackState.Closed ? 0 : Math.Max(0, _player.Length);

    /// <summary>Main thread, once a frame: raises what happened, keeps libVLC in the asked-for state and takes the latest frame.</summary>
    public void Pump()
    {
        while (_signals.TryDequeue(out var s))
        {
            if (s.Signal == PlaybackSignal.Finished && State != PlaybackState.Closed) State = PlaybackState.Finished;
            if (s.Signal == PlaybackSignal.Error) State = PlaybackState.Stopped;
            Signal?.Invoke(s.Signal, s.Text);
            if (_disposed) return;
        }
        KeepState();
        TakeFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pump.Remove(this);
        CloseMedia();
        _player.EndReached -= OnEndReached;
        _player.EncounteredError -= OnError;
        _player.Dispose();
        _texture?.Release();
        _texture = null;
    }

    private void KeepState()
    {
        if (State is not (PlaybackState.Playing or PlaybackState.Paused) || _holdFirstFrame) return;
        var native = _player.State;
        if (State == PlaybackState.Playing && native == VLCState.Paused) _player.SetPause(false);
        else if (State == PlaybackState.Paused && native == VLCState.Playing) _player.SetPause(true);
    }

    private void TakeFrame()
    {
        FrameExchange? exchange;
        lock (_gate) exchange = _exchange;
        if (exchange is null || !exchange.HasFrame) return;
        if (!ReferenceEquals(exchange, _textureSource))
        {
            if (_texture is null) _texture = new Texture2D(exchange.Width, exchange.Height) { Name = "video" };
            else if (_texture.Width != exchange.Width || _texture.Height != exchange.Height) _texture.Reinitialize(exchange.Width, exchange.Height);
            exchange.AttachTo(_texture);
            _textureSource = exchange;
        }
        if (!exchange.TryTake(_texture!)) return;
        // Frames decoded before a seek was asked for may still arrive; a few later, the picture is from the new time.
        if (_seekInFlight && exchange.Published > _seekFramesBefore + 3) _seekInFlight = false;
        FrameTaken?.Invoke(_texture!);
        if (_holdFirstFrame)
        {
            _holdFirstFrame = false;
            _player.SetPause(true);
            _player.Mute = false;
            _framesUntilStill = FramesAfterPause;
        }
        else if (State == PlaybackState.Paused && --_framesUntilStill <= 0) exchange.Frozen = true;
        if (_firstFrameSent || _silentReopen) return;
        _firstFrameSent = true;
        Signal?.Invoke(PlaybackSignal.FirstFrame, "");
    }

    private void Fail(string message)
    {
        State = PlaybackState.Stopped;
        _signals.Enqueue((PlaybackSignal.Error, message));
    }

    private void OnEndReached(object? sender, EventArgs e) => _signals.Enqueue((PlaybackSignal.Finished, ""));

    private void OnError(object? sender, EventArgs e) => _signals.Enqueue((PlaybackSignal.Error, $"cannot play {Location}"));

    private static bool LooksLikeUrl(string location) =>
        Uri.TryCreate(location, UriKind.Absolute, out var uri) && !uri.IsFile && uri.Scheme.Length > 1 || location.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The decoder thread's side: libVLC asks for a frame format, and for each frame a buffer, then shows it.</summary>
    private sealed class DecoderCallbacks
    {
        private readonly VlcPlayback _owner;
        private uint _width;
        private uint _height;

        public DecoderCallbacks(VlcPlayback owner)
        {
            _owner = owner;
            Format = OnFormat;
            Lock = OnLock;
            Display = OnDisplay;
        }

        public VlcPlayer.LibVLCVideoFormatCb Format { get; }

        public VlcPlayer.LibVLCVideoLockCb Lock { get; }

        public VlcPlayer.LibVLCVideoDisplayCb Display { get; }

        private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
        {
            // The decoder's own size may carry padding rows; the track tells the picture's visible size.
            var (w, h) = VisibleSize(_owner._openingMedia) is { } visible ? visible : (width, height);
            Marshal.Copy(Rgba, 0, chroma, 4);
            width = w;
            height = h;
            pitches = w * 4;
            lines = h;
            _width = w;
            _height = h;
            lock (_owner._gate)
            {
                if (_owner._exchange is not { } e || e.Width != w || e.Height != h || e.HasFrame)
                    _owner._exchange = new FrameExchange((int)w, (int)h);
            }
            if (Interlocked.Exchange(ref _owner._metadataSent, 1) == 0) _owner._signals.Enqueue((PlaybackSignal.MetadataReady, ""));
            return 1;
        }

        private IntPtr OnLock(IntPtr opaque, IntPtr planes)
        {
            FrameExchange exchange;
            lock (_owner._gate)
            {
                // A picture kept from before the media changed comes in the format it had.
                exchange = _owner._exchange ??= new FrameExchange((int)_width, (int)_height);
            }
            _owner._decodingInto = exchange;
            Marshal.WriteIntPtr(planes, exchange.DecodingAddress);
            return IntPtr.Zero;
        }

        private void OnDisplay(IntPtr opaque, IntPtr picture) => _owner._decodingInto?.Publish();

        private static (uint, uint)? VisibleSize(VlcMedia? media)
        {
            if (media is null) return null;
            foreach (var track in media.Tracks)
                if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0)
                    return (track.Data.Video.Width, track.Data.Video.Height);
            return null;
        }
    }
}
