using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Ar;

/// <summary>
/// One device frame in the furnished room while the phone turns (so the camera picture is drawn
/// again every frame): tracking, observing and the picture behind the main camera, at 60 frames
/// a second of engine time. The baseline draws the plain picture (lit boxes, no shadows, no
/// camera traits) at 720x1280, as it was drawn before the picture looked like a camera's; the
/// others draw it with textured surfaces, contact shadows, grain and adapting exposure, turning
/// slowly, turning fast enough to blur, and on one thread alone (the cost in processor time). The
/// goal: at 720x1280 at most 1.5 times the baseline.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 10, iterationCount: 20)]
public class CameraImageBenchmark
{
    private sealed class Device(Runtime runtime, ArSimulation sim, float degreesPerFrame) : IDisposable
    {
        private int _frame;

        public void Frame()
        {
            var start = sim.Environment.Start;
            sim.Device.SetPose(new Pose(start.Position, Rotations.Euler(15f, _frame++ % 72 * degreesPerFrame, 0f)));
            runtime.Step();
        }

        public void Dispose() => sim.Dispose();
    }

    private Device _flat = null!, _camera = null!, _blurred = null!, _oneThread = null!, _large = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("vantle-bench-").FullName;
        _flat = Make(720, 1280, look: false, degreesPerFrame: 0.5f);
        _camera = Make(720, 1280, look: true, degreesPerFrame: 0.5f);
        _blurred = Make(720, 1280, look: true, degreesPerFrame: 3f);
        _oneThread = Make(720, 1280, look: true, degreesPerFrame: 0.5f, parallel: false);
        _large = Make(1080, 1920, look: true, degreesPerFrame: 0.5f);
        foreach (var device in new[] { _flat, _camera, _blurred, _oneThread, _large })
            for (int i = 0; i < 40; i++) device.Frame();
    }

    private Device Make(int width, int height, bool look, float degreesPerFrame, bool parallel = true)
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, PersistentDataPath = _data, FixedFrameTime = 1.0 / 60.0 });
        var sim = new ArSimulation(new ArSimulationOptions { MapServiceFolder = Path.Combine(_data, "maps") });
        var picture = sim.AddCameraImage();
        picture.CameraLook = look;
        picture.Parallel = parallel;
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        EngineObject.Instantiate(sim.CreateSessionTemplate()).SetActive(true);
        return new Device(runtime, sim, degreesPerFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var device in new[] { _flat, _camera, _blurred, _oneThread, _large }) device.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainPicture720x1280() => _flat.Frame();

    [Benchmark]
    public void CameraPicture720x1280() => _camera.Frame();

    [Benchmark]
    public void CameraPicture720x1280TurningFast() => _blurred.Frame();

    [Benchmark]
    public void CameraPicture720x1280OneThread() => _oneThread.Frame();

    [Benchmark]
    public void CameraPicture1080x1920() => _large.Frame();
}
