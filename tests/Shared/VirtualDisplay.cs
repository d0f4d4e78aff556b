using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vantle.TestSupport;

/// <summary>
/// Gives window tests a display: the one in DISPLAY, or else a virtual one of this test process's
/// own (Xvfb, as scripts/virtual-display.sh starts it), up until the process ends. Without either
/// the window tests are reported skipped with the reason.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<string?> Reason = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Null once there is a display to open windows on; otherwise why there is none.</summary>
    public static string? Unavailable => Reason.Value;

    private static string? Open()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Process xvfb;
        try
        {
            // Xvfb picks a free display number itself and writes it to the descriptor it is given,
            // so test processes started side by side never take each other's.
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1600x1200x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return $"no display: DISPLAY is unset and Xvfb cannot be started ({e.Message}); install xvfb or set DISPLAY";
        }
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var read = xvfb.StandardOutput.ReadLineAsync();
        var number = read.Wait(TimeSpan.FromSeconds(30)) ? read.Result : null;
        if (string.IsNullOrWhiteSpace(number) || !int.TryParse(number, out _))
        {
            if (!xvfb.HasExited) xvfb.Kill();
            return "no display: DISPLAY is unset and Xvfb did not report a display";
        }
        var display = ":" + number.Trim();
        // The window library reads the process's own environment, and child processes the managed one.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = setenv("DISPLAY", display, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (!xvfb.HasExited) xvfb.Kill();
        };
        return null;
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>A test that opens a window: it runs on a display of its own when there is none, or is skipped with the reason.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason) Skip = reason;
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Unavailable is { } reason) Skip = reason;
    }
}
