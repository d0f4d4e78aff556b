using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Platform.Media;

/// <summary>Turns a media player's path type and path into what libVLC opens.</summary>
internal static class MediaLocation
{
    /// <summary>
    /// The local path or URL to open, or null (with the reason) when the path is empty or, for a
    /// folder-relative type, leads out of its folder.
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
        if (folder is null) return path;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"the media path \"{path}\" leads out of its folder";
            return null;
        }
        return full;
    }
}
