using System.Globalization;

namespace Vantle.Engine.Desktop;

/// <summary>Writes screenshots as PNG files named by their time stamp, each written whole or not at all.</summary>
public static class ScreenshotWriter
{
    public const string FolderName = "screenshots";

    /// <summary>Writes <paramref name="image"/> into the "screenshots" folder under <paramref name="dataFolder"/> and answers the file's path.</summary>
    public static string Write(Texture2D image, string dataFolder, DateTime now)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        var stem = "screenshot-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");

        SafeFiles.WriteAllBytesAtomic(path, image.EncodeToPNG());
        return path;
    }

    /// <summary>Writes <paramref name="image"/> as a PNG file at <paramref name="path"/> (its folder made if missing) and answers the full path.</summary>
    public static string WriteTo(Texture2D image, string path)
    {
        var full = Path.GetFullPath(path);
        SafeFiles.WriteAllBytesAtomic(full, image.EncodeToPNG());
        return full;
    }
}
