using System.Diagnostics;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Platform.Recording;

namespace Vantle.Bench.Recording;

/// <summary>
/// What recording the screen costs the main thread per frame, at 720 × 1280 and 30 frames per
/// second: the loop paced at 30 Hz, each frame recorded, once without a recording and once with
/// the recorder on ffmpeg and its render hook on the camera (the hook's pass-through, the
/// read-back, the hand-off to the encoder's thread). Headless (the engine's own pixel backend)
/// or in the window (GL; run under a display or xvfb-run with a screen of at least 720 × 1280).
/// Baselines in the same run: the loop without recording, and one plain copy of a 720 × 1280
/// frame, the least a read-back must pay. Goal: at most 4 ms per frame over the plain loop on
/// this machine, where a frame copy takes about 1/16 ms: at most 64 frame copies, the form that
/// carries the goal to other machines.
/// </summary>
public static class RecordingOverhead
{
    private const int Width = 720;
    private const int Height = 1280;
    private const double LoopHz = 30;
    private const double WarmUpSeconds = 2;
    private const double MeasureSeconds = 3;
    private const int Rounds = 4;
    private const double MostFrameCopies = 64;
    private const double MostMainThreadMs = 1;

    public static void Run(string[] args)
    {
        bool window = args is ["window", ..];
        var folder = Directory.CreateTempSubdirectory("vantle-recording-bench-").FullName;
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null, ScreenWidth = Width, ScreenHeight = Height, PersistentDataPath = folder });
        DesktopHost? host = window
            ? new DesktopHost(runtime, new DesktopOptions { WindowWidth = Width, WindowHeight = Height, SidePanelWidth = 0, TargetFps = 0 })
            : null;
        try
        {
            var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.BackgroundTexture = Picture(Screen.Width, Screen.Height);
            Action step = host is null ? () => runtime.Step() : host.RunFrame;
            Console.WriteLine($"{(window ? "window" : "headless")}, screen {Screen.Width}x{Screen.Height}, loop at {LoopHz} Hz");

            double copyMs = FrameCopy.Milliseconds(Width, Height);
            new Stretches().RunPaced(step, WarmUpSeconds, LoopHz);
            // Plain and recording stretches take turns, so that the machine's changing load falls on both.
            var plain = new Stretches();
            var recording = new Stretches();
            int skipped = 0;
            for (int round = 0; round < Rounds; round++)
            {
                plain.RunPaced(step, MeasureSeconds, LoopHz);
                var recorder = (FfmpegScreenRecorder)new FfmpegScreenRecording().AddRecorder(new SceneObject("Recorder"));
                recorder.IsReady = true;
                recorder.FilePath = Path.Combine(folder, $"bench{round}.mp4");
                if (!recorder.StartRecording()) throw new InvalidOperationException("the recorder did not start");
                var hook = recorder.AttachHook(camera);
                hook.Init(recorder, null);
                new Stretches().RunPaced(step, WarmUpSeconds / 2, LoopHz);
                recording.RunPaced(step, MeasureSeconds, LoopHz);
                skipped += recorder.SkippedFrames + ((RecordingFrameHook)hook).FramesNotRead;
                recorder.StopRecording();
                hook.Remove();
                EngineObject.Destroy(recorder.SceneObject);
                new Stretches().RunPaced(step, WarmUpSeconds / 2, LoopHz);
            }

            double overhead = recording.Median - plain.Median;
            Console.WriteLine($"baseline: one plain copy of a {Width}x{Height} frame takes {copyMs:0.000} ms");
            Console.WriteLine("loop | median ms per frame | mean ms per frame | bytes per frame | frames");
            Console.WriteLine(plain.Row("plain"));
            Console.WriteLine(recording.Row("recording"));
            Console.WriteLine($"overhead per frame (medians): {overhead:0.000} ms, {overhead / copyMs:0.00} frame copies (means: {recording.Mean - plain.Mean:0.000} ms); frames the encoder had no room for: {skipped}");
            double cpu = recording.CpuMedian - plain.CpuMedian;
            Console.WriteLine($"main thread's processor time per frame (medians): plain {plain.CpuMedian:0.000} ms, recording {recording.CpuMedian:0.000} ms, overhead {cpu:0.000} ms (goal at most {MostMainThreadMs} ms: {(cpu <= MostMainThreadMs ? "met" : "missed")})");
            Console.WriteLine($"goal (at most {MostFrameCopies} frame copies): {(overhead / copyMs <= MostFrameCopies ? "met" : "missed")}");
        }
        finally
        {
            host?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Engine.Texture2D Picture(int width, int height)
    {
        var picture = new Engine.Texture2D(width, height, TextureFormat.RGB24);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                picture.SetPixel(x, y, new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), (byte)((x / 40 + y / 40) % 2 * 200), 255));
        picture.Apply();
        return picture;
    }

}
