using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests.Maps;

/// <summary>An on-screen message queue that keeps what it was asked to show.</summary>
public sealed class RecordedMessages : IScreenMessageQueue
{
    public readonly List<(float Seconds, string Text)> Shown = new();
    public int Clears;

    public void ShowMessage(float seconds, string text) => Shown.Add((seconds, text));

    /// <summary>
    /// Clearing empties Shown as well, so Shown holds just the messages since the last clear, while
    /// Clears keeps counting.
    /// </summary>
    public void ClearAll()
    {
        Clears++;
        Shown.Clear();
    }
}

public sealed class FakeLocalizer : MapLocalizer
{
    /// <summary>
    /// Starts in a mode other than KeepUpdating, so a test can tell that the session changed it.
    /// </summary>
    public override LocalizationMode LocalizationMode { get; set; } = LocalizationMode.UntilLocalized;

    public int Starts;

    public override void StartLocalization() => Starts++;
}

/// <summary>A worker whose state the test sets: localized map, mode, tracking.</summary>
public sealed class FakeWorker : SparseMapWorker
{
    public readonly List<FakeMapController> Attached = new();
    public MapController? Localized;
    public MotionTrackingStatus Tracking = MotionTrackingStatus.Tracking;

    /// <summary>
    /// Looked up on each access, so removing the component makes this null without further setup.
    /// </summary>
    public override MapLocalizer? Localizer => GetComponent<MapLocalizer>();

    public override WorkingMode WorkingMode { get; set; } = WorkingMode.Localize;

    /// <summary>
    /// An engine object converts to false once destroyed, so dead controllers are passed over; of
    /// several live builders the last attached wins.
    /// </summary>
    public override MapController? BuilderMapController => Attached.LastOrDefault(c => c && c.SourceType == MapSourceType.MapBuilder);

    /// <summary>
    /// Reports null for a destroyed map as well as for none, so callers never receive a dead
    /// controller.
    /// </summary>
    public override MapController? LocalizedMap => Localized is { } m && m ? m : null;

    public override MotionTrackingStatus TrackingStatus => Tracking;
}

/// <summary>A map controller whose events the test raises.</summary>
public sealed class FakeMapController : MapController
{
    private FakeWorker? _worker;

    public List<Vector3> Points = new();
    public List<Vector3> Hits = new();
    public MapInfo? Info;
    /// <summary>
    /// When set, Host throws this at once and records nothing, which imitates a request refused
    /// before it starts.
    /// </summary>
    public Exception? HostFails;
    public (string Name, ArImage? Preview)? Hosted;

    public override MapSourceType SourceType { get; set; } = MapSourceType.MapService;

    public override MapIdentity? MapToLoad { get; set; }

    public override SparseMapWorker? MapWorker
    {
        get => _worker;
        // Leaves the old worker's list before joining the new one, so a controller is never listed
        // by two workers; setting null only detaches it. The cast accepts no worker type but
        // FakeWorker.
        set
        {
            _worker?.Attached.Remove(this);
            _worker = (FakeWorker?)value;
            _worker?.Attached.Add(this);
        }
    }

    public override bool ShowPointCloud { get; set; }

    public override Color PointCloudParticleStartColor { get; set; } = Color.White;

    public override MapInfo? MapInfo => Info;

    public override bool AddingContent { get; set; }

    public override IReadOnlyList<Vector3> PointCloud => Points;

    /// <summary>
    /// Only records the request. Hosting stays pending until the test calls FinishHosting, which
    /// lets it look at the state in between.
    /// </summary>
    public override void Host(string name, ArImage? preview = null)
    {
        if (HostFails is { } e) throw e;
        Hosted = (name, preview);
    }

    public override IReadOnlyList<Vector3> HitTest(Vector2 viewPoint) => Hits;

    public void Load(MapInfo info, bool success, string error)
    {
        // Info is set before the event is raised so that handlers already see it through MapInfo;
        // a failure leaves the previous value.
        if (success) Info = info;
        RaiseMapLoaded(info, success, error);
    }

    public void Localize() => RaiseMapLocalized();

    public void Stop() => RaiseLocalizationStopped();

    public void FinishHosting(MapInfo info, bool success, string error)
    {
        if (success) Info = info;
        RaiseMapHosted(info, success, error);
    }
}

/// <summary>Templates of an AR session with a fake worker, and of a fake map controller.</summary>
public static class FakeAr
{
    public static SceneObject SessionTemplate(bool withLocalizer = true)
    {
        var root = new SceneObject("ARSession");
        // The template stays inactive, so whoever instantiates it must activate the copy.
        root.SetActive(false);
        var worker = new SceneObject("SparseMapWorker");
        worker.Transform.SetParent(root.Transform, false);
        worker.AddComponent<FakeWorker>();
        // The localizer has to sit on the worker's own object, because the worker finds it with
        // GetComponent.
        if (withLocalizer) worker.AddComponent<FakeLocalizer>();
        return root;
    }

    public static FakeMapController ControllerTemplate() => new SceneObject("MapController").AddComponent<FakeMapController>();

    public static MapMeta Meta(string id, string name, int props = 0)
    {
        var meta = new MapMeta(id, name, new List<PropInfo>());
        for (int i = 0; i < props; i++) meta.Props.Add(new PropInfo { Name = $"prop{i}" });
        return meta;
    }
}
