using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar.Indexes;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// A map controller of the simulation: a builder that grows a cloud from the camera and hosts
/// it in the map service, or a map loaded from the service. Hosting and loading run on the
/// worker thread and answer, on the main thread, once their delay of engine time has passed.
/// A point cloud renderer on the same object draws the cloud in map space while the controller
/// is attached to a worker and shows its cloud.
/// </summary>
public sealed class SimulatedMapController : MapController
{
    internal ArSimulation? Simulation;

    private MapSourceType _source = MapSourceType.MapService;
    private MapIdentity? _mapToLoad;
    private SimulatedSparseMapWorker? _worker;
    private MapInfo? _info;
    private MapBuilderCloud? _cloud;
    private StoredMap? _loaded;
    private string? _loadRequested;
    private DelayedResult<(MapInfo? Map, string Error)>? _hosting;
    private string _hostingName = "";
    private DelayedResult<(StoredMap? Map, string Error)>? _loading;
    /// <summary>Cancels the loads still on their way when the controller goes; each copy of a template makes its own in Awake.</summary>
    private CancellationTokenSource _cancel = new();
    private MapInfo? _loadingMap;
    private PointCloudIndex? _builderIndex;
    private DelayedResult<PointCloudIndex?>? _builderIndexing;
    private readonly SurfaceHitTest _surface = new();

    // A growing cloud's newest points are scanned; up to this many it is not worth a new tree.
    private const int MinimumScanned = 256;
    private PointCloudRenderer? _cloudRenderer;
    private object? _drawnCloud;
    private int _drawnVersion;

    public override MapSourceType SourceType
    {
        get => _source;
        set
        {
            if (_source == value) return;
            _source = value;
            _cloud = null;
            _loaded = null;
            _loadRequested = null;
            _worker?.MapsChanged();
            RequestLoad();
        }
    }

    public override MapIdentity? MapToLoad
    {
        get => _mapToLoad;
        set
        {
            _mapToLoad = value;
            RequestLoad();
        }
    }

    public override SparseMapWorker? MapWorker
    {
        get => _worker ? _worker : null;
        set
        {
            var worker = value as SimulatedSparseMapWorker;
            if (value is not null && worker is null) throw new ArgumentException("a simulated map controller attaches to a simulated worker only", nameof(value));
            if (ReferenceEquals(worker, _worker)) return;
            _worker?.Detach(this);
            _worker = worker;
            worker?.Attach(this);
            RequestLoad();
        }
    }

    public override bool ShowPointCloud { get; set; } = true;

    public override Color PointCloudParticleStartColor { get; set; } = Color.White;

    public override MapInfo? MapInfo => _info;

    public override bool AddingContent { get; set; }

    public override IReadOnlyList<Vector3> PointCloud =>
        _source == MapSourceType.MapBuilder ? Cloud.Points : (IReadOnlyList<Vector3>?)_loaded?.Points ?? Array.Empty<Vector3>();

    /// <summary>Whether a hosting request is waiting for its answer.</summary>
    public bool IsHosting => _hosting is not null;

    /// <summary>Where this map lies in session space, once it has localized.</summary>
    public Pose? SessionFromMap { get; private set; }

    internal MapBuilderCloud Cloud => _cloud ??= new MapBuilderCloud();

    /// <summary>A builder's map judged against the place it is built in; null before its first frame.</summary>
    public MapQuality? Quality { get; private set; }

    internal MapQuality QualityIn(Places.SimulatedEnvironment place)
    {
        if (Quality is null || !ReferenceEquals(Quality.Place, place)) Quality = new MapQuality(place);
        return Quality;
    }

    internal StoredMap? Loaded => _loaded;

    private ArSimulation Sim => Simulation ?? throw new InvalidOperationException("the map controller was not made by the AR simulation");

    public override void Host(string name, ArImage? preview = null)
    {
        if (_source != MapSourceType.MapBuilder) throw new InvalidOperationException("only a map builder can host its map");
        if (!_worker) throw new InvalidOperationException("the map builder is not attached to a worker");
        if (_hosting is not null) throw new InvalidOperationException("the map is being hosted already");
        var sim = Sim;
        var points = Cloud.Points.ToArray();
        var descriptors = Cloud.Descriptors.ToArray();
        (int, int, byte[])? picture = preview is null ? null : (preview.Width, preview.Height, preview.Data.ToArray());
        var id = sim.NewMapId();
        bool reachable = sim.MapService.Online;
        var service = sim.MapService;
        var hostName = name ?? "";
        _hostingName = hostName;
        var work = sim.WorkerThread.Run(async () =>
        {
            if (!reachable) return (null, MapService.Unreachable);
            try
            {
                return await service.HostAsync(id, hostName, points, descriptors, picture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ((MapInfo?)null, $"the map could not be stored: {e.Message}");
            }
        }).Unwrap();
        _hosting = new DelayedResult<(MapInfo?, string)>(work, Time.TimeAsDouble + sim.Options.HostingDelay,
            e => (null, $"hosting failed: {e.Message}"));
    }

    public override IReadOnlyList<Vector3> HitTest(Vector2 viewPoint)
    {
        var session = _worker ? _worker!.Session : null;
        var cloud = PointCloud;
        if (session is null || cloud.Count == 0) return Array.Empty<Vector3>();
        var index = _source == MapSourceType.MapBuilder ? BuilderIndex() : _loaded?.Index;
        if (index is null) return Array.Empty<Vector3>();
        var options = Sim.Options;
        float aspect = (float)Screen.Width / Screen.Height;
        var camera = Pose.Of(Transform).Inverse() * session.CameraInWorld;
        var direction = camera.Rotate(Sim.Device.ViewDirection(viewPoint, aspect));
        var tolerance = new HitTolerance(options.HitTestRadius, MathF.Tan(options.HitTestAngle * Rotations.Deg2Rad));
        var hits = new List<Vector3>();
        _surface.Run(index, cloud, camera.Position, direction, tolerance, hits);
        return hits;
    }

    /// <summary>
    /// The index of the growing cloud: a tree over the points it had when the tree was made,
    /// made off the main thread, and a scan of the points added since; a new tree is started
    /// once the scanned part has grown to a quarter of the tree.
    /// </summary>
    private PointCloudIndex BuilderIndex()
    {
        var points = Cloud.Points;
        if (_builderIndexing is not null && _builderIndexing.TryTake(Time.TimeAsDouble, out var made))
        {
            _builderIndexing = null;
            if (made is not null && ReferenceEquals(made.Growing, points)) _builderIndex = made;
        }
        if (_builderIndex is null || !ReferenceEquals(_builderIndex.Growing, points))
            _builderIndex = new PointCloudIndex(Array.Empty<Vector3>(), points);
        int added = points.Count - _builderIndex.Count;
        if (_builderIndexing is null && added > Math.Max(MinimumScanned, _builderIndex.Count / 4))
        {
            var copy = points.ToArray();
            _builderIndexing = new DelayedResult<PointCloudIndex?>(Task.Run<PointCloudIndex?>(() => new PointCloudIndex(copy, points)),
                Time.TimeAsDouble + Sim.Options.IndexDelay, _ => null);
        }
        return _builderIndex;
    }

    internal void Place(Pose world) => Transform.SetPositionAndRotation(world.Position, world.Rotation);

    /// <summary>Takes a new fit; with refinement, a fit close to the current pose is blended in to steady it.</summary>
    internal void Localize(Pose sessionFromMap, bool refine)
    {
        if (refine && SessionFromMap is { } current)
        {
            var (distance, degrees) = Pose.Difference(current, sessionFromMap);
            if (distance < 0.05f && degrees < 2f)
            {
                const float share = 0.3f;
                sessionFromMap = new Pose(Vector3.Lerp(current.Position, sessionFromMap.Position, share),
                    Quaternion.Slerp(current.Rotation, sessionFromMap.Rotation, share));
            }
        }
        SessionFromMap = sessionFromMap;
    }

    internal void NotifyLocalized() => RaiseMapLocalized();

    internal void NotifyStopped() => RaiseLocalizationStopped();

    protected override void Awake()
    {
        _cancel = new CancellationTokenSource();
        _cloudRenderer = GetComponent<PointCloudRenderer>() ?? SceneObject.AddComponent<PointCloudRenderer>();
    }

    protected override void Update()
    {
        double now = Time.TimeAsDouble;
        if (_hosting is not null && _hosting.TryTake(now, out var hosted))
        {
            _hosting = null;
            FinishHosting(hosted.Map, hosted.Error);
        }
        if (_loading is not null && _loading.TryTake(now, out var loaded))
        {
            _loading = null;
            FinishLoading(loaded.Map, loaded.Error);
        }
    }

    /// <summary>After the frame's steps, so the renderer draws the cloud as this frame left it.</summary>
    protected override void LateUpdate()
    {
        if (_cloudRenderer is not { } renderer || !renderer) return;
        bool shown = ShowPointCloud && _worker;
        renderer.Enabled = shown;
        renderer.StartColor = PointCloudParticleStartColor;
        if (!shown) return;
        // A builder's cloud changes in place (its version grows); a loaded map's is replaced whole.
        object? cloud = _source == MapSourceType.MapBuilder ? Cloud : _loaded;
        int version = _source == MapSourceType.MapBuilder ? Cloud.Version : 0;
        if (ReferenceEquals(cloud, _drawnCloud) && version == _drawnVersion) return;
        _drawnCloud = cloud;
        _drawnVersion = version;
        if (_source == MapSourceType.MapBuilder) renderer.SetPositions(Cloud.PointSpan);
        else renderer.SharePositions(_loaded?.Points ?? Array.Empty<Vector3>());
    }

    protected override void OnDestroy()
    {
        _cancel.Cancel();
        if (_worker) _worker!.Detach(this);
    }

    private void FinishHosting(MapInfo? map, string error)
    {
        if (map is null)
        {
            Log.Warning($"hosting map \"{_hostingName}\" failed: {error}");
            RaiseMapHosted(new MapInfo("", _hostingName), false, error);
            return;
        }
        _info = map;
        if ((_worker ? _worker!.Session : null) is { } session) Sim.RememberMapOrigin(map.ID, session.Origin);
        Log.Info($"hosted map {map.ID} with {Cloud.Points.Count} points");
        RaiseMapHosted(map, true, "");
        // The hosted map is the one the device is in: it counts as localized from now on.
        if (_worker && ReferenceEquals(_worker!.LocalizedMap, this)) RaiseMapLocalized();
    }

    private void RequestLoad()
    {
        if (!_worker || _source != MapSourceType.MapService || _mapToLoad is null) return;
        // The request is taken as it stands now: the caller may change its record afterwards.
        var map = new MapInfo(_mapToLoad.ID ?? "", _mapToLoad.Name ?? "");
        if (_loadRequested == map.ID) return;
        var sim = Sim;
        _loadRequested = map.ID;
        _loadingMap = map;
        _loaded = null;
        _worker!.MapsChanged();
        if (!MapService.IsValidId(map.ID)) Log.Error($"refused to load map \"{map.ID}\": not a map id");
        bool reachable = sim.MapService.Online;
        var service = sim.MapService;
        var cancel = _cancel.Token;
        var work = sim.WorkerThread.Run(async () =>
        {
            var (stored, error) = reachable ? await service.LoadAsync(map.ID, cancel) : (null, MapService.Unreachable);
            return (stored is null ? null : stored with { Index = new PointCloudIndex(stored.Points) }, error);
        }).Unwrap();
        _loading = new DelayedResult<(StoredMap?, string)>(work, Time.TimeAsDouble + sim.Options.LoadDelay,
            e => (null, $"map {map.ID} could not be loaded: {e.Message}"));
    }

    private void FinishLoading(StoredMap? map, string error)
    {
        var failed = _loadingMap!;
        if (map is null)
        {
            Log.Warning($"loading map {failed.ID} failed: {error}");
            // A failed map can be asked for again, for example once the service is back.
            _loadRequested = null;
            RaiseMapLoaded(failed, false, error);
            if (_worker) _worker!.ReportMapLoaded(this, failed, false, error);
            return;
        }
        _loaded = map;
        _info = map.Info;
        if (_worker) _worker!.MapsChanged();
        RaiseMapLoaded(map.Info, true, "");
        if (_worker) _worker!.ReportMapLoaded(this, map.Info, true, "");
    }
}
