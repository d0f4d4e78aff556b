using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;

namespace Vantle.Module.Spatial.Maps;

/// <summary>
/// Binds the sparse-map worker of one running AR session to the maps the user works with:
/// either it builds a new map and hosts it, or it loads the selected maps, keeps the device
/// localized in them and keeps each map's content objects. It owns the map controllers it made
/// and the content listed in its maps, and destroys them when disposed.
/// </summary>
public sealed partial class MapSession : IDisposable
{
    /// <summary>Point clouds of a localized map, and of a map that stopped localizing.</summary>
    public static readonly Color32 LocalizedColor = new(11, 205, 255, 255);

    public static readonly Color32 StoppedColor = new(163, 236, 255, 255);

    private readonly IScreenMessageQueue _messages;
    private MapController? _maplessController;
    private bool _showLoadResults;
    private bool _disposed;

    /// <param name="worker">the worker of the current AR session</param>
    /// <param name="maps">the maps to work with, in order; null for none</param>
    /// <param name="messages">where the session's messages are shown</param>
    public MapSession(SparseMapWorker? worker, List<MapMeta>? maps, IScreenMessageQueue messages)
    {
        MapWorker = worker;
        _messages = messages;
        a = LocationLanguageManager.GetInstance;
        foreach (var meta in maps ?? new List<MapMeta>()) Maps.Add(new MapData(meta));
    }

    public SparseMapWorker? MapWorker { get; }

    public List<MapData> Maps { get; } = new();

    /// <summary>The map most recently localized; null until one localizes, never reset afterwards.</summary>
    public MapData? lookatMap { get; private set; }

    public MapController? builderMapController { get; private set; }

    /// <summary>The interface texts every message is taken from.</summary>
    public LocationLanguageManager a { get; }

    /// <summary>Raised with the stored metadata of a map once hosting it has succeeded.</summary>
    public event Action<MapMeta>? MapHosted;

    /// <summary>From the start of <see cref="Save"/> until hosting has finished or failed.</summary>
    public bool IsSaving { get; private set; }

    /// <summary>Becomes true when hosting succeeds; never reset.</summary>
    public bool Saved { get; private set; }

    /// <summary>The controller made when there were no maps to load, so that the worker still localizes.</summary>
    public MapController? MaplessController => _maplessController;

    /// <summary>Makes the builder controller: a copy of the template that builds from the camera and shows its cloud.</summary>
    public void SetupMapBuilder(MapController template)
    {
        var builder = EngineObject.Instantiate(template);
        builder.SourceType = MapSourceType.MapBuilder;
        builder.MapWorker = MapWorker;
        builder.ShowPointCloud = true;
        builderMapController = builder;
    }

    /// <summary>Starts hosting the built map under <paramref name="name"/>; the result shows in <see cref="IsSaving"/> and <see cref="Saved"/>.</summary>
    public void Save(string name, ArImage? preview = null)
    {
        IsSaving = true;
        var builder = MapWorker ? MapWorker!.BuilderMapController : null;
        try
        {
            if (builder is null) throw new InvalidOperationException("there is no map being built");
            builder.MapLocalized -= OnBuilderLocalized;
            builder.MapLocalized += OnBuilderLocalized;
            builder.MapHosted -= OnHosted;
            builder.MapHosted += OnHosted;
            builder.Host(name, preview);
        }
        catch (Exception e)
        {
            Show(5f, Text("Fail to host map") + e.Message);
            IsSaving = false;
        }
    }

    /// <summary>Loads every map of <see cref="Maps"/> into the worker and starts localizing.</summary>
    public void LoadMapMeta(MapController template, bool showPointCloud)
    {
        if (!MapWorker || MapWorker!.Localizer is not { } localizer) return;
        localizer.LocalizationMode = LocalizationMode.KeepUpdating;
        _showLoadResults = HostMethods.getIfManager();
        foreach (var map in Maps)
        {
            var controller = EngineObject.Instantiate(template);
            controller.SourceType = MapSourceType.MapService;
            controller.MapToLoad = map.Meta.Map;
            controller.MapWorker = MapWorker;
            controller.ShowPointCloud = showPointCloud;
            var entry = map;
            controller.MapLoaded += OnMapLoaded;
            controller.MapLocalized += () => OnMapLocalized(entry, controller);
            controller.LocalizationStopped += () => OnLocalizationStopped(controller);
            map.Controller = controller;
        }
        if (Maps.Count == 0)
        {
            var controller = EngineObject.Instantiate(template);
            controller.SourceType = MapSourceType.MapService;
            controller.MapToLoad = null;
            MapWorker.WorkingMode = WorkingMode.Localize;
            controller.MapWorker = MapWorker;
            _maplessController = controller;
        }
        localizer.StartLocalization();
    }

    /// <summary>
    /// The world position of the localized map's point under a view point (x and y from 0 to 1),
    /// nearest the camera first; none while no map is localized.
    /// </summary>
    public Vector3? HitTestOne(float x, float y)
    {
        if (!MapWorker || MapWorker!.LocalizedMap is not { } map || !map) return null;
        var points = map.HitTest(new Vector2(x, y));
        if (points.Count == 0) return null;
        return Vector3.Transform(points[0], map.Transform.LocalToWorldMatrix);
    }

    /// <summary>Destroys the controllers and content the session made; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var map in Maps)
        {
            if (map.Controller) EngineObject.Destroy(map.Controller!.SceneObject);
            foreach (var prop in map.Props)
                if (prop) EngineObject.Destroy(prop);
        }
        if (builderMapController) EngineObject.Destroy(builderMapController!.SceneObject);
        if (_maplessController) EngineObject.Destroy(_maplessController!.SceneObject);
    }

    private void OnBuilderLocalized()
    {
        Show(1f, Text("Localized map "));
        if (MapWorker && MapWorker!.BuilderMapController is { } builder) builder.PointCloudParticleStartColor = LocalizedColor;
    }

    private void OnHosted(MapInfo info, bool success, string error)
    {
        try
        {
            if (success)
            {
                var meta = new MapMeta(info.ID, info.Name, new List<PropInfo>());
                MapMetaManager.Save(meta);
                Show(3f, Text("Map Generated"));
                MapHosted?.Invoke(meta);
                if (MapWorker)
                {
                    if (MapWorker!.BuilderMapController is { } builder) builder.AddingContent = true;
                    MapWorker.Enabled = true;
                }
                Saved = true;
            }
            else
            {
                Show(5f, Text("Fail to generate Map") + (string.IsNullOrEmpty(error) ? "" : "\n error: " + error));
            }
        }
        finally
        {
            IsSaving = false;
        }
    }

    private void OnMapLoaded(MapInfo info, bool success, string error)
    {
        if (!_showLoadResults) return;
        var text = Text("loadmap") + " : " + info.Name + "\n" + (string.IsNullOrEmpty(error) ? "" : error);
        Show(success ? 3f : 5f, text);
    }

    private void OnMapLocalized(MapData entry, MapController controller)
    {
        var info = controller.MapInfo;
        Show(1f, Text("localizedmap") + info?.Name + "}");
        if (entry.Meta.Props is null || entry.Meta.Props.Count == 0) HostMethods.getARMapItems(info?.ID ?? entry.Meta.Map.ID, true);
        if (Maps.Any(m => m.Meta.Map.ID == info?.ID)) lookatMap = entry;
        controller.PointCloudParticleStartColor = LocalizedColor;
    }

    private void OnLocalizationStopped(MapController controller)
    {
        Show(3f, Text("stoplocalizedmap") + controller.MapInfo?.Name + "}");
        controller.PointCloudParticleStartColor = StoppedColor;
    }

    private string Text(string key) => a.GetValue(key) ?? "";

    private void Show(float seconds, string text) => _messages.ShowMessage(seconds, text);
}
