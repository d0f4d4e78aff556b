using Vantle.DevHost.Data;

namespace Vantle.DevHost;

/// <summary>The host's own AR scene activity, while the panel says it runs: the two questions the module asks of it.</summary>
public sealed class SceneActivity
{
    private readonly DevHost _host;

    internal SceneActivity(DevHost host) => _host = host;

    public bool getHAActive(string unused) => _host.Data.Switch(HostSwitch.HAActive);

    public string getselectId() => _host.Activity.getselectId();
}
