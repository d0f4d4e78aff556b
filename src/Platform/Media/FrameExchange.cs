using System.Runtime.InteropServices;
using Vantle.Engine;

namespace Vantle.Platform.Media;

/// <summary>
/// Hands whole video frames from the decoder's thread to a texture on the main thread without
/// copying or converting: three pinned YUV pictures take turns as the one being decoded into,
/// the latest finished frame, and the texture's own. A frame finished while the previous one was
/// still waiting replaces it and counts as dropped.
/// </summary>
internal sealed class FrameExchange
{
    private readonly object _gate = new();
    private YuvPicture _decoding;
    private YuvPicture _ready;
    private YuvPicture? _spare;
    private bool _fresh;
    private volatile bool _frozen;

    public FrameExchange(int width, int height, bool fullRange)
    {
        Width = width;
        Height = height;
        FullRange = fullRange;
        _decoding = Picture(width, height, fullRange);
        _ready = Picture(width, height, fullRange);
        _spare = Picture(width, height, fullRange);
    }

    public int Width { get; }

    public int Height { get; }

    public bool FullRange { get; }

    /// <summary>Frames the decoder finished.</summary>
    public long Published { get; private set; }

    /// <summary>Finished frames that a newer one replaced before the main thread took them.</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// Set while the picture stands still: libVLC shows a paused picture again and again, and
    /// those copies are not handed over.
    /// </summary>
    public bool Frozen
    {
        get => _frozen;
        set => _frozen = value;
    }

    /// <summary>Whether any frame was finished yet.</summary>
    public bool HasFrame => Volatile.Read(ref _published) > 0;

    private long _published;

    /// <summary>Decoder thread: where the next frame's Y, U and V planes go, each packed row after row from the top.</summary>
    public (IntPtr Y, IntPtr U, IntPtr V) DecodingPlanes
    {
        get
        {
            var picture = _decoding;
            return (Marshal.UnsafeAddrOfPinnedArrayElement(picture.Data, 0),
                Marshal.UnsafeAddrOfPinnedArrayElement(picture.Data, picture.UOffset),
                Marshal.UnsafeAddrOfPinnedArrayElement(picture.Data, picture.VOffset));
        }
    }

    /// <summary>Decoder thread: the frame at <see cref="DecodingPlanes"/> is complete and becomes the latest frame.</summary>
    public void Publish()
    {
        if (_frozen) return;
        lock (_gate)
        {
            (_decoding, _ready) = (_ready, _decoding);
            if (_fresh) Dropped++;
            _fresh = true;
            Published++;
            Volatile.Write(ref _published, Published);
        }
    }

    /// <summary>Main thread: gives a texture of this size its first picture of these frames; once per texture.</summary>
    public void AttachTo(Texture2D texture)
    {
        if (texture.Width != Width || texture.Height != Height) throw new ArgumentException("the texture's size differs from the frames'", nameof(texture));
        if (_spare is null) throw new InvalidOperationException("frames already go to a texture");
        texture.SwapYuv(_spare);
        _spare = null;
    }

    /// <summary>Main thread: puts the latest frame into the attached texture; false when no new frame came since the last call.</summary>
    public bool TryTake(Texture2D texture)
    {
        lock (_gate)
        {
            if (!_fresh) return false;
            _ready = texture.SwapYuv(_ready)!;
            _fresh = false;
            return true;
        }
    }

    /// <summary>
    /// A picture converted as libVLC converts its own to RGB, which is what the video looked like
    /// before its frames came as YUV: the standard-definition weights, whatever the size.
    /// </summary>
    private static YuvPicture Picture(int width, int height, bool fullRange) => new(width, height) { Matrix = YuvMatrix.Bt601, FullRange = fullRange };
}
