namespace Vantle.DevHost.Content;

/// <summary>How long the content server waits for a client and how many it serves at once.</summary>
internal sealed record ContentServerLimits
{
    /// <summary>The time a client has to send the whole head of its request.</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The time one piece of an answer may take to leave, so a client that stops reading lets go of its connection.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Connections served at once; one more is answered 503 and closed. At most 256, and at most
    /// a quarter of the process's file descriptors: the runtime itself aborts when it has none
    /// left, so clients must never be able to take them all.
    /// </summary>
    public int MaxConnections { get; init; } = Math.Clamp(DescriptorLimit() / 4, 16, 256);

    /// <summary>The process's limit of open files, from Linux's account of it; elsewhere taken as plenty.</summary>
    private static int DescriptorLimit()
    {
        try
        {
            var line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            var soft = line?["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return int.TryParse(soft, out var n) ? n : int.MaxValue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return int.MaxValue;
        }
    }
}
