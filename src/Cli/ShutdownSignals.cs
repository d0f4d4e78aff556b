using System.Runtime.InteropServices;

namespace Vantle.Cli;

/// <summary>
/// SIGTERM and SIGINT (Ctrl-C) ask the app to stop instead of ending the process at once, so that
/// it shuts down in order: a recording is finished, stores and players closed. A second signal
/// during that shutdown ends the process at once, as a person pressing Ctrl-C again means.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    /// <param name="stop">called once, on the signal's thread, with the signal received</param>
    public ShutdownSignals(Action<PosixSignal> stop)
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Received(c, ExitCodes.Terminated, stop)),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Received(c, ExitCodes.Interrupted, stop)),
        ];
    }

    /// <summary>The exit code the signal received asks for, or null when none came.</summary>
    public int? ExitCode => Volatile.Read(ref _received) is var code and not 0 ? code : null;

    private void Received(PosixSignalContext context, int code, Action<PosixSignal> stop)
    {
        if (Interlocked.CompareExchange(ref _received, code, 0) != 0) return;
        context.Cancel = true;
        stop(context.Signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
