using System.Diagnostics;
using Vantle.Engine;
using Vantle.Platform.Media;

namespace Vantle.Bench.Media;

/// <summary>
/// How many 1280 × 720 videos at 30 frames per second play at once without losing frames,
/// either inside libVLC (decoded too late to show) or between the decoder and the texture (a
/// frame replaced before the main thread took it), and what each video costs the main thread
/// per frame. The main loop runs at 60 frames per second, headless, so the cost is the frame
/// hand-off alone, without the GPU upload. Its baselines, measured in the same run: the same
/// loop with no video, and one plain copy of a 1280 × 720 frame, which is what a hand-off that
/// copies would pay.
/// </summary>
public static class VideoCapacity
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double LoopHz = 60;
    private const double WarmUpSeconds = 1.5;
    private const double MeasureSeconds = 4;

    public static void Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1, 2, 4, 8, 12, 16, 24, 32 };
        var folder = Directory.CreateTempSubdirectory("vantle-video-bench-").FullName;
        try
        {
            var clip = MakeClip(folder);
            double copyMs = FrameCopy.Milliseconds(Width, Height);
            Console.WriteLine($"baseline: one plain copy of a {Width}x{Height} frame takes {copyMs:0.000} ms");
            Console.WriteLine("videos | fps each (min) | dropped before texture | late in decoder | main-thread ms per video per frame | vs frame copy | main-thread bytes per frame beyond the idle loop");
            var results = new List<(int Videos, Result Result)>();
            foreach (var n in counts)
            {
                var r = Measure(clip, n, folder);
                results.Add((n, r));
                Console.WriteLine($"{n,6} | {r.MinFps,14:0.0} | {r.Dropped,22} | {r.Late,15} | {r.HandOffMs,34:0.0000} | {r.HandOffMs / copyMs,13:0.000} | {r.BytesPerFrame,45:0}");
            }
            double[] videos = results.Select(r => (double)r.Videos).ToArray();
            Console.WriteLine("plotted in " + Plots.Lines("video-capacity.png", $"{Width}x{Height} videos at once", "videos", "frames per second, slowest video",
            [
                new Plots.Series("fps of the slowest video", videos, results.Select(r => r.Result.MinFps).ToArray()),
                new Plots.Series("frames lost (before the texture and late in libVLC)", videos, results.Select(r => (double)(r.Result.Dropped + r.Result.Late)).ToArray(), RightAxis: true),
            ], rightLabel: "frames lost", logX: true));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private readonly record struct Result(double MinFps, long Dropped, long Late, double HandOffMs, double BytesPerFrame);

    private static Result Measure(string clip, int videos, string folder)
    {
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null, PersistentDataPath = folder });
        using var players = new LibVlcMediaPlayers(audio: false);

        // The loop alone, warmed up, is the baseline for the cost of the videos.
        Loop(runtime, WarmUpSeconds);
        var (idleMs, idleBytes, idleFrames) = Loop(runtime, MeasureSeconds / 2);

        var list = new List<LibVlcVideoPlayer>();
        for (int i = 0; i < videos; i++)
        {
            var player = (LibVlcVideoPlayer)players.AddVideoPlayer(new SceneObject($"video {i}"));
            player.Url = clip;
            player.Play();
            list.Add(player);
        }
        Loop(runtime, WarmUpSeconds);
        var before = list.Select(p => p.FrameCounts).ToArray();
        var (busyMs, bytes, frames) = Loop(runtime, MeasureSeconds);
        var after = list.Select(p => p.FrameCounts).ToArray();

        double minFps = double.MaxValue;
        long dropped = 0, late = 0;
        for (int i = 0; i < videos; i++)
        {
            minFps = Math.Min(minFps, (after[i].Published - before[i].Published) / MeasureSeconds);
            dropped += after[i].Dropped - before[i].Dropped;
            late += after[i].Late - before[i].Late;
        }
        foreach (var p in list) EngineObject.DestroyImmediate(p.SceneObject);
        return new Result(minFps, dropped, late, Math.Max(0, busyMs - idleMs) / videos, bytes / (double)frames - idleBytes / (double)idleFrames);
    }

    /// <summary>Runs frames at the loop's rate for a while; answers the mean step time in ms, the bytes allocated on this thread, and the frame count.</summary>
    private static (double StepMs, long Bytes, int Frames) Loop(Runtime runtime, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double stepTicks = 0;
        int frames = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step();
            stepTicks += Stopwatch.GetTimestamp() - t0;
            frames++;
            var next = frames / LoopHz;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (stepTicks * 1000.0 / Stopwatch.Frequency / frames, bytes, frames);
    }

    /// <summary>The 12 s clip every video benchmark plays: ffmpeg's moving test picture with a tone, H.264 in 4:2:0.</summary>
    internal static string MakeClip(string folder)
    {
        var path = Path.Combine(folder, "hd.mp4");
        var arguments = $"-hide_banner -loglevel error -y -f lavfi -i testsrc2=s={Width}x{Height}:r=30:d=12 -f lavfi -i sine=f=440:d=12 " +
                        $"-c:v libx264 -preset veryfast -pix_fmt yuv420p -g 30 -c:a aac -shortest {path}";
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true })!;
        var errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {errors}");
        return path;
    }
}
