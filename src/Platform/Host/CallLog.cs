using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>
/// Passes every call on to the host and keeps a record of it (method, arguments, result) until
/// the record is taken, so a script can see what the module asked since it last looked. The
/// last few calls also stay readable without taking them, for a host's own display. Records
/// nobody takes (a window session, a script that never queries) are kept up to
/// <see cref="MaxKept"/>, the oldest going first, so a long run does not fill memory.
/// </summary>
public sealed class CallLog : IHostChannel
{
    private readonly IHostChannel _inner;
    public const int RecentCount = 64;
    public const int MaxKept = 10_000;

    private readonly Queue<(HostCall Call, HostReply Reply)> _calls = new();
    private readonly Queue<(HostCall Call, HostReply Reply)> _recent = new();

    private int _made;

    public CallLog(IHostChannel inner) => _inner = inner;

    /// <summary>How many calls went through so far, for a display that draws again only when it grew.</summary>
    public int Made => Volatile.Read(ref _made);

    public bool IsReady => _inner.IsReady;

    public HostReply Call(HostCall call)
    {
        var reply = _inner.Call(call);
        lock (_calls)
        {
            _calls.Enqueue((call, reply));
            if (_calls.Count > MaxKept) _calls.Dequeue();
            _recent.Enqueue((call, reply));
            if (_recent.Count > RecentCount) _recent.Dequeue();
            _made++;
        }
        return reply;
    }

    /// <summary>The last <see cref="RecentCount"/> calls, oldest first, whether taken or not.</summary>
    public IReadOnlyList<(HostCall Call, HostReply Reply)> Recent
    {
        get
        {
            lock (_calls) return _recent.ToList();
        }
    }

    /// <summary>The calls made since the last time they were taken, oldest first.</summary>
    public IReadOnlyList<(HostCall Call, HostReply Reply)> Take()
    {
        lock (_calls)
        {
            var taken = _calls.ToList();
            _calls.Clear();
            return taken;
        }
    }
}
