namespace Vantle.DevHost.Content;

/// <summary>The one rule for files the host reads on someone else's word: plain files inside a folder, reached through no link.</summary>
public static class FolderFiles
{
    /// <summary>
    /// The file a request path names inside <paramref name="root"/>, or null when the path is not a
    /// plain relative path, leaves the folder or goes through a symbolic link.
    /// </summary>
    public static string? Resolve(string root, string relative)
    {
        root = Path.GetFullPath(root);
        if (relative.Length == 0 || relative.Contains('\\') || relative.Contains('\0') || relative.StartsWith('/')) return null;
        var parts = relative.Split('/');
        if (parts.Any(p => p is "" or "." or "..")) return null;
        var path = root;
        foreach (var part in parts)
        {
            path = Path.Combine(path, part);
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return null;
        }
        var full = Path.GetFullPath(path);
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    /// <summary>The file an absolute path names when it lies inside <paramref name="root"/> under the same rule; otherwise null.</summary>
    public static string? Inside(string root, string path)
    {
        if (path.Length == 0 || path.Contains('\0') || !Path.IsPathFullyQualified(path)) return null;
        root = Path.GetFullPath(root);
        var relative = Path.GetRelativePath(root, Path.GetFullPath(path));
        return relative == "." || Path.IsPathRooted(relative) ? null : Resolve(root, relative.Replace(Path.DirectorySeparatorChar, '/'));
    }
}
