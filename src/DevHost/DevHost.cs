using Vantle.Engine;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;

namespace Vantle.DevHost;

/// <summary>
/// The development host inside the app's process. It answers every host method through its
/// activity and logs each call with its answer. It has no scene activity of its own, as when
/// the module runs under the host's ordinary AR screen.
/// </summary>
public sealed class DevHost : IHostChannel
{
    private readonly InProcessHostChannel _channel;

    public DevHost(MessageBus messages, DevHostSettings? settings = null)
    {
        Settings = settings ?? new DevHostSettings();
        Activity = new DevActivity(this, messages);
        _channel = new InProcessHostChannel(() => Activity, () => null);
    }

    public DevHostSettings Settings { get; set; }

    public DevActivity Activity { get; }

    public bool IsReady => true;

    /// <summary>Raised after every call, with its reply; the host's call log.</summary>
    public event Action<HostCall, HostReply>? Called;

    public HostReply Call(HostCall call)
    {
        var reply = _channel.Call(call);
        if (reply.Status == HostReplyStatus.Error) Log.Error($"host: {call} failed: {reply.Error}");
        else Log.Info($"host: {call} = {(reply.Status == HostReplyStatus.Absent ? "absent" : reply.Value)}");
        Called?.Invoke(call, reply);
        return reply;
    }
}
