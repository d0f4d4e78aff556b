using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantle.Engine;

namespace Vantle.Platform.Host;

/// <summary>
/// One JSON object per line in each direction. Incoming lines are read on a thread of their own
/// and handed to the handler registered for their "op"; each kind of line (host messages, call
/// replies, automation requests) registers its own handler. A line that is not a JSON object
/// with a known "op", or whose handler refuses it, is logged, dropped and answered with an
/// "error" line naming the problem (and the line's id, when it had one).
/// </summary>
/// <remarks>
/// The other end is not trusted: a line ends at "\n" only (a "\r" just before it is dropped),
/// must be strict UTF-8 of at most <see cref="MaxLineBytes"/> bytes, and every text in it must
/// be whole UTF-16 (no lone surrogate escapes), so that whatever a handler reads can be written
/// back. Nothing a line holds can end the reading thread.
/// </remarks>
public sealed class HostLineConnection : IDisposable
{
    /// <summary>The longest line read; longer lines are skipped to their end and refused.</summary>
    public const int MaxLineBytes = 4 * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };
    // Lines go to a pipe or a socket, never into a web page, so only what JSON itself needs is escaped.
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];
    private readonly Stream _input;
    private readonly TextWriter _output;
    private readonly Dictionary<string, (Action<JsonObject> Handler, int MaxBytes)> _handlers = new(StringComparer.Ordinal);
    private readonly object _writeGate = new();
    private Thread? _reader;
    private volatile bool _open = true;
    private volatile bool _writable = true;
    private bool _firstLine = true;

    public HostLineConnection(Stream input, TextWriter output)
    {
        _input = input;
        _output = output;
    }

    public bool IsOpen => _open;

    /// <summary>
    /// Whether the host went away rather than ending: reading failed (a reset), or the input
    /// stopped in the middle of a line. False while open and after an end at a line's end.
    /// </summary>
    public bool Lost { get; private set; }

    /// <summary>Raised once, on the reading thread, when the host's side has ended.</summary>
    public event Action? Closed;

    /// <summary>
    /// Registers the handler of one "op"; handlers run on the reading thread. Lines of that op
    /// longer than <paramref name="maxLineBytes"/> are refused before they reach it.
    /// </summary>
    public void Handle(string op, Action<JsonObject> handler, int maxLineBytes = MaxLineBytes)
    {
        if (_reader is not null) throw new InvalidOperationException("handlers are registered before the connection starts");
        _handlers[op] = (handler, maxLineBytes);
    }

    public void Start()
    {
        if (_reader is not null) return;
        _reader = new Thread(ReadLines) { IsBackground = true, Name = "host lines" };
        _reader.Start();
    }

    /// <summary>
    /// Writes one line; callable from any thread. Lines can still be written after the host's
    /// side has stopped sending (answers to its last requests); once writing fails it throws
    /// <see cref="IOException"/>. A line that JSON cannot carry (a number that is not finite)
    /// is not written and throws <see cref="HostLineException"/>; the connection stays usable.
    /// </summary>
    public void Send(JsonObject line)
    {
        string text;
        try
        {
            text = line.ToJsonString(WriteOptions);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new HostLineException($"the line cannot be written as JSON: {e.Message}");
        }
        lock (_writeGate)
        {
            if (!_writable) throw new IOException("the host connection is closed");
            try
            {
                _output.Write(text);
                _output.Write('\n');
                _output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                _writable = false;
                Close();
                throw new IOException("the host connection is closed", e);
            }
        }
    }

    /// <summary>Handles one incoming line, already decoded; the reading thread calls it for every line.</summary>
    public void Receive(string line)
    {
        if (line.Length == 0)
        {
            Reject(null, "an empty line");
            return;
        }
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(line, documentOptions: ReadOptions) as JsonObject;
            if (obj is not null) CheckTexts(obj);
        }
        catch (JsonException e)
        {
            Reject(null, $"not JSON ({e.Message})");
            return;
        }
        catch (InvalidOperationException)
        {
            Reject(null, "a text holds a lone UTF-16 surrogate");
            return;
        }
        if (obj is null)
        {
            Reject(null, "not a JSON object");
            return;
        }
        var op = obj["op"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (op is null || !_handlers.TryGetValue(op, out var handling))
        {
            Reject(obj, op is null ? "no text \"op\"" : $"unknown op \"{op}\"");
            return;
        }
        if (handling.MaxBytes < MaxLineBytes && Encoding.UTF8.GetByteCount(line) > handling.MaxBytes)
        {
            Reject(obj, $"a \"{op}\" line longer than {handling.MaxBytes} bytes");
            return;
        }
        try
        {
            handling.Handler(obj);
        }
        catch (Exception e)
        {
            // The reading thread must outlive any one bad line.
            Reject(obj, $"\"{op}\": {e.Message}");
        }
    }

    /// <summary>Reads every name and text of the tree, which throws for text that is not whole UTF-16.</summary>
    private static void CheckTexts(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                    if (child is not null) CheckTexts(child);
                break;
            case JsonArray a:
                foreach (var child in a)
                    if (child is not null) CheckTexts(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                v.GetValue<string>();
                break;
        }
    }

    private void Reject(JsonObject? line, string problem)
    {
        Log.Error($"host line dropped: {problem}");
        var answer = new JsonObject { ["op"] = "error", ["id"] = line?["id"]?.DeepClone(), ["error"] = problem };
        try
        {
            Send(answer);
        }
        catch (Exception e) when (e is IOException or HostLineException)
        {
            // The host is gone, or its id cannot be written back; there is nobody to tell.
        }
    }

    public void Dispose() => Close();

    private void ReadLines()
    {
        var buffer = new byte[64 * 1024];
        var line = new MemoryStream();
        bool tooLong = false;
        try
        {
            int read;
            while ((read = _input.Read(buffer, 0, buffer.Length)) > 0)
            {
                int start = 0;
                while (start < read)
                {
                    int end = Array.IndexOf(buffer, (byte)'\n', start, read - start);
                    int stop = end < 0 ? read : end;
                    if (!tooLong && line.Length + (stop - start) > MaxLineBytes + 1)
                    {
                        tooLong = true;
                        line.SetLength(0);
                    }
                    if (!tooLong) line.Write(buffer, start, stop - start);
                    if (end < 0) break;
                    EndLine(line, tooLong);
                    tooLong = false;
                    start = end + 1;
                }
            }
            if (line.Length > 0 || tooLong)
            {
                // The host stopped in the middle of a line: it went away rather than ended.
                Lost = true;
                Log.Warning("the host's input ended in the middle of a line");
                EndLine(line, tooLong);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Reading fails when the connection is reset; a connection this side closed ends quietly.
            Lost = _open;
            Log.Warning($"reading from the host failed: {e.Message}");
        }
        Close();
    }

    private void EndLine(MemoryStream line, bool tooLong)
    {
        var bytes = line.GetBuffer().AsSpan(0, (int)line.Length);
        if (_firstLine && bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        _firstLine = false;
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r') bytes = bytes[..^1];
        try
        {
            if (tooLong || bytes.Length > MaxLineBytes) Reject(null, $"a line longer than {MaxLineBytes} bytes");
            else if (Decode(bytes) is { } text) Receive(text);
            else Reject(null, "not UTF-8");
        }
        catch (Exception e)
        {
            // Nothing a line holds may end the reading thread.
            Log.Error($"host line dropped: {e.Message}");
        }
        line.SetLength(0);
        if (line.Capacity > 64 * 1024) line.Capacity = 64 * 1024;
    }

    private static string? Decode(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        Closed?.Invoke();
    }
}
