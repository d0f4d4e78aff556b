namespace Vantle.Platform.Tests;

/// <summary>A process opens one window at a time: the tests that open one take turns, beside the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
