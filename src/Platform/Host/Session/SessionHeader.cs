namespace Vantle.Platform.Host.Session;

/// <summary>The first line of a session file: the options the run was started with, its seed and its clock at start.</summary>
public sealed record SessionHeader(IReadOnlyDictionary<string, string> Options, int Seed, DateTime Clock, int DigestEvery);
