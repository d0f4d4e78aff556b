namespace Vantle.DevHost.Data;

/// <summary>The host's database cannot be used: damaged, written by a later host, locked or not writable. Its message is one sentence for the person.</summary>
public sealed class HostDatabaseException(string message, bool damaged, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The exit status of a process that ends because of it.</summary>
    public const int ExitCode = Vantle.Cli.ExitCodes.HostData;

    /// <summary>Whether the file itself is at fault (damaged, or of a later schema), so that setting it aside and starting afresh helps.</summary>
    public bool Damaged { get; } = damaged;
}
