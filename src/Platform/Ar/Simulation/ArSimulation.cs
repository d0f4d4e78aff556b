using Vantle.Engine;
using Vantle.Module.Common;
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
    private readonly Dictionary<string, Pose> _mapOrigins = new();
    private readonly int _placeSeed;
    private readonly Dictionary<string, SimulatedEnvironment> _places = new();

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
        _placeSeed = _seeds.Next();
        Environment = Place(Options.Environment ?? Environments.Room);
        Device = new SimulatedDevice(Environment.Start, Options.VerticalFieldOfView, Environment.Boxes);
        Device.OpenCamera(0, double.NegativeInfinity);
        MapService = mapService ?? new MapService(Options.MapServiceFolder ?? Simulation.MapService.DefaultFolder(Application.PersistentDataPath), Options.MinimumHostedPoints);
        WorkerThread = new SharedWorkerThread();
        Files = new PackagedFileReader(WorkerThread);
    }

    public ArSimulationOptions Options { get; }

    /// <summary>Where the session that built a map hosted in this run started in the place: map space in place space, the map's true pose.</summary>
    public bool TryGetMapOrigin(string mapId, out Pose origin) => _mapOrigins.TryGetValue(mapId, out origin);

    internal void RememberMapOrigin(string mapId, Pose origin) => _mapOrigins[mapId] = origin;

    /// <summary>The place the phone is in; without a chosen place it follows the scene (<see cref="ArSimulationOptions.Environment"/>).</summary>
    public SimulatedEnvironment Environment { get; private set; }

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
        var caption = ScreenMessageCaption.Create(obj, () => Messages.Current);
        SceneManager.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return caption;
    }

    /// <summary>A persistent canvas that shows, near the top of the view, why tracking is limited or lost and what to do (<see cref="TrackingHint"/>).</summary>
    public ScreenMessageCaption AddTrackingCaption()
    {
        var obj = new SceneObject("TrackingHint");
        obj.SetActive(false);
        var caption = ScreenMessageCaption.Create(obj, () => TrackingHint, top: true);
        SceneManager.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return caption;
    }

    /// <summary>Why the running session tracks badly or not at all this frame, and its map builder's state after a loss.</summary>
    public TrackingIssue TrackingIssue
    {
        get
        {
            if (!HasImage) return TrackingIssue.None;
            foreach (var session in Sessions)
            {
                if (!session || !session.IsActiveAndEnabled) continue;
                var issue = session.Issue;
                if (issue != TrackingIssue.None) return issue;
                var worker = session.GetComponentInChildren<SimulatedSparseMapWorker>();
                return worker is { Relocalizing: true, WorkingMode: WorkingMode.Build } ? TrackingIssue.Relocalizing : TrackingIssue.None;
            }
            return TrackingIssue.None;
        }
    }

    /// <summary>The map being built in the running session, judged against the place; null when none is built.</summary>
    public MapQuality? BuildingMapQuality => BuildingMap?.Quality;

    /// <summary>The share (0 to 1) of the place's surfaces that the map being built has seen from enough angles.</summary>
    public float BuildingMapCoverage => BuildingMapQuality?.Coverage ?? 0f;

    /// <summary>The map being built's points per square metre of the surfaces it has seen.</summary>
    public float BuildingMapFeatureDensity => BuildingMap is { Quality: { } quality } builder ? quality.FeatureDensity(builder.PointCloud.Count) : 0f;

    private SimulatedMapController? BuildingMap
    {
        get
        {
            foreach (var session in Sessions)
            {
                if (!session || !session.IsActiveAndEnabled) continue;
                if (session.GetComponentInChildren<SimulatedSparseMapWorker>()?.BuilderMapController is SimulatedMapController builder) return builder;
            }
            return null;
        }
    }

    /// <summary>The device's own caption for <see cref="TrackingIssue"/>; null while it tracks well.</summary>
    public string? TrackingHint => TrackingHints.For(TrackingIssue, Device.Inside?.Name);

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

    int IArCameraView.Seed => Options.Seed;

    /// <summary>
    /// Called as a session starts: without a chosen place, the nearby viewer's sessions stand
    /// outdoors and every other scene's in the room; a change of place puts the phone at the new
    /// place's start. Each place is built once, always from the same seed.
    /// </summary>
    internal void EnterPlaceFor(string scene)
    {
        if (Options.Environment is not null) return;
        var wanted = scene == SceneNames.Viewer ? Environments.Outdoors : Environments.Room;
        if (wanted == Environment.Name) return;
        Environment = Place(wanted);
        Device.EnterPlace(Environment.Start, Environment.Boxes);
    }

    private SimulatedEnvironment Place(string name)
    {
        if (!_places.TryGetValue(name, out var place)) _places[name] = place = Environments.Create(name, _placeSeed);
        return place;
    }

    /// <summary>A generator for one part of the simulation, seeded from the simulation's seed in creation order.</summary>
    internal Random NewRandom() => new(_seeds.Next());

    /// <summary>
    /// A new map id of 32 hexadecimal digits that the service does not hold yet. The ids follow from the seed, so a later run on the
    /// same folder draws the earlier run's ids again: those are skipped, or the new map would
    /// replace a saved one.
    /// </summary>
    internal string NewMapId()
    {
        Span<byte> bytes = stackalloc byte[16];
        // The folder service answers its list at once, on this thread.
        var held = MapService.ListAsync().GetAwaiter().GetResult().ToHashSet(StringComparer.Ordinal);
        while (true)
        {
            _ids.NextBytes(bytes);
            var id = Convert.ToHexStringLower(bytes);
            if (!held.Contains(id)) return id;
        }
    }

    public void Dispose() => WorkerThread.Dispose();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
