using Vantle.Module.Platform.Host;

namespace Vantle.Platform.Host;

/// <summary>A host living in this process: its activities are plain objects, looked up anew for every call.</summary>
public sealed class InProcessHostChannel(Func<object?> currentActivity, Func<object?> sceneActivity) : IHostChannel
{
    public bool IsReady => true;

    public HostReply Call(HostCall call)
    {
        var activity = call.Target == HostTarget.Scene ? sceneActivity() : currentActivity();
        return activity is null ? HostReply.Absent : ActivityInvoker.Invoke(activity, call);
    }
}
