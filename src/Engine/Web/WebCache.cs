using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantle.Engine;

/// <summary>
/// Answers of web requests kept on disk, with what the server named their version by (ETag,
/// Last-Modified), so that the next request for the same URL asks whether it changed and a "304
/// Not Modified" is answered from here. A runtime uses one when it is set in its services. Each
/// answer is two files named by the hash of its URL, written atomically; a body whose length or
/// hash is not the one recorded is damaged, is removed and is never handed out. Past
/// <see cref="MaxBytes"/> in all, the answers used longest ago go first.
/// </summary>
public sealed class WebCache(string folder, long maxBytes = WebCache.DefaultMaxBytes)
{
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private const string BodyExtension = ".body", RecordExtension = ".json";
    private readonly object _trimming = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    public long MaxBytes { get; } = maxBytes;

    /// <summary>What a server said of one kept answer.</summary>
    public sealed record Record(string Url, string? ETag, string? LastModified, long Length, string Sha256);

    /// <summary>The kept answer of the URL with its record, or null when there is none or it is damaged (then it is removed).</summary>
    public (Record Record, byte[] Body)? Find(string url)
    {
        var (record, body) = PathsOf(url);
        try
        {
            if (!File.Exists(record) || !File.Exists(body)) return null;
            var kept = JsonSerializer.Deserialize<Record>(File.ReadAllText(record));
            if (kept is null || kept.Url != url || new FileInfo(body).Length != kept.Length) throw new InvalidDataException("its record does not match");
            var bytes = File.ReadAllBytes(body);
            if (Hash(bytes) != kept.Sha256) throw new InvalidDataException("its bytes do not match their hash");
            File.SetLastAccessTimeUtc(body, DateTime.UtcNow);
            return (kept, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"the cached copy of {LogText.Escape(url)} is not used: {e.Message}");
            Remove(record, body);
            return null;
        }
    }

    /// <summary>Keeps an answer that names its version; one without ETag or Last-Modified, or larger than the whole cache, is not kept.</summary>
    public void Store(string url, byte[] body, string? etag, string? lastModified)
    {
        if (etag is null && lastModified is null || body.LongLength > MaxBytes) return;
        var (record, file) = PathsOf(url);
        try
        {
            SafeFiles.WriteAllBytesAtomic(file, body);
            SafeFiles.WriteAllTextAtomic(record, JsonSerializer.Serialize(new Record(url, etag, lastModified, body.LongLength, Hash(body))));
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{LogText.Escape(url)} is not cached: {e.Message}");
        }
    }

    private void Trim()
    {
        lock (_trimming)
        {
            var bodies = new DirectoryInfo(Folder).GetFiles("*" + BodyExtension).OrderByDescending(f => f.LastAccessTimeUtc).ToList();
            long kept = 0;
            foreach (var body in bodies)
            {
                kept += body.Length;
                if (kept > MaxBytes) Remove(Path.ChangeExtension(body.FullName, RecordExtension), body.FullName);
            }
            SafeFiles.RemoveLeftovers(Folder);
        }
    }

    private (string Record, string Body) PathsOf(string url)
    {
        var name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).ToLowerInvariant();
        return (Path.Combine(Folder, name + RecordExtension), Path.Combine(Folder, name + BodyExtension));
    }

    private static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    private static void Remove(string record, string body)
    {
        try
        {
            File.Delete(record);
            File.Delete(body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"a cached copy could not be removed: {e.Message}");
        }
    }
}
