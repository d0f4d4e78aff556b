using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Platform.Ar.Simulation;
using Vantle.Platform.Host;

namespace Vantle.Bench.Window;

/// <summary>
/// The app's parts as the window benchmarks run them: a fresh data folder, a runtime at 60 frames
/// a second, the development host with a log of the module's calls, the simulated device with its
/// camera picture, and an unthrottled window. Disposing it closes them in order and deletes the folder.
/// </summary>
internal sealed class WindowApp : IDisposable
{
    private readonly string _data;

    public WindowApp(string name)
    {
        _data = Directory.CreateTempSubdirectory($"vantle-{name}-").FullName;
        Runtime = new Runtime(new RuntimeOptions { FixedFrameTime = 1.0 / 60.0, PersistentDataPath = _data, Platform = RuntimePlatform.LinuxDesktop });
        DevHost = new DevHost.DevHost(Runtime);
        Calls = new CallLog(DevHost);
        Ar = new ArSimulation(new ArSimulationOptions());
        Ar.AddCameraImage();
        Window = new DesktopHost(Runtime, new DesktopOptions { TargetFps = 0 });
    }

    public Runtime Runtime { get; }

    public DevHost.DevHost DevHost { get; }

    public CallLog Calls { get; }

    public ArSimulation Ar { get; }

    public DesktopHost Window { get; }

    public void Dispose()
    {
        (Window.SidePanel as IDisposable)?.Dispose();
        Window.Dispose();
        Ar.Dispose();
        DevHost.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
