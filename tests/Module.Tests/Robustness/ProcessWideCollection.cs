namespace Vantle.Module.Tests.Robustness;

/// <summary>Tests that measure the whole process (its managed memory): they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
