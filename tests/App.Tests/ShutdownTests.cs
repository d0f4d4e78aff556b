using System.Diagnostics;
using Vantle.Cli;

namespace Vantle.App.Tests;

/// <summary>A signal stops the app in order: what it was recording is finished into a video that plays.</summary>
public class ShutdownTests
{
    /// <summary>SIGTERM to the app alone, as a service manager sends it; SIGINT to its whole process group, encoder included, as Ctrl-C in a terminal.</summary>
    [Theory]
    [InlineData("TERM", false, ExitCodes.Terminated)]
    [InlineData("INT", true, ExitCodes.Interrupted)]
    public void A_signal_during_a_recording_finishes_a_playable_video_and_exits_with_its_code(string signal, bool toGroup, int code)
    {
        var data = Directory.CreateTempSubdirectory("vantle-shutdown-").FullName;
        string[] args = ["--scene", "HelloARVideo", "--screen", "360x640"];
        using var app = toGroup ? ScriptedHostApp.WithDevelopmentHostInItsOwnGroup(data, args) : ScriptedHostApp.WithDevelopmentHost(data, args);
        app.Step(30);
        app.Tap("RecordButton");
        app.Step(45);

        Assert.Equal(code, app.Signal(signal));

        var videos = Directory.GetFiles(data, "*.mp4", SearchOption.AllDirectories);
        var video = Assert.Single(videos);
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        var (frames, probe) = CountFrames(video);
        Assert.True(frames > 0, $"{video} holds no frames: {probe}");
    }

    /// <summary>The window manager's close, as when a person presses the window's close button.</summary>
    [WindowFact]
    public void Closing_the_window_during_a_recording_finishes_a_playable_video_and_exits_with_success()
    {
        var data = Directory.CreateTempSubdirectory("vantle-close-").FullName;
        using var app = ScriptedHostApp.WithDevelopmentHostInAWindow(data, "--scene", "HelloARVideo", "--screen", "360x640");
        app.Step(30);
        app.Tap("RecordButton");
        app.Step(45);

        Assert.Equal(ExitCodes.Success, app.CloseWindow());

        var video = Assert.Single(Directory.GetFiles(data, "*.mp4", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        var (frames, probe) = CountFrames(video);
        Assert.True(frames > 0, $"{video} holds no frames: {probe}");
    }

    private static (int Frames, string Output) CountFrames(string video)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames", "-of", "csv=p=0", video })
            info.ArgumentList.Add(a);
        using var probe = Process.Start(info)!;
        var output = probe.StandardOutput.ReadToEnd() + probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        return (probe.ExitCode == 0 && int.TryParse(output.Trim(), out var n) ? n : 0, output);
    }
}
