using Vantle.Module.Platform.Host;

namespace Vantle.Module.Bridge;

/// <summary>
/// Calls host methods by name over the channel of the ambient runtime's module, connected once
/// by whoever starts the module. Failures are thrown, not caught: the engine logs them where the
/// operation that called began, and goes on with the next frame.
/// </summary>
public static class HostBridge
{
    public static void Connect(IHostChannel channel) => ModuleState.Ambient.Channel = channel;

    /// <summary>Whether the host can answer calls now.</summary>
    public static bool IsReady => ModuleState.Ambient.Channel?.IsReady ?? false;

    public static void Call(string method, params HostValue[] args) => Invoke(HostTarget.Current, method, HostKind.None, args);

    public static bool CallBool(string method, params HostValue[] args) => Invoke(HostTarget.Current, method, HostKind.Bool, args).AsBool;

    public static string? CallString(string method, params HostValue[] args) => Invoke(HostTarget.Current, method, HostKind.String, args).AsString;

    public static float CallFloat(string method, params HostValue[] args) => Invoke(HostTarget.Current, method, HostKind.Float, args).AsFloat;

    /// <summary>Calls the host scene activity; null when that activity is not running.</summary>
    public static HostValue? CallSceneActivity(string method, HostKind returns, params HostValue[] args)
    {
        var reply = Send(new HostCall(HostTarget.Scene, method, args, returns));
        if (reply.Status == HostReplyStatus.Absent) return null;
        return Checked(method, returns, reply);
    }

    private static HostValue Invoke(HostTarget target, string method, HostKind returns, HostValue[] args)
    {
        var reply = Send(new HostCall(target, method, args, returns));
        if (reply.Status == HostReplyStatus.Absent) throw new HostCallException(method, "the host has no current activity");
        return Checked(method, returns, reply);
    }

    private static HostReply Send(HostCall call)
    {
        var channel = ModuleState.Ambient.Channel ?? throw new HostCallException(call.Method, "no host is connected");
        return channel.Call(call);
    }

    private static HostValue Checked(string method, HostKind returns, HostReply reply)
    {
        if (reply.Status == HostReplyStatus.Error) throw new HostCallException(method, reply.Error ?? "error");
        if (reply.Value.Kind != returns) throw new HostCallException(method, $"the host answered {reply.Value.Kind} where {returns} was asked for");
        return reply.Value;
    }
}
