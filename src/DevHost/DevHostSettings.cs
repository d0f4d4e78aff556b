namespace Vantle.DevHost;

/// <summary>The development host's answers that a developer may want to change.</summary>
public sealed record DevHostSettings
{
    /// <summary>The answer to "getArLoad": the spatial-map scene (true) or the location-based viewer (false).</summary>
    public bool ArLoad { get; init; } = true;

    public bool DarkMode { get; init; }

    /// <summary>The signed-in user.</summary>
    public string UserId { get; init; } = "dev-user";

    /// <summary>May the user create maps ("cancreate").</summary>
    public bool CanCreate { get; init; } = true;
}
