using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantle.TestSupport;

/// <summary>
/// Gives window tests a display: the one in DISPLAY, or else a virtual one of this test process's
/// own (Xvfb, as scripts/virtual-display.sh starts it), up until the process ends. Without either
/// the window tests are reported skipped with the reason. The display is looked for when the first
/// window test runs, not when the tests are listed.
/// </summary>
public static class VirtualDisplay
{
    private static readonly Lazy<string?> Reason = new(Open, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether window tests can run: asked by the test framework as each window test starts.</summary>
    public static bool Present => Reason.Value is null;

    /// <summary>
    /// The reason a window test gives when it is skipped. It is worked out as the tests are listed,
    /// before any display is started, so it only says which way of getting one would have failed.
    /// </summary>
    public static string SkipReason =>
        FindOnPath("Xvfb") is { } xvfb
            ? $"no display: DISPLAY is unset and {xvfb} did not start a virtual display; set DISPLAY"
            : "no display: DISPLAY is unset and Xvfb is not on the search path; install xvfb or set DISPLAY";

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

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
    public WindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = VirtualDisplay.SkipReason;
        SkipType = typeof(VirtualDisplay);
        SkipUnless = nameof(VirtualDisplay.Present);
    }
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        Skip = VirtualDisplay.SkipReason;
        SkipType = typeof(VirtualDisplay);
        SkipUnless = nameof(VirtualDisplay.Present);
    }
}
