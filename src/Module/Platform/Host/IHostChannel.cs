namespace Vantle.Module.Platform.Host;

/// <summary>
/// The way to the host. A call is synchronous: it returns when the host method has returned.
/// Host messages travel the other way through the engine's message bus, which the channel feeds.
/// </summary>
public interface IHostChannel
{
    /// <summary>True once the host can answer calls, and until the connection to it is gone.</summary>
    bool IsReady { get; }

    HostReply Call(HostCall call);
}
