using Vantle.Engine;

namespace Vantle.Module.Bridge;

/// <summary>
/// Runs the start scene's selector once, on the first frame in which the host can answer.
/// It stops before the selector runs, so a failed host call is not retried.
/// </summary>
public sealed class HostReadyTrigger : Behaviour
{
    public firstSelector? selector;

    protected override void Update()
    {
        if (!HostBridge.IsReady || selector is null) return;
        Enabled = false;
        selector.gotonext();
    }
}
