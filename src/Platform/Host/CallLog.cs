using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>
/// Passes every call on to the host and keeps a record of it (method, arguments, result) until
/// the record is taken, so a script can see what the module asked since it last looked.
/// </summary>
public sealed class CallLog : IHostChannel
{
    private readonly IHostChannel _inner;
    private readonly List<(HostCall Call, HostReply Reply)> _calls = new();

    public CallLog(IHostChannel inner) => _inner = inner;

    public bool IsReady => _inner.IsReady;

    public HostReply Call(HostCall call)
    {
        var reply = _inner.Call(call);
        lock (_calls) _calls.Add((call, reply));
        return reply;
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
