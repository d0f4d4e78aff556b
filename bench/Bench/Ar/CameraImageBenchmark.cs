using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Ar;

/// <summary>
/// One device frame in the furnished room while the phone turns (so the camera picture is drawn
/// again every frame): tracking, observing and the picture behind the main camera. The baseline
/// draws the picture at 270x480 on one thread, as it was drawn before it followed the view; the
/// others draw it at the view's size on every core. The goals: at 720x1280 at most 1.5 times the
/// baseline, at 1080x1920 at most twice.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 20)]
public class CameraImageBenchmark
{
    private sealed class Device(Runtime runtime, ArSimulation sim) : IDisposable
    {
        private int _frame;

        public void Frame()
        {
            var start = sim.Environment.Start;
            sim.Device.SetPose(new Pose(start.Position, Rotations.Euler(15f, _frame++ % 72 * 0.5f, 0f)));
            runtime.Step();
        }

        public void Dispose() => sim.Dispose();
    }

    private Device _small = null!, _full = null!, _large = null!, _fullOneThread = null!, _largeOneThread = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("vantle-bench-").FullName;
        _small = Make(720, 1280, (270, 480), parallel: false);
        _full = Make(720, 1280, null, parallel: true);
        _large = Make(1080, 1920, null, parallel: true);
        _fullOneThread = Make(720, 1280, null, parallel: false);
        _largeOneThread = Make(1080, 1920, null, parallel: false);
        foreach (var device in new[] { _small, _full, _large, _fullOneThread, _largeOneThread })
            for (int i = 0; i < 40; i++) device.Frame();
    }

    private Device Make(int width, int height, (int, int)? size, bool parallel)
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, PersistentDataPath = _data });
        var sim = new ArSimulation(new ArSimulationOptions { MapServiceFolder = Path.Combine(_data, "maps") });
        var picture = sim.AddCameraImage();
        picture.Size = size;
        picture.Parallel = parallel;
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        EngineObject.Instantiate(sim.CreateSessionTemplate()).SetActive(true);
        return new Device(runtime, sim);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var device in new[] { _small, _full, _large, _fullOneThread, _largeOneThread }) device.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Picture270x480OneThread() => _small.Frame();

    [Benchmark]
    public void Picture720x1280() => _full.Frame();

    [Benchmark]
    public void Picture1080x1920() => _large.Frame();

    [Benchmark]
    public void Picture720x1280OneThread() => _fullOneThread.Frame();

    [Benchmark]
    public void Picture1080x1920OneThread() => _largeOneThread.Frame();
}
