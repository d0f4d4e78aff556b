using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Browsing;

/// <summary>
/// The map viewer's content: one record per map the host lists, and for the map whose props
/// the host sends, a holder in front of the camera with every prop at its stored pose under it.
/// Models the host has to unpack wait as placeholders and load one after another; a tap plays
/// or pauses a video.
/// </summary>
public sealed class testshowItem : Behaviour
{
    public const string PlaceholderTag = MapSession.PlaceholderTag;

    /// <summary>How far in front of the camera the props' centre is laid out.</summary>
    public const float Depth = 3f;

    private Dictionary<string, SceneObject> dicOfGlbGameobject => ModuleState.Of(Runtime).ModelsOf<testshowItem>();

    public MapDockController? mDock;
    public MapGridController? mGrid;

    /// <summary>The holder of the props of the map shown last, named by the map's id.</summary>
    public SceneObject? Itemparent;

    public List<MapSession.MapData> Maps = new();
    public MapMeta? currentMap;

    /// <summary>The record whose props were built last; the scene's editor works on it and replaces it.</summary>
    public MapSession.MapData? currentData;

    public SceneObject? hitobj;
    public Touch oldTouch1;

    /// <summary>Loaded models by story id, for the life of the module.</summary>
    public static Dictionary<string, SceneObject> DicOfGlbGameobject => ModuleState.Ambient.ModelsOf<testshowItem>();

    /// <summary>
    /// Taps on videos are handled here each frame unless the scene's editor runs: its tap
    /// recogniser plays and pauses videos itself, and two toggles would undo each other.
    /// </summary>
    protected override void Update()
    {
        if (SceneObject.FindObjectOfType<touckscreeb>() is { } editor && editor.IsActiveAndEnabled) return;
        onTouchEvent();
    }

    public void setMaps(List<MapMeta> maps)
    {
        foreach (var map in maps) Maps.Add(new MapSession.MapData(map));
        if (mGrid) mGrid!.setMap(maps);
        if (mDock)
        {
            mDock!.Enabled = true;
            mDock.SceneObject.SetActive(true);
        }
    }

    /// <summary>Asks the host for the map's props; it answers with "setProps". The user id is not passed on.</summary>
    public void getArmapItems(string mapId, string userId) => HostMethods.getARMapItems(mapId, false);

    /// <summary>Host message: one map with its props, to be laid out in front of the camera.</summary>
    public void setProps(string text)
    {
        var map = FieldJson.Read<Matastaty>(text).maps;
        if (map.Props.FirstOrDefault(p => !MapSession.HasPose(p)) is { } broken)
        {
            Log.Error($"props of map \"{map.Map.ID}\" refused: prop \"{broken.ItemId}\" has no whole position, rotation and scale");
            return;
        }
        currentMap = map;
        float mx = map.Props.Count > 0 ? map.Props.Average(p => p.Position[0]) : 0f;
        float my = map.Props.Count > 0 ? map.Props.Average(p => p.Position[1]) : 0f;
        Itemparent = new SceneObject(map.Map.ID);
        var p = ScreenCentre();
        Itemparent.Transform.Position = new Vector3(p.X - mx, p.Y - my, p.Z);
        if (mGrid) mGrid!.setGameObject(Itemparent, map.Map.ID);
        themap(map);
    }

    /// <summary>The world point the main camera sees at the middle pixel of the screen, <see cref="Depth"/> units away.</summary>
    public static Vector3 ScreenCentre()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("the map viewer has no main camera");
        return camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, Depth));
    }

    public void themap(MapMeta map)
    {
        var record = Maps.FirstOrDefault(m => m.Meta.Map.ID == map.Map.ID);
        if (record is null) return;
        record.Meta = map;
        record.Props.Clear();
        showArMAPITEM(map, record);
    }

    public void showArMAPITEM(MapMeta map, MapSession.MapData record)
    {
        currentData = record;
        foreach (var prop in record.Meta.Props)
        {
            if (MapContent.FindPlaced(record, prop.ItemId) is { } built)
            {
                built.Transform.SetParent(Itemparent?.Transform, false);
                MapSession.Pose(built, record, prop);
                continue;
            }
            if (prop.Story.IsDownloadableModel())
            {
                record.Props.Add(MapContent.Placeholder(prop, map.Map.ID, Itemparent?.Transform));
                continue;
            }
            if (MapContent.Place(prop, record, Itemparent?.Transform) is { } o) record.Props.Add(o);
        }
    }

    /// <summary>Host message: the unpacked model of one prop.</summary>
    public void setItem(string text) => createAiTEM(FieldJson.Read<modelItems>(text));

    public void createAiTEM(modelItems item)
    {
        var record = Maps.FirstOrDefault(m => m.Meta.Map.ID == item.mapId);
        if (record is null) return;
        if (!mGrid || mGrid!.getselect() is not { } selected || selected.Map.ID != item.mapId) return;
        var story = item.propInfo.Story;
        if (story.MediaType == "6" && story.Type == "30" && !story.MediaUrl.EndsWith(".zip", StringComparison.Ordinal))
            StartRoutine(loadgltf(record, item.propInfo, story.MediaUrl));
    }

    public IEnumerator loadgltf(MapSession.MapData record, PropInfo prop, string url)
    {
        var placeholder = SceneObject.FindObjectsWithTag(PlaceholderTag).FirstOrDefault(o => o.Name == prop.ItemId);
        int entry = placeholder is null ? -1 : record.Props.IndexOf(placeholder);
        var selected = mGrid ? mGrid!.getselect() : null;
        bool load = placeholder && placeholder!.Transform.Parent is { } parent && parent.SceneObject.ActiveInHierarchy
            && selected is not null && selected.Map.ID == record.Meta.Map.ID;
        if (load && MapSession.HasPose(prop))
        {
            var o = prop.Story.IsDownloadableModel() ? placeholder! : Instantiate(GltfTemplate);
            HostContent.ConfigureDownload(o, url);
            o.Transform.SetParent(Itemparent?.Transform, false);
            MapSession.Pose(o, record, prop);
            yield return o.GetComponent<ModelLoader>()!.Load();

            if (o)
            {
                var s = new Vector3(prop.Scale[0], prop.Scale[1], prop.Scale[2]);
                if (o.Transform.LocalScale != s) o.Transform.LocalScale = s;
                var tag = MapSession.TagOf(o);
                tag.isComplete = true;
                if (prop.Story.MediaUrl.Length > 0) tag.MediaUrl = prop.Story.MediaUrl;
                MapContent.Describe(tag, prop, record, keepMediaUrl: true);
                o.Name = prop.Name;
                var id = prop.Story.StoryId;
                if (!dicOfGlbGameobject.TryGetValue(id, out var known) || !known) dicOfGlbGameobject[id] = o;
                o.SetActive(true);
                if (entry >= 0 && entry < record.Props.Count) record.Props[entry] = o;
            }
        }
        HostMethods.showNextMODEL();
    }

    /// <summary>One finger: a press on a video plays or pauses it, and pauses the video pressed before.</summary>
    public void onTouchEvent()
    {
        if (Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        oldTouch1 = touch;
        if (touch.Phase is not (TouchPhase.Began or TouchPhase.Ended) || Camera.Main is not { } camera) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit)) return;
        var h = hit.SceneObject;
        if (touch.Phase == TouchPhase.Ended)
        {
            hitobj = h;
            return;
        }
        if (hitobj && hitobj != h && hitobj!.GetComponentInChildren<VideoPlayerAgent>() is { } before && before.Playable) before.Playable = false;
        hitobj = h;
        if (h.GetComponentInChildren<VideoPlayerAgent>() is not { } agent) return;
        if (agent.Playable) agent.Playable = false;
        else
        {
            agent.UseShaderFor(h.GetComponent<MoreTag>()?.Type ?? "");
            agent.Playable = true;
        }
    }

    /// <summary>Back to the spatial-map scene.</summary>
    public void backto() => SceneManager.LoadScene(SceneNames.SpatialMap);

    /// <summary>Host message: passes the index on to the map list.</summary>
    public void showIndexSelected(string index)
    {
        if (mGrid) mGrid!.showIndexSelected(index);
    }

    private static SceneObject GltfTemplate =>
        Resources.Load<SceneObject>(ModelTemplates.Gltf) ?? throw new InvalidOperationException($"the resource \"{ModelTemplates.Gltf}\" is missing");
}
