namespace Vantle.Engine;

/// <summary>
/// Keeps a public property out of scene snapshots: for a getter that does work (opens a file,
/// starts a load), since taking a snapshot must leave the scene as it found it.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotObservedAttribute : Attribute
{
}
