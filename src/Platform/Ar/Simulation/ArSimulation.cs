using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.CameraImage;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The simulated AR device: a place with feature points, a phone moving in it, sessions that
/// track and observe, map building, the map service, localisation and hit tests. It gives the
/// module the templates and services of <see cref="IArDevice"/>; what the camera sees is drawn
/// from <see cref="IArCameraView"/>. Everything random follows <see cref="ArSimulationOptions.Seed"/>.
/// </summary>
public sealed class ArSimulation : IArDevice, IArCameraView, IDisposable
{
    private readonly Random _seeds;
    private readonly Random _ids;

    /// <summary>
    /// Builds the place and the phone. The map service is the one given (a host in this process
    /// shares it, and so hears of each hosted map), or a folder that defaults to the current
    /// runtime's data folder.
    /// </summary>
    public ArSimulation(ArSimulationOptions? options = null, IMapService? mapService = null)
    {
        Options = options ?? new ArSimulationOptions();
        _seeds = new Random(Options.Seed);
        _ids = new Random(_seeds.Next());
        Environment = Environments.Create(Options.Environment, _seeds.Next());
        Device = new SimulatedDevice(Environment.Start, Options.VerticalFieldOfView);
        Device.OpenCamera(0, double.NegativeInfinity);
        MapService = mapService ?? new MapService(Options.MapServiceFolder ?? Path.Combine(Application.PersistentDataPath, "MapService"), Options.MinimumHostedPoints);
        WorkerThread = new SharedWorkerThread();
        Files = new PackagedFileReader(WorkerThread);
    }

    public ArSimulationOptions Options { get; }

    public SimulatedEnvironment Environment { get; }

    public SimulatedDevice Device { get; }

    public IMapService MapService { get; }

    public ScreenMessageQueue Messages { get; } = new();

    public SharedWorkerThread WorkerThread { get; }

    public PackagedFileReader Files { get; }

    public bool Paused { get; private set; }

    internal List<SimulatedArSession> Sessions { get; } = new();

    IScreenMessageQueue IArDevice.Messages => Messages;

    IPackagedFileReader IArDevice.Files => Files;

    IWorkerThread IArDevice.WorkerThread => WorkerThread;

    public SceneObject CreateSessionTemplate()
    {
        var root = new SceneObject("ARSession");
        root.SetActive(false);
        root.AddComponent<SimulatedArSession>().Simulation = this;
        var camera = Child(root, "CameraDevice");
        camera.AddComponent<SimulatedCameraDevice>().Simulation = this;
        var worker = Child(root, "SparseMapWorker");
        worker.AddComponent<SimulatedSparseMapWorker>().Simulation = this;
        worker.AddComponent<SimulatedMapLocalizer>();
        return root;
    }

    public MapController CreateMapControllerTemplate()
    {
        var obj = new SceneObject("MapController");
        obj.SetActive(false);
        var controller = obj.AddComponent<SimulatedMapController>();
        controller.Simulation = this;
        obj.SetActive(true);
        return controller;
    }

    /// <summary>A persistent object that moves the phone from the keyboard.</summary>
    public DeviceKeyboardMotion AddKeyboardControl()
    {
        var obj = new SceneObject("DeviceKeyboard");
        obj.SetActive(false);
        var motion = obj.AddComponent<DeviceKeyboardMotion>();
        motion.Device = Device;
        SceneManager.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return motion;
    }

    /// <summary>
    /// A persistent object that draws the camera's picture each frame and sets it as the main
    /// camera's background, with the device's field of view on that camera.
    /// </summary>
    public ArCameraImage AddCameraImage()
    {
        var obj = new SceneObject("CameraImage");
        obj.SetActive(false);
        var image = obj.AddComponent<ArCameraImage>();
        image.View = this;
        SceneManager.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return image;
    }

    /// <summary>A persistent canvas that shows the on-screen message queue's current message as a caption near the bottom of the view.</summary>
    public ScreenMessageCaption AddMessageCaption()
    {
        var obj = new SceneObject("ScreenMessages");
        obj.SetActive(false);
        var caption = ScreenMessageCaption.Create(obj, Messages);
        SceneManager.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return caption;
    }

    public void Pause() => Paused = true;

    /// <summary>The camera starts again, so tracking needs its start-up time once more.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Device.OpenCamera(Device.CameraIndex, Time.TimeAsDouble);
    }

    public bool HasSession => Sessions.Exists(session => session);

    public bool HasImage
    {
        get
        {
            if (Paused) return false;
            foreach (var session in Sessions)
                if (session && session.IsActiveAndEnabled) return true;
            return false;
        }
    }

    public Pose CameraPose => Device.CameraPose;

    public float VerticalFieldOfView => Device.VerticalFieldOfView;

    public bool Mirrored => Device.Mirrored;

    /// <summary>A generator for one part of the simulation, seeded from the simulation's seed in creation order.</summary>
    internal Random NewRandom() => new(_seeds.Next());

    /// <summary>A new map id: 32 hexadecimal digits.</summary>
    internal string NewMapId()
    {
        Span<byte> bytes = stackalloc byte[16];
        _ids.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    public void Dispose() => WorkerThread.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
