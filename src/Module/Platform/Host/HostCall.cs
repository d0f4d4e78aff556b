namespace Vantle.Module.Platform.Host;

/// <summary>One call of a host method by name, with its typed arguments and the result kind asked for.</summary>
public sealed record HostCall(HostTarget Target, string Method, IReadOnlyList<HostValue> Args, HostKind Returns)
{
    public override string ToString() =>
        $"{(Target == HostTarget.Scene ? "scene." : "")}{Method}({string.Join(", ", Args)}) -> {Returns.ToString().ToLowerInvariant()}";
}
