namespace Vantle.DevHost.Content;

/// <summary>How long the content server waits for a client and how many it serves at once.</summary>
internal sealed record ContentServerLimits
{
    /// <summary>The time a client has to send the whole head of its request.</summary>
    public TimeSpan HeadTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The time one piece of an answer may take to leave, so a client that stops reading lets go of its connection.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Connections served at once; one more is answered 503 and closed.</summary>
    public int MaxConnections { get; init; } = 256;
}
