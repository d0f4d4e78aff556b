namespace Vantle.Module.Platform.Host;

/// <summary>Which host object a call goes to.</summary>
public enum HostTarget
{
    /// <summary>The host's foreground activity, looked up anew for every call.</summary>
    Current,

    /// <summary>
    /// The host's own scene activity: the live instance that the host's class
    /// "com.morna.vantle.ModuleSceneActivity" keeps in its static field "mActivity", null while it
    /// is not running.
    /// </summary>
    Scene,
}
