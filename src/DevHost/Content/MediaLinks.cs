namespace Vantle.DevHost.Content;

/// <summary>
/// Turns the catalogue's media (paths under the assets folder) into the locations the module is
/// handed: links of the content server, or local file paths when the host is set to hand out
/// files, or while no server runs. It also reads such a location back into a file of its own.
/// </summary>
public sealed class MediaLinks(string assetsRoot, Func<ContentServer?> server, Func<bool> overHttp)
{
    public string AssetsRoot { get; } = Path.GetFullPath(assetsRoot);

    public string Location(string assetPath)
    {
        if (assetPath.Length == 0) return "";
        return overHttp() && server() is { } s ? s.Link(assetPath) : LocalPath(assetPath);
    }

    public string Link(string assetPath) => assetPath.Length == 0 ? "" : server() is { } s ? s.Link(assetPath) : LocalPath(assetPath);

    public string LocalPath(string assetPath) => Path.Combine(AssetsRoot, assetPath.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The file behind a location this host handed out (a link of its server or a file under the assets folder); null for anything else.</summary>
    public string? FileOf(string location)
    {
        if (server() is { } s && s.AssetPathOf(location) is { } assetPath) return FolderFiles.Resolve(AssetsRoot, assetPath);
        if (location.Length == 0 || location.Contains("://", StringComparison.Ordinal) || !Path.IsPathFullyQualified(location)) return null;
        var full = Path.GetFullPath(location);
        return full.StartsWith(AssetsRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
