using System.Text;
using System.Text.RegularExpressions;

namespace Vantle.Engine;

/// <summary>
/// File writes that never leave half a file behind, and the check for names that come from
/// outside and become file names.
/// </summary>
public static class SafeFiles
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The temporary files that <see cref="WriteAtomic"/> makes: ".name.hex-guid.tmp".</summary>
    private static readonly Regex Temporary = new(@"^\..+\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>A temporary file untouched for this long belongs to a write that died with its process.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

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

    /// <summary>
    /// Removes the temporary files of atomic writes in <paramref name="folder"/> that a killed process
    /// left behind (untouched for <see cref="LeftoverAge"/>); writes under way are never touched.
    /// Answers how many were removed.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        int removed = 0;
        try
        {
            var before = DateTime.UtcNow - LeftoverAge;
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (!Temporary.IsMatch(Path.GetFileName(file)) || File.GetLastWriteTimeUtc(file) > before) continue;
                if (TryDelete(file)) removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
