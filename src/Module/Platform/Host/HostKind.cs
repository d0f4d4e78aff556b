namespace Vantle.Module.Platform.Host;

/// <summary>The type of a value crossing the host bridge; <see cref="None"/> only as a result kind.</summary>
public enum HostKind
{
    None,
    Bool,
    String,
    Float,
}
