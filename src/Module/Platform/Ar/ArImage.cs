namespace Vantle.Module.Platform.Ar;

/// <summary>
/// An image made from a byte buffer, handed to the AR device (a map's preview). The image wraps
/// the buffer without copying; whoever keeps it beyond the call that received it takes a copy.
/// </summary>
public sealed class ArImage : IDisposable
{
    private byte[]? _buffer;

    private ArImage(byte[] buffer, ArPixelFormat format, int width, int height)
    {
        _buffer = buffer;
        Format = format;
        Width = width;
        Height = height;
    }

    /// <summary>Wraps <paramref name="buffer"/>; throws when its length does not fit the format and size.</summary>
    public static ArImage FromBuffer(byte[] buffer, ArPixelFormat format, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        long expected = (long)width * height * BytesPerPixel(format);
        if (buffer.Length != expected)
            throw new ArgumentException($"a {width}x{height} {format} image needs {expected} bytes, the buffer has {buffer.Length}", nameof(buffer));
        return new ArImage(buffer, format, width, height);
    }

    public static int BytesPerPixel(ArPixelFormat format) => format switch
    {
        ArPixelFormat.RGB888 => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(format)),
    };

    public ArPixelFormat Format { get; }

    public int Width { get; }

    public int Height { get; }

    public bool IsDisposed => _buffer is null;

    /// <summary>The wrapped bytes; throws once the image is released.</summary>
    public ReadOnlySpan<byte> Data => _buffer ?? throw new ObjectDisposedException(nameof(ArImage));

    public void Dispose() => _buffer = null;
}
