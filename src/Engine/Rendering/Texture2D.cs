namespace Vantle.Engine;

/// <summary>
/// A CPU-side image, RGBA32 or RGB24. Rows run bottom to top, as screen points do. Pixel
/// changes become visible to the backend at <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _width = width;
        _height = height;
        Format = format;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    /// <summary>The pixels, row by row from the bottom; callers that write here call <see cref="Apply"/>.</summary>
    public Color32[] Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 c) => _pixels[Index(x, y)] = Format == TextureFormat.RGB24 ? c with { A = 255 } : c;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
        if (Format == TextureFormat.RGB24)
            for (int i = 0; i < _pixels.Length; i++) _pixels[i] = _pixels[i] with { A = 255 };
    }

    /// <summary>Changes the size and format; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        _width = width;
        _height = height;
        Format = format ?? Format;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {_width}x{_height}");
        return y * _width + x;
    }
}
