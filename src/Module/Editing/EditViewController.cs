using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Models;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

/// <summary>
/// The edit view: it holds the session that loads and localizes the host's maps and tells the
/// user which map the device is localized in. Content enters the map in view from the palette,
/// from the host's pickers, as a copy of the selection, or as the model of a stored placement;
/// each new prop joins the map's controller, the map's file is rewritten and the host is asked
/// to store the placement. Pose changes and deletions (after the host's confirmation) are
/// reported to the host too.
/// </summary>
public sealed class EditViewController : Behaviour
{
    /// <summary>The models this class has loaded, by story id, shared by every edit view of the module.</summary>
    private Dictionary<string, SceneObject> dicOfGlbGameobject => ModuleState.Of(Runtime).ModelsOf<EditViewController>();

    /// <summary>The line naming the loaded maps and the localized one.</summary>
    public Label? MapsInfo;

    /// <summary>The scene's prop dragger; it hit-tests the session's maps, and the view turns its new props into placements.</summary>
    public Dragger? PropDragger;

    /// <summary>The help panel that <see cref="ShowTips"/> shows and hides.</summary>
    public SceneObject? Tips;

    /// <summary>Hidden when the view is created.</summary>
    public SceneObject? PropList;

    /// <summary>The delete button, shown and hidden by <see cref="showDelete"/>.</summary>
    public SceneObject? delete;

    /// <summary>Shown once the session has a map.</summary>
    public SceneObject? open;

    /// <summary>The map being edited: the session's first map, then the map in view whenever content arrives or goes.</summary>
    public MapSession.MapData? mapData;

    public bool isTipsOn;

    /// <summary>The dock of the map list, hidden when the view first runs.</summary>
    public MapDockController? mDock;

    /// <summary>The prop created last, waiting for the item id the host gives it.</summary>
    public SceneObject? AddObject;

    /// <summary>The prop whose deletion waits for the host's answer.</summary>
    public SceneObject? removeItem;

    /// <summary>The last text of <see cref="putVideo"/>.</summary>
    public string putUrl = "";

    private (int Maps, string? Localized)? _shown;

    /// <summary>The gesture under way: the selection when the fingers went down, and its local pose then.</summary>
    private (bool Touching, SceneObject? Selection, (Vector3, Quaternion, Vector3) Pose) _gesture;

    public EditViewController() => Taps = new TapRecogniser(() => PropDragger, createModel, twoFingersFirst: false);

    public static IReadOnlyDictionary<string, SceneObject> DicOfGlbGameobject => ModuleState.Ambient.ModelsOf<EditViewController>();

    public MapSession? mapSession { get; private set; }

    /// <summary>
    /// The view's tap recogniser. Nothing runs it each frame in the spatial-map scene: the scene
    /// controller runs its own every frame, and a second one would open and copy everything twice.
    /// </summary>
    public TapRecogniser Taps { get; }

    protected override void Awake()
    {
        if (PropDragger)
        {
            PropDragger!.CreateObject += OnCreateObject;
            PropDragger.updateObject += OnUpdateObject;
            PropDragger.DeleteObject += OnDeleteObject;
        }
        if (PropList) PropList!.SetActive(false);
    }

    protected override void Start()
    {
        if (mDock) mDock!.ShowAndHide(true);
    }

    public void SetMapSession(MapSession session)
    {
        mapSession = session;
        if (session.Maps.Count > 0)
        {
            mapData = session.Maps[0];
            if (open) open!.SetActive(true);
        }
        if (PropDragger) PropDragger!.SetMapSession(session);
    }

    /// <summary>Host message, through the scene controller: a video picked in the host goes into the map in view.</summary>
    public void LoadVideo(string text)
    {
        if (mapSession is not { } session) return;
        if (!Localized(session))
        {
            HostMethods.Notmapwarning();
            return;
        }
        var record = HostMediaRecord.ReadVideo(text);
        if (session.lookatMap is not { } map)
        {
            Log.Warning($"video {record.MediaExtId} not placed: no map of the session is in view");
            return;
        }
        if (HostContent.NewVideo(record) is not { } o) return;
        mapData = map;
        var tag = o.GetComponent<MoreTag>()!;
        (tag.MapId, tag.MapUserId) = (map.Meta.Map.ID, map.Meta.Map.User.UserId);
        JoinMap(o, map);
        createModel(o);
    }

    /// <summary>
    /// Host message "loadglb", through the scene controller: a model picked in the host goes into
    /// the map in view, unless the owner check is on and the map is someone else's.
    /// </summary>
    public void LoadGLB(string text, bool isJudge, string judgeId)
    {
        if (mapSession?.lookatMap is not { } map)
        {
            HostMethods.Notmapwarning();
            return;
        }
        if (isJudge && map.Meta.Map.User.UserId != judgeId)
        {
            HostMethods.toast_module();
            return;
        }
        if (!Localized(mapSession))
        {
            HostMethods.Notmapwarning();
            return;
        }
        var record = HostMediaRecord.ReadModel(text);
        if (HostContent.NewModel(record) is not { } o) return;
        if (record.IsDownloadableModel) dicOfGlbGameobject[record.StoryId] = o;
        mapData = map;
        JoinMap(o, map);
        HostContent.ShowOrLoad(this, o, record.IsDownloadableModel, JoinMapInView, createModel);
    }

    /// <summary>A new prop of the map being edited: stored with the map, selected, and reported to the host.</summary>
    public void createModel(SceneObject o)
    {
        if (!o || mapData is not { } map) return;
        map.Props.Add(o);
        Save();
        AddObject = o;
        HostContent.ReportNew(o, map, Select, bySignedInUser: false);
    }

    /// <summary>A copy of a prop: it joins the map its tag names, which is stored with its record, and is reported with that map's id twice.</summary>
    public void createModel(SceneObject o, string mapId)
    {
        if (!o) return;
        var record = HostContent.Placement(o);
        AddObject = o;
        var tag = MapSession.TagOf(o);
        if (mapSession?.Maps.FirstOrDefault(m => m.Meta.Map.ID == tag.MapId) is { } map)
        {
            map.Props.Add(o);
            map.Meta.Props.Add(record);
            MapMetaManager.Save(map.Meta);
        }
        Select(o);
        HostMethods.saveARMapItems(tag.MapId, tag.MapId, tag.storyId, FieldJson.Write(record));
    }

    /// <summary>Stores the metadata of the map being edited, with a prop record for each of its props as they stand now.</summary>
    public void Save()
    {
        if (mapData is null) return;
        // A prop destroyed meanwhile has nothing to store.
        mapData.Meta.Props = mapData.Props.Where(p => p).Select(HostContent.Placement).ToList();
        MapMetaManager.Save(mapData.Meta);
    }

    /// <summary>Stores the metadata of the map being edited as it is.</summary>
    public void setSave()
    {
        if (mapData is not null) MapMetaManager.Save(mapData.Meta);
    }

    /// <summary>Host message, through the scene controller: the item id of the prop created last.</summary>
    public void setItemId(string text) => HostContent.AssignItemId(AddObject, text);

    /// <summary>Host message: the unpacked model of a stored placement, for the placeholder left for it.</summary>
    public void setItem(string text) => createAiTEM(FieldJson.Read<modelItems>(text));

    public void createAiTEM(modelItems item)
    {
        if (mapSession?.Maps.FirstOrDefault(m => m.Meta.Map.ID == item.mapId) is not { } map) return;
        var story = item.propInfo.Story;
        if (story.MediaType != "6" || story.Type != "30" || story.MediaUrl.EndsWith(".zip", StringComparison.Ordinal)) return;
        if (!MapSession.HasPose(item.propInfo))
        {
            Log.Error($"model of item \"{item.propInfo.ItemId}\" refused: it has no whole position, rotation and scale");
            return;
        }
        StartRoutine(loadgltf(map, item.propInfo, story.MediaUrl));
    }

    /// <summary>Loads a stored placement's model into its placeholder (or a new model object when there is none) at its stored pose.</summary>
    public IEnumerator loadgltf(MapSession.MapData m, PropInfo p, string u)
    {
        var story = p.Story;
        var o = SceneObject.FindObjectsWithTag(MapSession.PlaceholderTag).FirstOrDefault(x => x.Name == p.ItemId);
        bool isNew = o is null;
        if (o is null)
        {
            var template = Resources.Load<SceneObject>(ModelTemplates.Gltf) ?? throw new InvalidOperationException("the model template is missing");
            o = Instantiate(template);
        }
        if (isNew || story.IsDownloadableModel()) HostContent.ConfigureDownload(o, u);
        MapSession.Pose(o, m, p);
        var load = o.GetComponent<ModelLoader>()!.Load();
        yield return load;
        if (!o) yield break;

        var tag = MapSession.TagOf(o);
        if (story.MediaUrl.Length > 0) tag.MediaUrl = story.MediaUrl;
        o.Name = p.Name;
        if (!dicOfGlbGameobject.TryGetValue(story.StoryId, out var known) || !known) dicOfGlbGameobject[story.StoryId] = o;
        MapContent.Describe(tag, p, m, keepMediaUrl: true);
        o.SetActive(true);
        if (isNew) m.Props.Add(o);
        HostMethods.showNextMODEL();
    }

    /// <summary>Host message, through the scene controller: the deletion the host confirmed.</summary>
    public void removeObject(string itemId)
    {
        if (!removeItem) return;
        var o = removeItem!;
        Destroy(o);
        removeItem = null;
        if (mapSession?.lookatMap is { } map)
        {
            mapData = map;
            map.Props.Remove(o);
        }
    }

    /// <summary>Host message, through the scene controller: the host kept the prop.</summary>
    public void cancelRemove(string itemId) => removeItem = null;

    /// <summary>Host message: shows the delete button exactly when the text is "true".</summary>
    public void showDelete(string text) => ShowDelete(delete, text);

    /// <summary>Shows <paramref name="button"/> exactly when the text is "true"; null text or no button changes nothing.</summary>
    public static void ShowDelete(SceneObject? button, string? text)
    {
        if (text is null || !button) return;
        button!.SetActive(text == "true");
    }

    /// <summary>The enter button: asks the host to open the map of the prop tapped last.</summary>
    public void gameClickEnter() => HostMethods.gameClickEnter(PropDragger ? PropDragger!.chooseMapId : "");

    /// <summary>The video button: the host's video picker.</summary>
    public void selectVideo() => HostMethods.selectVideo();

    /// <summary>The model button: the host's model picker.</summary>
    public void showPropList() => HostMethods.showItem();

    public void ShowTips()
    {
        isTipsOn = !isTipsOn;
        if (Tips) Tips!.SetActive(isTipsOn);
    }

    /// <summary>Host message: kept, not used.</summary>
    public void putVideo(string text) => putUrl = text;

    public void touchEvent() => Taps.touchEvent();

    public void resetTime(float t) => Taps.resetTime(t);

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
        var record = HostContent.Placement(o);
        AddObject = o;
        var tag = MapSession.TagOf(o);
        var map = mapData.Meta.Map;
        (tag.MapId, tag.MapUserId) = (map.ID, map.User.UserId);
        HostMethods.saveARMapItems(map.ID, map.Name, tag.storyId, FieldJson.Write(record));
    }

    /// <summary>The selection's new pose, reported only in free move.</summary>
    private void OnUpdateObject(SceneObject o) => HostContent.ReportPose(o, PropDragger);

    /// <summary>A deletion waits for the host's confirmation; an untagged prop is never asked about.</summary>
    private void OnDeleteObject(SceneObject o)
    {
        if (!o) return;
        if (o.GetComponent<MoreTag>() is { } tag) HostMethods.deleteWarning(mapData?.Meta.Map.ID ?? tag.MapId, tag.itemId);
        removeItem = o;
    }

    private void Select(SceneObject o) => HostContent.Select(PropDragger, o);

    /// <summary>
    /// When the fingers lift from a gesture that moved, turned or scaled the selection, the
    /// dragger is asked to report its pose, so every finished edit reaches the host.
    /// </summary>
    private void ReportMovedSelection()
    {
        if (!PropDragger) return;
        var selected = PropDragger!.getSelect;
        bool touching = Input.Touches.Count > 0;
        // The selection may change on the gesture's first frame, when the finger lands on a prop.
        if (touching && (!_gesture.Touching || _gesture.Selection != selected)) _gesture = (true, selected, selected ? Pose(selected!) : default);
        else if (!touching && _gesture.Touching)
        {
            var (_, held, before) = _gesture;
            _gesture = default;
            if (selected && held == selected && Moved(before, Pose(selected!))) PropDragger.updateItem();
        }
    }

    private static (Vector3, Quaternion, Vector3) Pose(SceneObject o) =>
        (o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale);

    /// <summary>More than the rounding that a still finger leaves after the pose has been through world space.</summary>
    private static bool Moved((Vector3 P, Quaternion R, Vector3 S) a, (Vector3 P, Quaternion R, Vector3 S) b) =>
        Vector3.DistanceSquared(a.P, b.P) > 1e-8f || Vector3.DistanceSquared(a.S, b.S) > 1e-8f || MathF.Abs(Quaternion.Dot(a.R, b.R)) < 0.999999f;

    /// <summary>Puts a loaded model into the map in view; with none in view any more (logged) it has no place.</summary>
    private bool JoinMapInView(SceneObject o)
    {
        if (mapSession?.lookatMap is not { } map)
        {
            Log.Warning($"model {o.Name} not placed: no map of the session is in view any more");
            return false;
        }
        mapData = map;
        JoinMap(o, map);
        return true;
    }

    private static void JoinMap(SceneObject o, MapSession.MapData map)
    {
        if (map.Controller) o.Transform.SetParent(map.Controller!.Transform, true);
    }

    private static bool Localized(MapSession session) => session.MapWorker is { } worker && worker && worker.LocalizedMap is { } map && map;

    protected override void Update()
    {
        ReportMovedSelection();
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
