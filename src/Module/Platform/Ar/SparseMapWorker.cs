using Vantle.Engine;

namespace Vantle.Module.Platform.Ar;

/// <summary>
/// Turns the camera frames of its AR session into a sparse map (build mode) or localizes the
/// device against loaded maps (localize mode). A disabled worker pauses: its maps neither grow
/// nor localize.
/// </summary>
public abstract class SparseMapWorker : Behaviour
{
    /// <summary>The localizer, or null when this worker has none.</summary>
    public abstract MapLocalizer? Localizer { get; }

    /// <summary>Attaching a map controller switches it (builder: build, service map: localize).</summary>
    public abstract WorkingMode WorkingMode { get; set; }

    /// <summary>The attached controller that builds a map, or null.</summary>
    public abstract MapController? BuilderMapController { get; }

    /// <summary>The controller whose map the device is localized in now, or null.</summary>
    public abstract MapController? LocalizedMap { get; }

    /// <summary>The motion tracking status of the session this worker belongs to.</summary>
    public abstract MotionTrackingStatus TrackingStatus { get; }

    /// <summary>Raised on the main thread when a map load of an attached controller finishes: controller, map, success, error text.</summary>
    public event Action<MapController, MapInfo, bool, string>? MapLoaded;

    protected void RaiseMapLoaded(MapController controller, MapInfo info, bool success, string error) =>
        MapLoaded?.Invoke(controller, info, success, error);
}
