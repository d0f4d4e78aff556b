using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar.Indexes;
using Vantle.Platform.Ar.Localization;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The sparse-map worker of a simulated session. In build mode each tracked frame grows the
/// builder's cloud, and the builder counts as localized while the device tracks. After tracking
/// was lost the builder keeps its points and waits, adding nothing, until a tracked frame
/// matches its own cloud again (it relocalizes to itself, as a phone's tracker does), so that
/// frames from a spell without tracking never tear the map. In localize
/// mode, once its localizer is started, each tracked frame is matched against the loaded maps;
/// a good fit localizes that map and moves its controller to where the map lies, and a map
/// without a good fit for a while stops localizing.
/// </summary>
public sealed class SimulatedSparseMapWorker : SparseMapWorker
{
    internal ArSimulation? Simulation;

    private List<SimulatedMapController> _attached = new();
    private WorkingMode _mode = WorkingMode.Localize;
    private SimulatedMapController? _localized;
    private MapLocalizationEngine? _engine;
    private List<(SimulatedMapController Controller, StoredMap Map)> _engineMaps = new();
    private DelayedResult<DescriptorIndex?>? _indexing;
    private List<(SimulatedMapController Controller, StoredMap Map)> _indexingMaps = new();
    private bool _mapsChanged;
    private double _lastMatch;
    private MapLocalizationEngine? _self;
    private DelayedResult<DescriptorIndex?>? _selfIndexing;
    private Vector3[] _selfPoints = Array.Empty<Vector3>();

    /// <summary>
    /// A map being built with fewer points could never be fitted again (a fit needs dozens of
    /// agreeing matches): after a loss it simply goes on from where tracking returns.
    /// </summary>
    public const int RelocalizablePoints = 100;

    /// <summary>Whether the builder lost tracking and waits to see a part of itself again.</summary>
    public bool Relocalizing { get; private set; }

    public override MapLocalizer? Localizer => GetComponent<MapLocalizer>() ?? GetComponentInChildren<MapLocalizer>(includeInactive: true);

    public override WorkingMode WorkingMode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            Relocalizing = false;
            SetLocalized(null);
        }
    }

    public override MapController? BuilderMapController =>
        _attached.LastOrDefault(c => c && c.SourceType == MapSourceType.MapBuilder);

    public override MapController? LocalizedMap => _localized ? _localized : null;

    public override MotionTrackingStatus TrackingStatus => Session?.Status ?? MotionTrackingStatus.NotTracking;

    /// <summary>The session this worker belongs to: the session component on its object or above.</summary>
    public SimulatedArSession? Session => GetComponentInParent<SimulatedArSession>();

    internal ArSimulation Sim => Simulation ?? throw new InvalidOperationException("the worker was not made by the AR simulation");

    protected override void Awake()
    {
        _attached = new List<SimulatedMapController>();
        _engineMaps = new List<(SimulatedMapController, StoredMap)>();
        _engine = new MapLocalizationEngine(Sim.NewRandom());
    }

    protected override void OnEnable() => _lastMatch = Time.TimeAsDouble;

    internal void Attach(SimulatedMapController controller)
    {
        if (_attached.Contains(controller)) return;
        _attached.Add(controller);
        WorkingMode = controller.SourceType == MapSourceType.MapBuilder ? WorkingMode.Build : WorkingMode.Localize;
        _mapsChanged = true;
    }

    internal void Detach(SimulatedMapController controller)
    {
        _attached.Remove(controller);
        _mapsChanged = true;
        if (!ReferenceEquals(_localized, controller)) return;
        // Also when the controller is being destroyed: whoever listens learns the map is gone.
        _localized = null;
        controller.NotifyStopped();
    }

    internal void MapsChanged() => _mapsChanged = true;

    internal void ReportMapLoaded(MapController controller, MapInfo info, bool success, string error) =>
        RaiseMapLoaded(controller, info, success, error);

    protected override void Update()
    {
        var session = Session;
        if (session is null) return;
        _attached.RemoveAll(c => !c);
        var frame = session.Observations;
        var status = session.Status;
        var toWorld = session.SessionToWorld;
        foreach (var c in _attached)
        {
            if (c.SourceType == MapSourceType.MapBuilder) c.Place(toWorld);
            else if (c.SessionFromMap is { } pose) c.Place(toWorld * pose);
        }

        if (_mode == WorkingMode.Build) Build(session, frame, status);
        else Localize(frame, status);
    }

    private void Build(SimulatedArSession session, IReadOnlyList<Observation> frame, MotionTrackingStatus status)
    {
        var builder = BuilderMapController as SimulatedMapController;
        if (builder is null) return;
        if (status == MotionTrackingStatus.Tracking)
        {
            if (Relocalizing && !FindsItself(frame)) return;
            if (!builder.AddingContent && frame.Count > 0)
            {
                builder.Cloud.Add(frame);
                if (session.ObservedPlace is { } place) builder.QualityIn(place).Add(session.ObservedPoints, Sim.Device.CameraPose.Position);
            }
            SetLocalized(builder);
        }
        else if (status == MotionTrackingStatus.NotTracking)
        {
            if (!Relocalizing && builder.Cloud.Points.Count >= RelocalizablePoints) StartRelocalizing(builder.Cloud);
            SetLocalized(null);
        }
    }

    /// <summary>Indexes the cloud as it was when tracking was lost (it does not change until it is found again).</summary>
    private void StartRelocalizing(MapBuilderCloud cloud)
    {
        Relocalizing = true;
        _self ??= new MapLocalizationEngine(Sim.NewRandom());
        _selfPoints = cloud.Points.ToArray();
        var descriptors = cloud.Descriptors.ToArray();
        _selfIndexing = new DelayedResult<DescriptorIndex?>(Task.Run<DescriptorIndex?>(() => new DescriptorIndex(new[] { descriptors })), Time.TimeAsDouble, e =>
        {
            Log.Error($"indexing the map being built failed: {e.Message}");
            return null;
        });
    }

    /// <summary>Whether this tracked frame matches the builder's own cloud; once it does, building goes on.</summary>
    private bool FindsItself(IReadOnlyList<Observation> frame)
    {
        if (_selfIndexing is not null)
        {
            if (!_selfIndexing.TryTake(Time.TimeAsDouble, out var index)) return false;
            _selfIndexing = null;
            // Should the index have failed, the map is taken back as it is rather than left waiting for good.
            if (index is null)
            {
                Relocalizing = false;
                return true;
            }
            _self!.SetMaps(new[] { _selfPoints }, index);
        }
        if (frame.Count == 0 || _self!.Step(frame) is null) return false;
        Relocalizing = false;
        return true;
    }

    private void Localize(IReadOnlyList<Observation> frame, MotionTrackingStatus status)
    {
        if (Localizer is not SimulatedMapLocalizer { IsLocalizing: true } localizer) return;
        bool keepUpdating = localizer.LocalizationMode == LocalizationMode.KeepUpdating;
        if (!keepUpdating && _localized) return;
        if (_mapsChanged) IndexMaps();
        TakeIndex();
        double now = Time.TimeAsDouble;
        if (status == MotionTrackingStatus.Tracking && frame.Count > 0 && _engine!.Step(frame) is { } found &&
            StillLoaded(found.Map) is { } controller)
        {
            controller.Localize(found.SessionFromMap, refine: keepUpdating);
            var session = Session!;
            controller.Place(session.SessionToWorld * controller.SessionFromMap!.Value);
            _lastMatch = now;
            SetLocalized(controller);
        }
        if (_localized && now - _lastMatch > Sim.Options.LocalizationLossTime) SetLocalized(null);
    }

    /// <summary>
    /// Starts indexing the loaded maps' descriptors off the main thread; until the index is
    /// taken, the maps indexed before go on localizing. A newer change replaces a pending index.
    /// </summary>
    private void IndexMaps()
    {
        _mapsChanged = false;
        _indexingMaps = _attached.Where(c => c.SourceType == MapSourceType.MapService && c.Loaded is not null).Select(c => (c, c.Loaded!)).ToList();
        var descriptors = _indexingMaps.Select(m => m.Map.Descriptors).ToList();
        var work = Task.Run(() => descriptors.Count == 0 ? null : new DescriptorIndex(descriptors));
        _indexing = new DelayedResult<DescriptorIndex?>(work, Time.TimeAsDouble + Sim.Options.IndexDelay, e =>
        {
            Log.Error($"indexing the loaded maps failed: {e.Message}");
            return null;
        });
    }

    /// <summary>The controller of an indexed map, unless it was detached or its map replaced since.</summary>
    private SimulatedMapController? StillLoaded(int indexed)
    {
        var (controller, map) = _engineMaps[indexed];
        return controller && ReferenceEquals(controller.Loaded, map) && _attached.Contains(controller) ? controller : null;
    }

    private void TakeIndex()
    {
        if (_indexing is null || !_indexing.TryTake(Time.TimeAsDouble, out var index)) return;
        _indexing = null;
        _engineMaps = _indexingMaps;
        _engine!.SetMaps(_engineMaps.Select(m => m.Map.Points).ToList(), index ?? new DescriptorIndex(Array.Empty<Descriptor256[]>()));
    }

    private void SetLocalized(SimulatedMapController? controller)
    {
        var previous = _localized ? _localized : null;
        if (ReferenceEquals(previous, controller)) return;
        _localized = controller;
        previous?.NotifyStopped();
        controller?.NotifyLocalized();
    }
}
