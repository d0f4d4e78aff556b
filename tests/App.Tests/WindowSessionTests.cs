using System.Diagnostics;

namespace Vantle.App.Tests;

/// <summary>
/// A session in the window driven by real X input events (xdotool moves the mouse, presses and
/// lets go of its button and holds keys), recorded and then replayed in the window: it matches.
/// </summary>
public class WindowSessionTests
{
    [WindowFact]
    public void A_window_session_driven_by_real_mouse_and_key_events_replays_in_the_window_and_matches()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "VantleAR.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("the repository is not above the tests");
        var output = Directory.CreateTempSubdirectory("vantle-window-session-").FullName;
        var info = new ProcessStartInfo(Path.Combine(root, "scripts", "virtual-display.sh"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(root, "scripts", "window-session.sh"), Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "Vantle.App.dll"), output })
            info.ArgumentList.Add(a);
        using var run = Process.Start(info)!;
        var errors = run.StandardError.ReadToEndAsync();
        var said = run.StandardOutput.ReadToEndAsync();
        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(5)), "the window session did not end");
        var text = said.Result + errors.Result;
        Assert.True(run.ExitCode == 0, text);
        Assert.Matches(@"replay matched: \d+ frames", text);
        // The real events reached the module: held keys and a finger are in the session.
        var session = File.ReadAllText(Path.Combine(output, "window.session"));
        Assert.Contains("\"keys\":[\"Left\"]", session);
        Assert.Contains("\"keys\":[\"W\"]", session);
        Assert.Contains("\"touches\":[[0,", session);
        Assert.Contains("\"method\":\"loadCreate\"", session);
    }
}
