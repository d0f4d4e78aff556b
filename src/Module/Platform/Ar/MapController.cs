using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;


namespace Vantle.Module.Platform.Ar;

/// <summary>
/// One sparse map in the scene, made by copying a template. Its object's local space is the
/// map's space: the device moves the object to where the map lies in the session, so content
/// parented to it keeps its pose in the map. Every event is raised on the main thread.
/// </summary>
public abstract class MapController : Behaviour, ISnapshotState
{
    public abstract MapSourceType SourceType { get; set; }

    /// <summary>The hosted map to load when the source is the map service; null for none.</summary>
    public abstract MapIdentity? MapToLoad { get; set; }

    /// <summary>The worker this controller is attached to; setting it attaches (null detaches).</summary>
    public abstract SparseMapWorker? MapWorker { get; set; }

    public abstract bool ShowPointCloud { get; set; }

    public abstract Color PointCloudParticleStartColor { get; set; }

    /// <summary>The map's id and name: known once a map has loaded or been hosted, null before.</summary>
    public abstract MapInfo? MapInfo { get; }

    /// <summary>
    /// Set on a builder once content is placed in its map: the point cloud stops growing and
    /// keeps showing what it had.
    /// </summary>
    public abstract bool AddingContent { get; set; }

    /// <summary>The map's points in this object's local space.</summary>
    public abstract IReadOnlyList<Vector3> PointCloud { get; }

    /// <summary>Raised when a map load finishes: map, success, error text ("" on success).</summary>
    public event Action<MapInfo, bool, string>? MapLoaded;

    /// <summary>Raised when the device localizes in this map.</summary>
    public event Action? MapLocalized;

    /// <summary>Raised when the device, having been localized in this map, loses it.</summary>
    public event Action? LocalizationStopped;

    /// <summary>Raised when hosting finishes: the hosted map, success, error text ("" on success).</summary>
    public event Action<MapInfo, bool, string>? MapHosted;

    /// <summary>
    /// Uploads the built map under <paramref name="name"/>, with a copy of <paramref name="preview"/>
    /// when given; the result arrives through <see cref="MapHosted"/>. Throws at once when this
    /// controller cannot host (not a builder, not attached, or hosting already).
    /// </summary>
    public abstract void Host(string name, ArImage? preview = null);

    /// <summary>
    /// What the map holds under a point of the view (x and y from 0 to 1, origin lower left), in
    /// this object's local space, nearest the camera first: first the point where the ray meets
    /// the surface the map's points lie on, then the map's points behind it near the ray; empty
    /// when no point is near.
    /// </summary>
    public abstract IReadOnlyList<Vector3> HitTest(Vector2 viewPoint);

    /// <summary>What a script needs to follow a map: its id, whether the device is localized in it, and its size.</summary>
    public void WriteState(JsonObject state)
    {
        state["mapId"] = MapInfo?.ID ?? MapToLoad?.ID;
        state["localized"] = MapWorker is { } worker && worker && ReferenceEquals(worker.LocalizedMap, this);
        state["pointCount"] = PointCloud.Count;
        state.Remove(nameof(PointCloud));
    }

    protected void RaiseMapLoaded(MapInfo info, bool success, string error) => MapLoaded?.Invoke(info, success, error);

    protected void RaiseMapLocalized() => MapLocalized?.Invoke();

    protected void RaiseLocalizationStopped() => LocalizationStopped?.Invoke();

    protected void RaiseMapHosted(MapInfo info, bool success, string error) => MapHosted?.Invoke(info, success, error);
}
