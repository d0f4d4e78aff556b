using System.Diagnostics;
using System.Text.Json.Nodes;
using Vantle.Bench.Maps;
using Vantle.Bench.Window;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Scenes;
using Vantle.Module.Spatial.Shell;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Host.Session;

namespace Vantle.Bench.Sessions;

/// <summary>
/// What recording a session costs a frame, and how fast a recorded session replays. The scene is
/// the spatial-map scene building a map while the phone sways, headless, nothing drawn.
/// Recording: stretches of frames with and without the session recorder take turns in one run,
/// after a warm-up that records too; the runs each say their load average, times, the main
/// thread's processor time (which time taken by other processes on a busy machine does not
/// count in), bytes and collections; goal: over all runs, the recorded frame's median and mean
/// at most 1.05 times the plain ones.
/// Replay: a five-minute session (18,000 frames of 1/60 s) is recorded, then replayed as fast as
/// it goes in a fresh runtime; goal: at least 20 times real time. The plain run of the same
/// frames is timed beside it.
/// </summary>
public static class SessionBench
{
    private const int WarmUpFrames = 600;
    private const int WarmUpRounds = 6;
    private const int StretchFrames = 300;
    private const int Rounds = 8;
    private const int Runs = 3;
    private const int SessionFrames = 18_000;

    public static void Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("vantle-session-bench-").FullName;
        try
        {
            if (args is not ["replay", ..]) Recording(data, args is [_, var n, ..] && int.TryParse(n, out var runs) && runs > 0 ? runs : Runs);
            if (args is not ["recording", ..]) Replay(data);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private sealed class Phone(ArSimulation ar) : IRecordedPhone
    {
        public System.Numerics.Vector3 Position => ar.Device.Pose.Position;

        public System.Numerics.Quaternion Rotation => ar.Device.Pose.Rotation;

        public void Place(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => ar.Device.SetPose(new Pose(position, rotation));
    }

    private static JsonObject Header(string data) =>
        SessionFormat.Header(new Dictionary<string, string>(), 1, new DateTime(2027, 1, 2), SessionFormat.DefaultDigestEvery, data);

    /// <summary>The scene in the create view, the map being built; <paramref name="host"/> is made with the runtime, before the scene is built.</summary>
    private static (Runtime Runtime, ArSimulation Ar) Scene(string data, Func<Runtime, ArSimulation, Module.Platform.Host.IHostChannel> host)
    {
        var runtime = MapSceneRig.NewRuntime(data);
        var ar = MapSceneRig.NewDevice(Path.Combine(data, "MapService"));
        ModuleScenes.Register(new ModuleServices(host(runtime, ar), ar, Seed: 1, Clock: () => new DateTime(2027, 1, 2)));
        runtime.Scenes.LoadNow(SceneNames.SpatialMap);
        return (runtime, ar);
    }

    private static void Recording(string data, int runs)
    {
        var allowing = new MapSceneRig.AllowingHost();
        var (runtime, ar) = Scene(Path.Combine(data, "recording"), (_, _) => allowing);
        int frame = 0;
        MapSceneRig.Run(runtime, ar, 4, ref frame);
        runtime.Messages.Post(nameof(ViewManager), "nomapcreate", "");
        void Step() => MapSceneRig.Run(runtime, ar, 1, ref frame);
        for (int i = 0; i < WarmUpFrames; i++) Step();
        int sessions = 0;
        void Recorded(Stretches into)
        {
            using var recorder = new SessionRecorder(runtime, allowing, new Phone(ar), Header(data));
            Module.ModuleState.Of(runtime).Channel = recorder;
            recorder.Start(Path.Combine(data, $"session{sessions++}.session"));
            into.Run(Step, StretchFrames, processorTime: true);
            recorder.Stop();
            Module.ModuleState.Of(runtime).Channel = allowing;
        }
        // The recorder's code runs, digests and all, until it is optimised like the frame's.
        var warm = new Stretches();
        for (int i = 0; i < WarmUpRounds; i++)
        {
            Recorded(warm);
            warm.Run(Step, StretchFrames, processorTime: true);
        }

        Console.WriteLine($"Recording a session, spatial-map scene building a map ({ar.Environment.Points.Length} place points), after {WarmUpFrames} plain and {WarmUpRounds} recorded and plain stretches of warm-up: "
            + $"{runs} runs of {Rounds} rounds of plain, recorded, recorded, plain stretches of {StretchFrames} frames (a digest in every recorded stretch, as in every {SessionFormat.DefaultDigestEvery} frames of a session)");
        Console.WriteLine("run | load average | plain median / mean ms | recorded median / mean ms | ratio medians / means | main thread's processor time, ratio medians / means | bytes per frame, plain / recorded | collections (gen 0 / 1 / 2) per 1000 frames, plain; recorded | slowest ms, plain / recorded");
        var allPlain = new Stretches();
        var allRecorded = new Stretches();
        for (int run = 1; run <= runs; run++)
        {
            var load = SceneFrameTimes.LoadAverage();
            var plain = new Stretches();
            var recorded = new Stretches();
            // Plain, recorded, recorded, plain: the frames grow dearer as the map grows, and the
            // order cancels that drift out of the comparison.
            for (int round = 0; round < Rounds; round++)
            {
                plain.Run(Step, StretchFrames, processorTime: true);
                Recorded(recorded);
                Recorded(recorded);
                plain.Run(Step, StretchFrames, processorTime: true);
            }
            allPlain.Add(plain);
            allRecorded.Add(recorded);
            Console.WriteLine($"{run} | {load} | {plain.Median:0.000} / {plain.Mean:0.000} | {recorded.Median:0.000} / {recorded.Mean:0.000} | {recorded.Median / plain.Median:0.000} / {recorded.Mean / plain.Mean:0.000} | "
                + $"{recorded.CpuMedian / plain.CpuMedian:0.000} / {recorded.CpuMean / plain.CpuMean:0.000} | {plain.BytesPerFrame:0} / {recorded.BytesPerFrame:0} | {plain.CollectionsPerThousand}; {recorded.CollectionsPerThousand} | {plain.Slowest:0.0} / {recorded.Slowest:0.0}");
        }
        double medians = allRecorded.Median / allPlain.Median, means = allRecorded.Mean / allPlain.Mean;
        Console.WriteLine($"all runs ({allPlain.Frames} frames each; load average now {SceneFrameTimes.LoadAverage()}): plain {allPlain.Median:0.000} / {allPlain.Mean:0.000} ms, recorded {allRecorded.Median:0.000} / {allRecorded.Mean:0.000} ms (medians / means); "
            + $"recorded / plain: medians {medians:0.000}, means {means:0.000}, "
            + $"99th percentiles {allRecorded.Percentile(0.99) / allPlain.Percentile(0.99):0.000}; main thread's processor time: medians {allRecorded.CpuMedian / allPlain.CpuMedian:0.000}, means {allRecorded.CpuMean / allPlain.CpuMean:0.000}; bytes per frame {allPlain.BytesPerFrame:0} / {allRecorded.BytesPerFrame:0}; goal at most 1.05: {(medians <= 1.05 && means <= 1.05 ? "met" : "missed")}");
        ar.Dispose();
    }

    private static void Replay(string data)
    {
        var file = Path.Combine(data, "five-minutes.session");
        SessionRecorder? recorder = null;
        var (runtime, ar) = Scene(Path.Combine(data, "record"), (r, a) => recorder = new SessionRecorder(r, new MapSceneRig.AllowingHost(), new Phone(a), Header(Path.Combine(data, "record"))));
        recorder!.Start(file);
        int frame = 0;
        var clock = Stopwatch.StartNew();
        MapSceneRig.Run(runtime, ar, 4, ref frame);
        runtime.Messages.Post(nameof(ViewManager), "nomapcreate", "");
        MapSceneRig.Run(runtime, ar, SessionFrames - 4, ref frame);
        var recordedFor = clock.Elapsed;
        recorder.Stop();
        ar.Dispose();
        long bytes = new FileInfo(file).Length;

        var replay = SessionReplay.Load(file);
        var (again, againAr) = Scene(Path.Combine(data, "replay"), (r, a) =>
        {
            replay.Attach(r, new Phone(a));
            return replay;
        });
        clock.Restart();
        var report = replay.Run(dt => again.Step(dt), speed: null);
        var replayedFor = clock.Elapsed;
        againAr.Dispose();
        double seconds = SessionFrames / 60.0;
        Console.WriteLine($"A {seconds / 60:0} minute session ({SessionFrames} frames, {bytes / 1e6:0.0} MB): recorded in {recordedFor.TotalSeconds:0.0} s, replayed headless as fast as it goes in {replayedFor.TotalSeconds:0.0} s: {report}");
        double times = seconds / replayedFor.TotalSeconds;
        Console.WriteLine($"replay speed: {times:0.0} times real time (the recording run, plain frames and recorder: {seconds / recordedFor.TotalSeconds:0.0} times); goal at least 20: {(times >= 20 && report.Matched ? "met" : "missed")}");
    }
}
