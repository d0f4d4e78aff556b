namespace Vantle.DevHost.Data;

/// <summary>A file the module reported: a screenshot, a model snapshot, a map cover or a screen recording.</summary>
public sealed record Capture(string Kind, string Path, DateTime At);
