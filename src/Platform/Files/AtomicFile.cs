/*
 * Hands the caller's callback a stream on a temporary file and moves that file over the target
 * only after the callback has returned and the bytes are flushed, so a failing callback leaves the
 * old file untouched.
 */
namespace Vantle.Platform.Files;

/// <summary>Replaces files whole: the bytes go to a temporary file beside the target, which is then renamed over it.</summary>
public static class AtomicFile
{
    public static void Write(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // The same folder keeps the rename on one volume; the GUID keeps concurrent writers apart.
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here, so this deletes only what a failed
            // write left.
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        // A lambda cannot capture a span, hence the array.
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy));
    }
}
