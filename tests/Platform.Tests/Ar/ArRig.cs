using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

/// <summary>A fixed-clock runtime with a simulated AR device whose map service lives in a temporary folder.</summary>
internal sealed class ArRig : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public ArRig(int seed = 1, string environment = Environments.Room, Func<ArSimulationOptions, ArSimulationOptions>? tweak = null)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "vantle-ar-tests", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions
        {
            FixedFrameTime = FrameTime,
            PersistentDataPath = DataFolder,
            AssetsPath = Path.Combine(DataFolder, "assets"),
        });
        var options = new ArSimulationOptions { Seed = seed, Environment = environment, HostingDelay = 0.5, LoadDelay = 0.2 };
        Sim = new ArSimulation(tweak is null ? options : tweak(options));
        SessionTemplate = Sim.CreateSessionTemplate();
        ControllerTemplate = Sim.CreateMapControllerTemplate();
    }

    public string DataFolder { get; }

    public Runtime Runtime { get; }

    public ArSimulation Sim { get; }

    public SceneObject SessionTemplate { get; }

    public MapController ControllerTemplate { get; }

    public double Now => Runtime.Time.TimeAsDouble;

    /// <summary>Copies the session template and activates the copy, as the module does.</summary>
    public SceneObject StartSession()
    {
        var copy = EngineObject.Instantiate(SessionTemplate);
        copy.SetActive(true);
        return copy;
    }

    public static SimulatedSparseMapWorker Worker(SceneObject session) => (SimulatedSparseMapWorker)session.GetComponentInChildren<SparseMapWorker>()!;

    public static SimulatedArSession Session(SceneObject session) => (SimulatedArSession)session.GetComponent<ArSession>()!;

    public SimulatedMapController NewController(MapSourceType source, SparseMapWorker worker, MapIdentity? map = null)
    {
        var c = (SimulatedMapController)EngineObject.Instantiate(ControllerTemplate);
        c.SourceType = source;
        c.MapToLoad = map;
        c.MapWorker = worker;
        return c;
    }

    /// <summary>Places the phone at <paramref name="position"/>, turned <paramref name="yaw"/> degrees right and <paramref name="pitch"/> down.</summary>
    public void Place(Vector3 position, float yaw, float pitch = 0f) =>
        Sim.Device.SetPose(new Pose(position, Rotations.Euler(pitch, yaw, 0f)));

    /// <summary>
    /// The answer of the map service's <paramref name="work"/>, waited for on this thread, which is the
    /// one the rig's runtime is current on (an await could go on elsewhere); a failure after 20 s.
    /// </summary>
    public static T Await<T>(Task<T> work)
    {
        if (!work.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the map service did not answer within 20 s");
        return work.Result;
    }

    public void Run(double seconds) => Runtime.RunFrames((int)Math.Round(seconds / FrameTime));

    /// <summary>Runs frames until <paramref name="done"/> holds or the time is up; answers whether it held.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)Math.Round(maxSeconds / FrameTime);
        for (int i = 0; i < frames && !done(); i++) Runtime.Step();
        return done();
    }

    /// <summary>Turns the phone from one heading to another over the given time, one step per frame, slowly enough to keep tracking.</summary>
    public void Sweep(Vector3 position, float fromYaw, float toYaw, float pitch, double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Place(position, fromYaw + (toYaw - fromYaw) * i / Math.Max(1, frames - 1), pitch);
            Runtime.Step();
        }
    }

    /// <summary>A builder session that has scanned the room's table corner (or the view from <paramref name="scanSpot"/>) and hosted it under <paramref name="name"/>.</summary>
    public (SceneObject Session, SimulatedMapController Builder, MapInfo Map) BuildAndHost(string name, Vector3? scanSpot = null)
    {
        var (session, builder) = Build(scanSpot ?? ScanSpot);
        MapInfo? hosted = null;
        builder.MapHosted += (info, ok, error) => hosted = ok ? info : throw new InvalidOperationException(error);
        builder.Host(name);
        if (!RunUntil(() => hosted is not null, 2.0)) throw new InvalidOperationException("hosting never answered");
        return (session, builder, hosted!);
    }

    /// <summary>A builder session that has scanned the view from <paramref name="spot"/>, turning slowly to either side.</summary>
    public (SceneObject Session, SimulatedMapController Builder) Build(Vector3 spot)
    {
        var session = StartSession();
        var builder = NewController(MapSourceType.MapBuilder, Worker(session));
        Place(spot, 0f, 15f);
        Run(0.5);
        Sweep(spot, -25f, 25f, 15f, 2.0);
        Sweep(spot, 25f, -25f, 25f, 2.0);
        return (session, builder);
    }

    public static readonly Vector3 ScanSpot = new(0f, 1.5f, -1.8f);

    public void Dispose()
    {
        Sim.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
