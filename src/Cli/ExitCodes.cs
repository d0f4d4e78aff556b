namespace Vantle.Cli;

/// <summary>The exit codes of the app, the development host and the tools; the README's table lists them.</summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked: the window closed, the host quit or left, a tool found nothing wrong.</summary>
    public const int Success = 0;

    /// <summary>A tool found faults (crashes, stalls, damaged files), or a run failed on its own.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong: an unknown option, a missing or bad value.</summary>
    public const int Usage = 2;

    /// <summary>The host named by --host could not be reached at start.</summary>
    public const int HostUnreachable = 3;

    /// <summary>A window was asked for and there is no display to open it on.</summary>
    public const int NoDisplay = 4;

    /// <summary>The connection to the host broke while the module was running, rather than being closed by the host.</summary>
    public const int HostLost = 5;

    /// <summary>The development host's database is damaged, of a newer schema, or its data folder cannot be written.</summary>
    public const int HostData = 6;

    /// <summary>Stopped by SIGINT (Ctrl-C), after shutting down in order: 128 + the signal's number, as shells report it.</summary>
    public const int Interrupted = 130;

    /// <summary>Stopped by SIGTERM, after shutting down in order.</summary>
    public const int Terminated = 143;
}
