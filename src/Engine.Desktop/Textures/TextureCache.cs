using System.Collections.Concurrent;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The window's copies of engine textures. A copy is made on first use and uploaded again when
/// the texture's version moves on; it is freed when the engine texture is released. GL work
/// happens on the main thread only: a release raised elsewhere is queued, and its copy freed at
/// the next <see cref="FreeReleased"/>, which the host calls once a frame. A video frame that
/// came as YUV planes goes up as those planes for the programs that turn them to RGB
/// (<see cref="GetPlanes"/>), and as RGBA, worked out on the CPU, only for what asks for that.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<Texture> _released = new();

    public int Count => _entries.Count;

    /// <summary>How many times pixels went up to the window's copies, for a measure of what uploads cost.</summary>
    public int Uploads { get; private set; }

    /// <summary>The main thread's time spent in those uploads.</summary>
    public TimeSpan UploadTime { get; private set; }

    /// <summary>The window's texture for <paramref name="texture"/>, current with its pixels; null when there is nothing to draw.</summary>
    public RlTexture? Get(Texture texture)
    {
        if (texture.IsReleased || texture is not Texture2D cpu) return null;
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != cpu.Version) TimedUpload(cpu, entry);
            else if (entry.Sampling != Sampling.Of(cpu)) Sample(cpu, entry);
            return entry.Texture;
        }
        entry = new Entry();
        TimedUpload(cpu, entry);
        _entries.Add(texture, entry);
        texture.Released += OnReleased;
        return entry.Texture;
    }

    /// <summary>The window's Y, U and V textures of a video frame's planes, current with them; null when the texture has no YUV picture.</summary>
    public (RlTexture Y, RlTexture U, RlTexture V)? GetPlanes(Texture texture)
    {
        if (texture.IsReleased || texture is not Texture2D { Yuv: { } picture } cpu) return null;
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Version = -1 };
            _entries.Add(texture, entry);
            texture.Released += OnReleased;
        }
        var planes = entry.Planes ??= new Planes();
        bool loaded = false;
        if (planes.Version != cpu.Version)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            loaded = UploadPlanes(picture, planes);
            planes.Version = cpu.Version;
            UploadTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
            Uploads++;
        }
        var sampling = Sampling.Of(cpu);
        if (loaded || planes.Sampling != sampling)
        {
            Sample(planes.Y, sampling);
            Sample(planes.U, sampling);
            Sample(planes.V, sampling);
            planes.Sampling = sampling;
        }
        return (planes.Y, planes.U, planes.V);
    }

    /// <summary>Frees the copies of textures released since the last call.</summary>
    public void FreeReleased()
    {
        while (_released.TryDequeue(out var texture))
        {
            if (!_entries.Remove(texture, out var entry)) continue;
            Unload(entry);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, entry) in _entries)
        {
            texture.Released -= OnReleased;
            Unload(entry);
        }
        _entries.Clear();
        _released.Clear();
    }

    private void OnReleased(Texture texture) => _released.Enqueue(texture);

    private static void Unload(Entry entry)
    {
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        if (entry.Planes is not { } planes) return;
        if (planes.Y.Id != 0) Raylib.UnloadTexture(planes.Y);
        if (planes.U.Id != 0) Raylib.UnloadTexture(planes.U);
        if (planes.V.Id != 0) Raylib.UnloadTexture(planes.V);
    }

    /// <summary>Sends the picture's planes up; true when any of them was made anew (and so samples as the window library's default).</summary>
    private static unsafe bool UploadPlanes(YuvPicture picture, Planes planes)
    {
        fixed (byte* data = picture.Data)
        {
            bool y = Plane(ref planes.Y, data, picture.Width, picture.Height);
            bool u = Plane(ref planes.U, data + picture.UOffset, picture.ChromaWidth, picture.ChromaHeight);
            bool v = Plane(ref planes.V, data + picture.VOffset, picture.ChromaWidth, picture.ChromaHeight);
            return y || u || v;
        }
    }

    private static unsafe bool Plane(ref RlTexture texture, byte* samples, int width, int height)
    {
        if (texture.Id != 0 && texture.Width == width && texture.Height == height)
        {
            Raylib.UpdateTexture(texture, samples);
            return false;
        }
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = Raylib.LoadTextureFromImage(new Image { Data = samples, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale });
        return true;
    }

    private void TimedUpload(Texture2D source, Entry entry)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Upload(source, entry);
        UploadTime += System.Diagnostics.Stopwatch.GetElapsedTime(start);
        Uploads++;
    }

    private static unsafe void Upload(Texture2D source, Entry entry)
    {
        // Engine rows run bottom to top, as GL's do, so the pixels go up unchanged and drawing flips the source rectangle.
        fixed (Color32* pixels = source.PixelSpan)
        {
            if (entry.Texture.Id != 0 && entry.Texture.Width == source.Width && entry.Texture.Height == source.Height)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }
            else
            {
                if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
                var image = new Image
                {
                    Data = pixels,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib.LoadTextureFromImage(image);
            }
        }
        if (source.MipChain) Raylib.GenTextureMipmaps(ref entry.Texture);
        entry.Version = source.Version;
        Sample(source, entry);
    }

    private static void Sample(Texture2D source, Entry entry)
    {
        entry.Sampling = Sampling.Of(source);
        Sample(entry.Texture, entry.Sampling);
    }

    private static void Sample(RlTexture texture, Sampling sampling)
    {
        var filter = sampling.Filter == FilterMode.Point ? TextureFilter.Point
            : texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(texture, filter);
        Rlgl.TextureParameters(texture.Id, GlWrapS, Wrap(sampling.U));
        Rlgl.TextureParameters(texture.Id, GlWrapT, Wrap(sampling.V));
    }

    private static int Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Repeat => GlRepeat,
        TextureWrapMode.Mirror => GlMirroredRepeat,
        _ => GlClampToEdge,
    };

    // GL's names for the wrap of each axis, which the window library sets only for both at once.
    private const int GlWrapS = 0x2802, GlWrapT = 0x2803, GlRepeat = 0x2901, GlClampToEdge = 0x812F, GlMirroredRepeat = 0x8370;

    /// <summary>How a texture is read between and beyond its pixels, as last set on its copy.</summary>
    private readonly record struct Sampling(FilterMode Filter, TextureWrapMode U, TextureWrapMode V)
    {
        public static Sampling Of(Texture texture) => new(texture.FilterMode, texture.WrapModeU, texture.WrapModeV);
    }

    private sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public Sampling Sampling;
        public Planes? Planes;
    }

    /// <summary>The three plane textures of a video frame, and the version of the frame they hold.</summary>
    private sealed class Planes
    {
        public RlTexture Y;
        public RlTexture U;
        public RlTexture V;
        public int Version = -1;
        public Sampling Sampling;
    }
}
