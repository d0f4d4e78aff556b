using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Platform.Media;

/// <summary>Turns a media player's path type and path into what libVLC opens.</summary>
internal static class MediaLocation
{
    /// <summary>
    /// The local path or URL to open, or null (with the reason) when the path is empty, is a URL of
    /// another scheme than http, https and file, or, for a folder-relative type, leads out of its folder.
    /// </summary>
    public static string? Resolve(MediaPathType type, string path, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(path))
        {
            error = "no media path";
            return null;
        }
        var folder = type switch
        {
            MediaPathType.RelativeToPackagedAssets => Application.AssetsPath,
            MediaPathType.RelativeToPersistentData => Application.PersistentDataPath,
            _ => null,
        };
        if (folder is null) return IsReadable(path, out error) ? path : null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"the media path \"{path}\" leads out of its folder";
            return null;
        }
        return full;
    }

    /// <summary>
    /// A local path, or a URL that only reads a file or a web resource. libVLC also opens cameras,
    /// microphones, the screen, discs and network shares by scheme ("v4l2://", "screen://",
    /// "smb://"...), which a location from the host must never reach.
    /// </summary>
    public static bool IsReadable(string location, out string error)
    {
        error = "";
        if (!Uri.TryCreate(location, UriKind.Absolute, out var uri) || uri.IsFile || uri.Scheme.Length <= 1 || uri.Scheme is "http" or "https") return true;
        error = $"the media location \"{location}\" is refused: only files and http or https links are played";
        return false;
    }
}
