using System.Runtime.InteropServices;
using Vantle.Engine;

namespace Vantle.Platform.Media;

/// <summary>
/// Hands whole video frames from the decoder's thread to a texture on the main thread without
/// copying: three pinned pixel arrays take turns as the one being decoded into, the latest
/// finished frame, and the texture's own. A frame finished while the previous one was still
/// waiting replaces it and counts as dropped.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object _gate = new();
    private readonly Color32[] _row;
    private Color32[] _decoding;
    private Color32[] _ready;
    private Color32[]? _spare;
    private bool _fresh;
    private volatile bool _frozen;

    public FrameExchange(int width, int height)
    {
        Width = width;
        Height = height;
        _row = new Color32[width];
        _decoding = GC.AllocateArray<Color32>(width * height, pinned: true);
        _ready = GC.AllocateArray<Color32>(width * height, pinned: true);
        _spare = GC.AllocateArray<Color32>(width * height, pinned: true);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Frames the decoder finished.</summary>
    public long Published { get; private set; }

    /// <summary>Finished frames that a newer one replaced before the main thread took them.</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// Set while the picture stands still: libVLC shows a paused picture again and again, and
    /// those copies are neither turned nor handed over.
    /// </summary>
    public bool Frozen
    {
        get => _frozen;
        set => _frozen = value;
    }

    /// <summary>Whether any frame was finished yet.</summary>
    public bool HasFrame => Volatile.Read(ref _published) > 0;

    private long _published;

    /// <summary>Decoder thread: where the next frame goes, four bytes per pixel (R, G, B, A), top row first.</summary>
    public IntPtr DecodingAddress => Marshal.UnsafeAddrOfPinnedArrayElement(_decoding, 0);

    /// <summary>
    /// Decoder thread: the frame at <see cref="DecodingAddress"/> is complete. Its rows are turned
    /// to run from the bottom, as the engine's do, and it becomes the latest frame.
    /// </summary>
    public void Publish()
    {
        if (_frozen) return;
        var pixels = _decoding.AsSpan();
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * Width, Width);
            var b = pixels.Slice(bottom * Width, Width);
            a.CopyTo(_row);
            b.CopyTo(a);
            _row.AsSpan().CopyTo(b);
        }
        lock (_gate)
        {
            (_decoding, _ready) = (_ready, _decoding);
            if (_fresh) Dropped++;
            _fresh = true;
            Published++;
            Volatile.Write(ref _published, Published);
        }
    }

    /// <summary>Main thread: gives a new texture of this size its first pinned array; once per texture.</summary>
    public void AttachTo(Texture2D texture)
    {
        if (texture.Width != Width || texture.Height != Height) throw new ArgumentException("the texture's size differs from the frames'", nameof(texture));
        if (_spare is null) throw new InvalidOperationException("frames already go to a texture");
        texture.SwapPixels(_spare);
        _spare = null;
    }

    /// <summary>Main thread: puts the latest frame into the attached texture; false when no new frame came since the last call.</summary>
    public bool TryTake(Texture2D texture)
    {
        lock (_gate)
        {
            if (!_fresh) return false;
            _ready = texture.SwapPixels(_ready);
            _fresh = false;
            return true;
        }
    }
}
