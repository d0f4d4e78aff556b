using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Module.Editing;

/// <summary>
/// The edit view: it holds the session that loads and localizes the host's maps, tells the user
/// how many maps are loaded and which one the device is localized in, and places the props
/// dropped from the palette into the map in view.
/// </summary>
public sealed class EditViewController : Behaviour
{
    /// <summary>The line naming the loaded maps and the localized one.</summary>
    public Label? MapsInfo;

    /// <summary>The scene's prop dragger; it hit-tests the session's maps, and the view turns its new props into placements.</summary>
    public Dragger? PropDragger;

    /// <summary>The map being edited: the session's first map, then the map in view whenever content arrives.</summary>
    public MapSession.MapData? mapData;

    /// <summary>The prop created last, waiting for the item id the host gives it.</summary>
    public SceneObject? AddObject;

    private (int Maps, string? Localized)? _shown;

    public MapSession? mapSession { get; private set; }

    protected override void Awake()
    {
        if (PropDragger) PropDragger!.CreateObject += OnCreateObject;
    }

    public void SetMapSession(MapSession session)
    {
        mapSession = session;
        if (session.Maps.Count > 0) mapData = session.Maps[0];
        if (PropDragger) PropDragger!.SetMapSession(session);
    }

    /// <summary>Stores the metadata of the map being edited, with a prop record for each of its props as they stand now.</summary>
    public void Save()
    {
        if (mapData is null) return;
        // A prop destroyed meanwhile has nothing to store.
        mapData.Meta.Props = mapData.Props.Where(p => p).Select(p => Placement(p)).ToList();
        MapMetaManager.Save(mapData.Meta);
    }

    /// <summary>
    /// A prop dropped from the palette joins the map in view (its pose becomes its pose in that
    /// map), the map's file is rewritten, and the host is asked to store the placement.
    /// </summary>
    private void OnCreateObject(SceneObject o)
    {
        if (!o) return;
        mapData = mapSession?.lookatMap;
        if (mapData?.Controller is not { } controller || !controller)
        {
            Log.Warning($"{o.Name} was placed while no map of the session is in view; it stays out of every map");
            return;
        }
        o.Transform.SetParent(controller.Transform, true);
        mapData.Props.Add(o);
        Save();
        var record = Placement(o);
        AddObject = o;
        var tag = o.GetComponent<MoreTag>() ?? o.AddComponent<MoreTag>();
        var map = mapData.Meta.Map;
        (tag.MapId, tag.MapUserId) = (map.ID, map.User.UserId);
        HostMethods.saveARMapItems(map.ID, map.Name, tag.storyId, FieldJson.Write(record));
    }

    /// <summary>The prop record of a placement: its name and its local pose under the map's controller.</summary>
    private static PropInfo Placement(SceneObject o)
    {
        var t = o.Transform;
        var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        return new PropInfo { Name = o.Name, Position = [p.X, p.Y, p.Z], Rotation = [r.X, r.Y, r.Z, r.W], Scale = [s.X, s.Y, s.Z] };
    }

    /// <summary>The enter button: asks the host to open the map of the prop tapped last.</summary>
    public void gameClickEnter() => HostMethods.gameClickEnter(PropDragger ? PropDragger!.chooseMapId : "");

    protected override void Update()
    {
        if (MapsInfo is null) return;
        var session = mapSession;
        int count = session?.Maps.Count ?? 0;
        var localized = session?.MapWorker is { } worker && worker && worker.LocalizedMap is { } map && map ? map.MapInfo?.Name : null;
        if (_shown == (count, localized)) return;
        _shown = (count, localized);
        var texts = LocationLanguageManager.GetInstance;
        MapsInfo.Text = texts.GetValue("mapsloaded") + count + (localized is null ? "" : "\n" + texts.GetValue("localizedin") + localized);
    }
}
