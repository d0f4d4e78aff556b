using System.Text;

namespace Vantle.Engine;

/// <summary>
/// File writes that never leave half a file behind, and the check for names that come from
/// outside and become file names.
/// </summary>
public static class SafeFiles
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// A single file name that stays inside its folder: not empty, no path separator, no "..",
    /// no character the file system refuses.
    /// </summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name) && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..") &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>Writes UTF-8 text (no byte-order mark) to a temporary file beside <paramref name="path"/>, then renames it over the target.</summary>
    public static void WriteAllTextAtomic(string path, string text) => WriteAllBytesAtomic(path, Utf8.GetBytes(text));

    public static void WriteAllBytesAtomic(string path, byte[] bytes) => WriteAtomic(path, stream => stream.Write(bytes));

    /// <summary>
    /// Lets <paramref name="write"/> fill a temporary file beside <paramref name="path"/> (its folder is made if
    /// missing), then renames it over the target; if writing fails the target is left as it was.
    /// </summary>
    public static void WriteAtomic(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
