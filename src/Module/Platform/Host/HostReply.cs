namespace Vantle.Module.Platform.Host;

/// <summary>How a host call came back.</summary>
public enum HostReplyStatus
{
    /// <summary>The host method ran; <see cref="HostReply.Value"/> holds its result.</summary>
    Value,

    /// <summary>There was no activity, no such method, or the method failed.</summary>
    Error,

    /// <summary>The host scene activity is not running.</summary>
    Absent,
}

/// <summary>How a host call ended.</summary>
public readonly record struct HostReply(HostReplyStatus Status, HostValue Value, string? Error)
{
    public static HostReply Of(HostValue value) => new(HostReplyStatus.Value, value, null);

    public static HostReply Failed(string error) => new(HostReplyStatus.Error, default, error);

    public static HostReply Absent => new(HostReplyStatus.Absent, default, null);
}
