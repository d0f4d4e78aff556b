/*
 * Turns a file path into a window texture whenever the panel draws it, decoding again only when
 * the file's write time has changed, and gives null when there is nothing to show.
 */
using Vantle.Engine.Desktop;
using EngineTexture = Vantle.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.App.Panel;

/// <summary>Pictures the panel shows (covers, avatars, captures), decoded once per file and kept in the window's texture cache.</summary>
internal sealed class PanelPictures(TextureCache textures)
{
    private const long MaxBytes = 16L * 1024 * 1024;
    private readonly Dictionary<string, (DateTime Written, EngineTexture? Texture)> _loaded = new();

    public RlTexture? Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxBytes) return null;
        // A null Texture is stored too, so a file that did not decode is not read again until it
        // changes.
        if (!_loaded.TryGetValue(path, out var entry) || entry.Written != info.LastWriteTimeUtc)
        {
            entry.Texture?.Release();
            entry = (info.LastWriteTimeUtc, EngineTexture.Decode(File.ReadAllBytes(path)));
            _loaded[path] = entry;
        }
        return entry.Texture is { } t ? textures.Get(t) : null;
    }
}
