namespace Vantle.Engine;

/// <summary>
/// A CPU-side image, RGBA32 or RGB24. Rows run bottom to top, as screen points do. Pixel
/// changes become visible to the backend at <see cref="Apply"/>. An RGB24 texture keeps every
/// alpha at 255. A video decoder may give it its picture as a <see cref="YuvPicture"/> instead
/// (<see cref="SwapYuv"/>): a backend that can draw from the planes does, and the pixels are
/// worked out from them only when something reads them.
/// </summary>
public class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width;
    private int _height;

    /// <summary>A texture of the given size and format, its pixels all clear until set.</summary>
    /// <param name="width">its width in pixels</param>
    /// <param name="height">its height in pixels</param>
    /// <param name="format">how its pixels are stored on the GPU</param>
    /// <param name="mipChain">whether the backend should build mipmaps when it uploads the texture</param>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
    }

    // Takes the decoded pixels as they are (an array of the pool, given back on release): a feed
    // decodes hundreds of pictures, each copy of which would be garbage.
    private Texture2D(int width, int height, TextureFormat format, Color32[] pixels, Runtime? owner) : base(owner)
    {
        _width = width;
        _height = height;
        Format = format;
        _pixels = _pooled = pixels;
    }

    private Color32[]? _pooled;
    private YuvPicture? _yuv;

    // Whether the pixels are the YUV picture's: set when one comes, cleared by any other write.
    private bool _yuvCurrent;

    // Whether the pixels still have to be worked out from the YUV picture.
    private bool _pixelsStale;

    /// <inheritdoc />
    public override void Release()
    {
        if (IsAlive && _pooled is not null && ReferenceEquals(_pooled, _pixels)) PixelPool.Return(_pooled);
        _pooled = null;
        base.Release();
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>Whether the backend builds smaller copies of the picture when it uploads it, for surfaces seen from afar.</summary>
    public bool MipChain { get; set; }

    /// <summary>
    /// The pixels, row by row from the bottom; callers that write here call <see cref="Apply"/>.
    /// Not to be kept past <see cref="Release"/>: a decoded picture's array then goes to the next picture.
    /// A texture drawn from a YUV picture leaves it for these pixels, which may be written.
    /// </summary>
    public Color32[] Pixels => Writable();

    /// <summary>The pixels to read, row by row from the bottom; a YUV picture stays what the backend draws.</summary>
    public ReadOnlySpan<Color32> PixelSpan => Current();

    /// <summary>The decoder's picture these pixels come from, while no other write replaced it; null otherwise.</summary>
    public YuvPicture? Yuv => _yuvCurrent ? _yuv : null;

    public Color32 GetPixel(int x, int y) => Current()[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => Writable()[Index(x, y)] = Format == TextureFormat.RGB24 ? c with { A = 255 } : c;

    public Color32[] GetPixels32() => (Color32[])Current().Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size", nameof(pixels));
        LeaveYuv();
        Array.Copy(pixels, _pixels, pixels.Length);
        if (Format == TextureFormat.RGB24)
            for (int i = 0; i < _pixels.Length; i++) _pixels[i] = _pixels[i] with { A = 255 };
    }

    /// <summary>
    /// Puts <paramref name="pixels"/> in place of the pixel array, without copying, applies, and
    /// returns the array it replaced; for a producer that fills whole frames in arrays it keeps,
    /// such as a video decoder. The array must hold exactly Width × Height pixels, row by row from
    /// the bottom; in RGB24 their alphas must be 255.
    /// </summary>
    public Color32[] SwapPixels(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size", nameof(pixels));
        var previous = _pixels;
        _pixels = pixels;
        LeaveYuv();
        // The array handed out may come back later, but it is the producer's from now on.
        _pooled = null;
        Apply();
        return previous;
    }

    /// <summary>
    /// Puts a decoder's picture of this texture's size in place of the last one, without copying,
    /// applies, and returns the one it replaced (null the first time); the producer fills the
    /// returned one next. The pixels become the picture's, opaque, worked out when first read.
    /// </summary>
    public YuvPicture? SwapYuv(YuvPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (picture.Width != _width || picture.Height != _height) throw new ArgumentException("the picture's size differs from the texture's", nameof(picture));
        var previous = _yuv;
        _yuv = picture;
        _yuvCurrent = true;
        _pixelsStale = true;
        Apply();
        return previous;
    }

    /// <summary>The pixels, worked out from the YUV picture first if they are not yet.</summary>
    internal Color32[] Current()
    {
        if (_pixelsStale)
        {
            _yuv!.ToRgba(_pixels);
            _pixelsStale = false;
        }
        return _pixels;
    }

    private Color32[] Writable()
    {
        var pixels = Current();
        _yuvCurrent = false;
        return pixels;
    }

    private void LeaveYuv()
    {
        _yuvCurrent = false;
        _pixelsStale = false;
    }

    /// <summary>Changes the size and format; the pixels become black (transparent in RGBA32).</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _width = width;
        _height = height;
        Format = format ?? Format;
        LeaveYuv();
        _yuv = null;
        _pixels = new Color32[width * height];
        if (Format == TextureFormat.RGB24) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
        Version++;
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>The pixels as bytes, bottom row first: three per pixel (R, G, B) in RGB24, four (R, G, B, A) in RGBA32.</summary>
    public byte[] GetRawTextureData()
    {
        int channels = Format.Channels();
        var pixels = Current();
        var bytes = new byte[pixels.Length * channels];
        for (int i = 0, o = 0; i < pixels.Length; i++, o += channels)
        {
            var p = pixels[i];
            bytes[o] = p.R;
            bytes[o + 1] = p.G;
            bytes[o + 2] = p.B;
            if (channels == 4) bytes[o + 3] = p.A;
        }
        return bytes;
    }

    /// <summary>Replaces the pixels with raw bytes laid out as <see cref="GetRawTextureData"/> gives them.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> bytes)
    {
        int channels = Format.Channels();
        if (bytes.Length != _pixels.Length * channels)
            throw new ArgumentException($"expected {_pixels.Length * channels} bytes for {_width}x{_height} {Format}, got {bytes.Length}", nameof(bytes));
        LeaveYuv();
        for (int i = 0, o = 0; i < _pixels.Length; i++, o += channels)
            _pixels[i] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], channels == 4 ? bytes[o + 3] : (byte)255);
    }

    /// <summary>
    /// Replaces size, format and pixels with a decoded PNG or JPEG picture (RGBA32 when the
    /// picture has alpha, RGB24 otherwise) and applies. False, with the texture unchanged, when
    /// the bytes are not a picture.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        var image = ImageCodec.Decode(data);
        if (image is null) return false;
        _width = image.Width;
        _height = image.Height;
        Format = image.Format;
        LeaveYuv();
        _yuv = null;
        _pixels = _pooled = image.Pixels;
        Apply();
        return true;
    }

    /// <summary>
    /// A new texture from PNG or JPEG bytes, or null when they are not a picture. A worker thread
    /// names the runtime it decodes for as <paramref name="owner"/>.
    /// </summary>
    public static Texture2D? Decode(byte[] data, Runtime? owner = null)
    {
        var image = ImageCodec.Decode(data);
        return image is null ? null : new Texture2D(image.Width, image.Height, image.Format, image.Pixels, owner);
    }

    /// <summary>The pixels as a PNG file: RGB in RGB24, RGB with alpha in RGBA32.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Current(), _width, _height, Format);

    /// <summary>
    /// Copies a region of the active render target (the screen when there is none) into this
    /// texture with its lower-left corner at (<paramref name="destX"/>, <paramref name="destY"/>).
    /// The parts of the region outside the source or this texture are skipped with a warning.
    /// Call <see cref="Apply"/> afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var runtime = Runtime.Ambient;
        var graphics = runtime.Graphics;
        var target = graphics.ActiveRenderTexture;
        int sourceWidth = target?.Width ?? runtime.Screen.Width;
        int sourceHeight = target?.Height ?? runtime.Screen.Height;

        int x0 = (int)MathF.Round(source.X), y0 = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        int left = Math.Max(Math.Max(x0, 0), x0 - destX);
        int bottom = Math.Max(Math.Max(y0, 0), y0 - destY);
        int right = Math.Min(Math.Min(x0 + w, sourceWidth), x0 + _width - destX);
        int top = Math.Min(Math.Min(y0 + h, sourceHeight), y0 + _height - destY);
        if (left != x0 || bottom != y0 || right != x0 + w || top != y0 + h)
            Log.Warning($"ReadPixels: region {source} does not fit a {sourceWidth}x{sourceHeight} source and a {_width}x{_height} texture at ({destX}, {destY}); reading what fits");
        if (right <= left || top <= bottom) return;

        int cw = right - left, ch = top - bottom;
        var read = graphics.Backend.ReadPixels(target, new RectInt(left, bottom, cw, ch));
        if (read.Length != cw * ch) throw new InvalidOperationException($"the render backend returned {read.Length} pixels for a {cw}x{ch} region");
        bool opaque = Format == TextureFormat.RGB24;
        var pixels = Writable();
        for (int row = 0; row < ch; row++)
        {
            int to = (destY + bottom - y0 + row) * _width + destX + left - x0;
            for (int col = 0; col < cw; col++)
            {
                var p = read[row * cw + col];
                pixels[to + col] = opaque ? p with { A = 255 } : p;
            }
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {_width}x{_height}");
        return y * _width + x;
    }
}
