using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;
using Vantle.Engine;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.App.Panel;

/// <summary>
/// The host's own video player on libVLC: it decodes the video at most 640 pixels wide into a
/// buffer on libVLC's thread, and the panel uploads the newest frame into a window texture when
/// it draws. Sound goes to the machine's audio output, when it has one.
/// </summary>
internal sealed class HostPlayer : IDisposable
{
    private const uint MaxWidth = 640;
    private readonly object _gate = new();
    private LibVLC? _vlc;
    private MediaPlayer? _player;
    private string? _location;
    private byte[] _pixels = [];
    private GCHandle _pinned;
    private byte[] _frame = [];
    private int _width, _height;
    private bool _fresh;
    private RlTexture? _texture;

    /// <summary>The newest frame, rows top to bottom; null until the first one is decoded.</summary>
    public RlTexture? Frame
    {
        get
        {
            Upload();
            return _texture;
        }
    }

    public string? Error { get; private set; }

    public TimeSpan Position => TimeSpan.FromMilliseconds(Math.Max(0, _player?.Time ?? 0));

    /// <summary>Plays the location unless it is already playing.</summary>
    public void Show(string location)
    {
        if (location == _location) return;
        Stop();
        // Set before the attempt, so a location that fails is not tried again on the next frame;
        // its Error stays until Stop or another location.
        _location = location;
        try
        {
            _vlc ??= CreateLibVlc();
            _player = new MediaPlayer(_vlc);
            _player.SetVideoFormatCallbacks(Format, Cleanup);
            _player.SetVideoCallbacks(Lock, null, Display);
            _player.EncounteredError += (_, _) => Error = "the video could not be played";
            using var media = Uri.TryCreate(location, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                ? new Media(_vlc, uri)
                : new Media(_vlc, location, FromType.FromPath);
            _player.Play(media);
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or InvalidOperationException)
        {
            Error = $"no player: {e.Message}";
            Log.Error($"host player: {e.Message}");
        }
    }

    public void Stop()
    {
        _location = null;
        Error = null;
        var player = _player;
        _player = null;
        if (player is not null)
        {
            // Must stay outside the lock: Stop waits for libVLC's thread, which may itself be
            // waiting for _gate in Lock or Display. The buffer is unpinned only after this
            // returns, when libVLC no longer writes to it.
            player.Stop();
            player.Dispose();
        }
        lock (_gate)
        {
            if (_pinned.IsAllocated) _pinned.Free();
            _fresh = false;
        }
        if (_texture is { } t) Raylib.UnloadTexture(t);
        _texture = null;
    }

    public void Dispose()
    {
        Stop();
        _vlc?.Dispose();
    }

    private static LibVLC CreateLibVlc()
    {
        // Distributions ship libVLC only under its versioned names; this answers only when the
        // bindings' own lookup (or a resolver that another player set on them) has found nothing.
        if (OperatingSystem.IsLinux()) System.Runtime.Loader.AssemblyLoadContext.Default.ResolvingUnmanagedDll += Versioned;
        Core.Initialize();
        return new LibVLC(["--quiet", "--no-video-title-show", .. Vantle.Platform.Media.SoundOutput.LibVlcOptions(wanted: true)]);
    }

    private static IntPtr Versioned(System.Reflection.Assembly assembly, string name) =>
        assembly != typeof(LibVLC).Assembly ? IntPtr.Zero
        : name == "libvlc" && NativeLibrary.TryLoad("libvlc.so.5", out var vlc) ? vlc
        : name == "libvlccore" && NativeLibrary.TryLoad("libvlccore.so.9", out var core) ? core
        : IntPtr.Zero;

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        if (width > MaxWidth)
        {
            // The height is scaled first, while width still holds the source value: 1920 by 1080
            // becomes 640 by 360, with 2560 bytes a row and 921600 in the buffer.
            height = Math.Max(1, height * MaxWidth / width);
            width = MaxWidth;
        }
        pitches = width * 4;
        lines = height;
        lock (_gate)
        {
            if (_pinned.IsAllocated) _pinned.Free();
            (_width, _height) = ((int)width, (int)height);
            _pixels = new byte[width * height * 4];
            _frame = new byte[_pixels.Length];
            // Pinned because libVLC writes through the raw address between calls, so the garbage
            // collector must not move the array.
            _pinned = GCHandle.Alloc(_pixels, GCHandleType.Pinned);
        }
        return 1;
    }

    /// <summary>
    /// Nothing to release here: Stop or the next Format frees the pin.
    /// </summary>
    private void Cleanup(ref IntPtr opaque)
    {
    }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        lock (_gate) Marshal.WriteIntPtr(planes, _pinned.IsAllocated ? _pinned.AddrOfPinnedObject() : IntPtr.Zero);
        return IntPtr.Zero;
    }

    /// <summary>libVLC's BGRX becomes the window's RGBA.</summary>
    private void Display(IntPtr opaque, IntPtr picture)
    {
        lock (_gate)
        {
            // Swaps red and blue and makes the unused fourth byte opaque: 10, 20, 30, 0 becomes
            // 30, 20, 10, 255. The separate copy lets libVLC fill _pixels with the next frame
            // while Upload reads _frame.
            for (int i = 0; i + 3 < _pixels.Length; i += 4)
            {
                _frame[i] = _pixels[i + 2];
                _frame[i + 1] = _pixels[i + 1];
                _frame[i + 2] = _pixels[i];
                _frame[i + 3] = 255;
            }
            _fresh = true;
        }
    }

    private unsafe void Upload()
    {
        lock (_gate)
        {
            if (!_fresh) return;
            _fresh = false;
            // The first frame and a change of size need a new texture, as UpdateTexture only
            // refills one of the same size.
            if (_texture is not { } t || t.Width != _width || t.Height != _height)
            {
                if (_texture is { } old) Raylib.UnloadTexture(old);
                var image = Raylib.GenImageColor(_width, _height, Raylib_cs.Color.Black);
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
            fixed (byte* p = _frame) Raylib.UpdateTexture(_texture.Value, p);
        }
    }
}
