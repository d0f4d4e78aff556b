namespace Vantle.Platform.Host;

/// <summary>A host line with a missing or mistyped member.</summary>
public sealed class HostLineException(string message) : Exception(message);
