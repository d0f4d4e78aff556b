namespace Vantle.Module.Platform.Host;

/// <summary>Which host object a call goes to.</summary>
public enum HostTarget
{
    /// <summary>The host's foreground activity, looked up anew for every call.</summary>
    Current,

    /// <summary>The host's own scene activity, which may not be running.</summary>
    Scene,
}
