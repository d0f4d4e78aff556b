using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// The digest line of the frame that just ended: a hash of the scene snapshot, and one of each
/// root object's part of it, so that a replay that differs can say where. The snapshot is
/// written once as UTF-8 into a buffer kept from one digest to the next, and the whole and each
/// root's part are hashed from those bytes, which are the snapshot's text.
/// </summary>
public sealed class SceneDigest : IDisposable
{
    private const int WholeBytes = 12;
    private const int RootBytes = 4;

    private readonly ArrayBufferWriter<byte> _snapshot = new(1 << 17);
    private readonly Utf8JsonWriter _writer;
    private readonly List<(string Path, long Start, long End)> _roots = new();

    public SceneDigest() => _writer = new Utf8JsonWriter(_snapshot);

    /// <summary>Writes the digest line of the frame that just ended to <paramref name="line"/>.</summary>
    public void Write(Utf8JsonWriter line, Runtime runtime)
    {
        var bytes = Snapshot(runtime);
        Span<char> hex = stackalloc char[2 * WholeBytes];
        Begin(line, runtime);
        line.WriteString("sha", Hash(bytes, hex));
        line.WriteStartArray("roots");
        foreach (var (path, start, end) in _roots)
        {
            line.WriteStartArray();
            line.WriteStringValue(path);
            line.WriteStringValue(Hash(bytes[(int)start..(int)end], hex[..(2 * RootBytes)]));
            line.WriteEndArray();
        }
        line.WriteEndArray();
        line.WriteEndObject();
    }

    /// <summary>The digest as a replay takes it: the snapshot's text, whole and per root, read by <paramref name="asRecorded"/> (its data folder written as the recorded one) before it is hashed.</summary>
    public JsonObject Take(Runtime runtime, Func<string, string> asRecorded)
    {
        var bytes = Snapshot(runtime);
        var buffer = new ArrayBufferWriter<byte>(1024);
        Span<char> hex = stackalloc char[2 * WholeBytes];
        using (var line = new Utf8JsonWriter(buffer))
        {
            Begin(line, runtime);
            line.WriteString("sha", HashText(asRecorded(Encoding.UTF8.GetString(bytes)), hex));
            line.WriteStartArray("roots");
            foreach (var (path, start, end) in _roots)
            {
                line.WriteStartArray();
                line.WriteStringValue(path);
                line.WriteStringValue(HashText(asRecorded(Encoding.UTF8.GetString(bytes[(int)start..(int)end])), hex[..(2 * RootBytes)]));
                line.WriteEndArray();
            }
            line.WriteEndArray();
            line.WriteEndObject();
        }
        return (JsonObject)JsonNode.Parse(buffer.WrittenSpan)!;
    }

    public void Dispose() => _writer.Dispose();

    private ReadOnlySpan<byte> Snapshot(Runtime runtime)
    {
        _snapshot.ResetWrittenCount();
        _writer.Reset(_snapshot);
        _roots.Clear();
        SceneSnapshot.Write(_writer, runtime, _roots);
        _writer.Flush();
        return _snapshot.WrittenSpan;
    }

    private static void Begin(Utf8JsonWriter line, Runtime runtime)
    {
        line.WriteStartObject();
        line.WriteString("e", "digest");
        line.WriteNumber("f", runtime.Time.FrameCount);
        line.WriteString("scene", runtime.Scenes.ActiveSceneName);
    }

    /// <summary>The first bytes of the SHA-256 of <paramref name="utf8"/> as lower-case hex digits, as many as <paramref name="hex"/> holds.</summary>
    private static ReadOnlySpan<char> Hash(ReadOnlySpan<byte> utf8, Span<char> hex)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8, hash);
        Convert.TryToHexStringLower(hash[..(hex.Length / 2)], hex, out int written);
        return hex[..written];
    }

    private static ReadOnlySpan<char> HashText(string text, Span<char> hex) => Hash(Encoding.UTF8.GetBytes(text), hex);
}
