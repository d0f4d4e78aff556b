namespace Vantle.Platform.Host.Session;

/// <summary>
/// The first line of a session file: the options the run was started with, its seed, its clock
/// at start, how often the scene was digested, and the data folder it ran in (a replay runs in
/// another, and reads the module's paths into the recorded folder before comparing them).
/// </summary>
public sealed record SessionHeader(IReadOnlyDictionary<string, string> Options, int Seed, DateTime Clock, int DigestEvery, string DataFolder);
