/*
 * Records sixty frames drawn by the desktop window and checks the video's codec, size, frame count
 * and one decoded picture against the window's own pixels.
 */
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Platform.Recording;

namespace Vantle.Platform.Tests.Recording;

/// <summary>A recording of what the real window draws, read back from its framebuffers.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRecordingTests
{
    [WindowFact]
    public void The_window_records_what_it_shows_the_right_way_up()
    {
        // Room for 64 queued frames exceeds the 60 drawn, so the loop does not wait for the
        // encoder as the rig's Step does.
        using var rig = new RecordingRig(180, 320, 1.0 / 30.0, new RecorderOptions(QueuedFrames: 64));
        using var window = new DesktopHost(rig.Runtime, new DesktopOptions { WindowWidth = 180, WindowHeight = 320, SidePanelWidth = 0, TargetFps = 0 });
        window.RunFrame();
        Assert.Equal((180, 320), (Screen.Width, Screen.Height));
        rig.Start("window.mp4");
        Color32[]? shown = null;
        for (int n = 0; n < 60; n++)
        {
            rig.Draw(n);
            window.RunFrame();
            if (n == 30) shown = rig.Runtime.Graphics.Backend.ReadPixels(null, new RectInt(0, 0, 180, 320));
        }
        Assert.True(rig.Recorder.StopRecording());

        var path = Path.Combine(rig.Folder, "window.mp4");
        var (codec, width, height, frames, _) = RecordingRig.Probe(path);
        Assert.Equal(("h264", 180, 320, 60), (codec, width, height, frames));
        // An upside-down video would swap the red and blue halves, a mean difference of about 113
        // outside the bar, far above 5.
        Assert.True(RecordingRig.MeanDifference(RecordingRig.DecodeFrame(path, 30), shown!, 180, 320) < 5, "the recorded frame differs from the window's");
    }
}
