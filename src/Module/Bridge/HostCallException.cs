namespace Vantle.Module.Bridge;

/// <summary>A host call that did not return a result: it ends the operation that made it.</summary>
public sealed class HostCallException(string method, string reason) : Exception($"host call \"{method}\" failed: {reason}")
{
    public string Method { get; } = method;
}
