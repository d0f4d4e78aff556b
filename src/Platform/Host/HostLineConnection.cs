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
public sealed class HostLineConnection : IDisposable
{
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };
    // Lines go to a pipe or a socket, never into a web page, so only what JSON itself needs is escaped.
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly TextReader _input;
    private readonly TextWriter _output;
    private readonly Dictionary<string, Action<JsonObject>> _handlers = new(StringComparer.Ordinal);
    private readonly object _writeGate = new();
    private Thread? _reader;
    private volatile bool _open = true;
    private volatile bool _writable = true;

    public HostLineConnection(TextReader input, TextWriter output)
    {
        _input = input;
        _output = output;
    }

    public bool IsOpen => _open;

    /// <summary>Raised once, on the reading thread, when the host's side has ended.</summary>
    public event Action? Closed;

    /// <summary>Registers the handler of one "op"; handlers run on the reading thread.</summary>
    public void Handle(string op, Action<JsonObject> handler)
    {
        if (_reader is not null) throw new InvalidOperationException("handlers are registered before the connection starts");
        _handlers[op] = handler;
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
    /// <see cref="IOException"/>.
    /// </summary>
    public void Send(JsonObject line)
    {
        var text = line.ToJsonString(WriteOptions);
        lock (_writeGate)
        {
            if (!_writable) throw new IOException("the host connection is closed");
            try
            {
                _output.Write(text);
                _output.Write('\n');
                _output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _writable = false;
                Close();
                throw new IOException("the host connection is closed", e);
            }
        }
    }

    /// <summary>Handles one incoming line; the reading thread calls it for every line.</summary>
    public void Receive(string line)
    {
        if (line.Length == 0) return;
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(line, documentOptions: ReadOptions) as JsonObject;
        }
        catch (JsonException e)
        {
            Reject(null, $"not JSON ({e.Message})");
            return;
        }
        if (obj is null)
        {
            Reject(null, "not a JSON object");
            return;
        }
        var op = obj["op"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        if (op is null || !_handlers.TryGetValue(op, out var handler))
        {
            Reject(obj, op is null ? "no text \"op\"" : $"unknown op \"{op}\"");
            return;
        }
        try
        {
            handler(obj);
        }
        catch (Exception e)
        {
            // The reading thread must outlive any one bad line.
            Reject(obj, $"\"{op}\": {e.Message}");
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
        catch (IOException)
        {
            // The host is gone; there is nobody to tell.
        }
    }

    public void Dispose() => Close();

    private void ReadLines()
    {
        try
        {
            while (_input.ReadLine() is { } line) Receive(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.Warning($"reading from the host failed: {e.Message}");
        }
        Close();
    }

    private void Close()
    {
        if (!_open) return;
        _open = false;
        Closed?.Invoke();
    }
}
