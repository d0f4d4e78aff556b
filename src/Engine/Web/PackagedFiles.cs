namespace Vantle.Engine;

/// <summary>Read-only files packaged with the app, by path relative to the packaged-assets folder.</summary>
public static class PackagedFiles
{
    /// <summary>The full path of a packaged file, or null when the relative path would leave the folder.</summary>
    public static string? PathOf(string relativePath) =>
        Resources.IsSafeRelative(relativePath) ? Path.Combine(Application.AssetsPath, relativePath) : null;

    public static bool Exists(string relativePath) => PathOf(relativePath) is { } path && File.Exists(path);

    /// <summary>The file's bytes, or null (with a logged error) when it is missing or the path is unsafe.</summary>
    public static byte[]? ReadAllBytes(string relativePath)
    {
        var path = PathOf(relativePath);
        if (path is null)
        {
            Log.Error($"packaged file path refused: {relativePath}");
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"packaged file {relativePath} could not be read: {e.Message}");
            return null;
        }
    }

    public static string? ReadAllText(string relativePath) =>
        ReadAllBytes(relativePath) is { } bytes ? new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8).ReadToEnd() : null;
}
