using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>
/// The host at the other end of a line connection. Calls go out as "call" lines and wait,
/// without a time limit, for the "reply" with the same id; "send" lines become host messages
/// on the engine's message bus. Replies to no waiting call, and malformed replies (which fail
/// their call), are logged and answered with an error line.
/// </summary>
public sealed class LineHostChannel : IHostChannel
{
    /// <summary>Host messages that may wait for the next frame; more are refused, so a flood cannot grow the queue without end.</summary>
    public const int MaxWaitingMessages = 10_000;

    /// <summary>The characters those messages may hold in all, so that big ones cannot fill memory either.</summary>
    public const long MaxWaitingChars = 32L * 1024 * 1024;

    private readonly HostLineConnection _connection;
    private readonly MessageBus _messages;
    private readonly ConcurrentDictionary<long, Waiting> _waiting = new();
    private long _lastId;

    public LineHostChannel(HostLineConnection connection, MessageBus messages)
    {
        _connection = connection;
        _messages = messages;
        connection.Handle("send", OnSend);
        connection.Handle("reply", OnReply);
        connection.Closed += FailAllWaiting;
    }

    public bool IsReady => _connection.IsOpen;

    public HostReply Call(HostCall call)
    {
        if (!_connection.IsOpen) return HostReply.Failed("the host connection is closed");
        var id = Interlocked.Increment(ref _lastId);
        var waiting = new Waiting(call);
        _waiting[id] = waiting;
        try
        {
            _connection.Send(HostLines.Call(id, call));
        }
        catch (Exception e) when (e is IOException or HostLineException or ArgumentException)
        {
            _waiting.TryRemove(id, out _);
            return HostReply.Failed(e.Message);
        }
        // The connection may have closed between the check and the registration.
        if (!_connection.IsOpen) FailAllWaiting();
        return waiting.Reply.Task.GetAwaiter().GetResult();
    }

    private void OnSend(JsonObject line)
    {
        var target = HostLines.Text(line, "object");
        var method = HostLines.Text(line, "method");
        var arg = HostLines.Text(line, "arg");
        if (_messages.Pending >= MaxWaitingMessages || _messages.PendingChars + target.Length + method.Length + arg.Length > MaxWaitingChars)
            throw new HostLineException($"host messages are already waiting for the next frame (at most {MaxWaitingMessages} of {MaxWaitingChars} characters in all)");
        _messages.Post(target, method, arg);
    }

    private void OnReply(JsonObject line)
    {
        var id = HostLines.Id(line);
        if (!_waiting.TryRemove(id, out var waiting)) throw new HostLineException($"no call {id} is waiting for a reply");
        HostReply reply;
        try
        {
            reply = Decode(line, waiting.Call);
        }
        catch (Exception e) when (e is HostLineException or FormatException or InvalidOperationException)
        {
            // The call fails, and the connection logs the line and answers it with an error.
            waiting.Reply.TrySetResult(HostReply.Failed($"the host's reply is malformed: {e.Message}"));
            throw new HostLineException($"reply {id} to \"{waiting.Call.Method}\" is malformed: {e.Message}");
        }
        waiting.Reply.TrySetResult(reply);
    }

    private static HostReply Decode(JsonObject line, HostCall call)
    {
        if (line.ContainsKey("error")) return HostReply.Failed(HostLines.Text(line, "error"));
        if (line["absent"] is JsonValue absent && absent.TryGetValue<bool>(out var isAbsent) && isAbsent)
        {
            return call.Target == HostTarget.Scene ? HostReply.Absent : throw new HostLineException("only the scene activity can be absent");
        }
        return HostReply.Of(HostLines.Value(line, call.Returns));
    }

    private void FailAllWaiting()
    {
        foreach (var id in _waiting.Keys)
            if (_waiting.TryRemove(id, out var waiting)) waiting.Reply.TrySetResult(HostReply.Failed("the host connection closed"));
    }

    private sealed class Waiting(HostCall call)
    {
        public HostCall Call { get; } = call;

        public TaskCompletionSource<HostReply> Reply { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
