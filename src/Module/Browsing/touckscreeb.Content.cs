using System.Collections;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Browsing;

/// <summary>
/// Content among the shown props: what the host hands over, the dragger's changes and the copies
/// of the tap recogniser join the viewer's holder and the map's record, which the viewer keeps as
/// its current one; every new prop carries the signed-in user's id and is reported to the host.
/// </summary>
public sealed partial class touckscreeb
{
    /// <summary>The prop created last, waiting for the item id the host gives it.</summary>
    public SceneObject? AddObject;

    /// <summary>The prop whose deletion waits for the host's answer; it stays until the next request replaces it.</summary>
    public SceneObject? removeItem;

    private TapRecogniser? taps;

    /// <summary>The scene's tap recogniser; a touch-down that plays a video keeps the selection here.</summary>
    public TapRecogniser Taps => taps ??= new TapRecogniser(() => mDragger, createModel, twoFingersFirst: false, keepSelectionOnPlay: true);

    public void touchEvent() => Taps.touchEvent();

    public void resetTime(float t) => Taps.resetTime(t);

    private void SubscribeDragger()
    {
        if (!mDragger) return;
        mDragger!.CreateObject += OnCreateObject;
        mDragger.DeleteObject += OnDeleteObject;
        mDragger.updateObject += OnUpdateObject;
    }

    /// <summary>Host message: the item id of the prop created last.</summary>
    public void setItemId(string text) => HostContent.AssignItemId(AddObject, text);

    /// <summary>Host message: a video picked in the host joins the shown map.</summary>
    public void LoadVideo(string text)
    {
        var record = HostMediaRecord.ReadVideo(text);
        if (MapRecord is not { } map)
        {
            Log.Warning($"video {record.MediaExtId} not placed: no map's props are shown");
            return;
        }
        if (HostContent.NewVideo(record) is not { } o) return;
        var tag = o.GetComponent<MoreTag>()!;
        (tag.MapId, tag.MapUserId) = (map.Meta.Map.ID, map.Meta.Map.User.UserId);
        JoinHolder(o);
        createModel(o);
    }

    /// <summary>Host message: a model picked in the host joins the shown map, unless the owner check is on and the map is someone else's.</summary>
    public void loadglb(string text)
    {
        var record = HostMediaRecord.ReadModel(text);
        if (MapRecord is not { } map)
        {
            Log.Warning($"model {record.MediaExtId} not placed: no map's props are shown");
            return;
        }
        if (isJudge && map.Meta.Map.User.UserId != judgeId)
        {
            HostMethods.toast_module();
            return;
        }
        if (HostContent.NewModel(record) is not { } o) return;
        mapData = testshowItem ? testshowItem!.currentData : mapData;
        JoinHolder(o);
        HostContent.ShowOrLoad(this, o, record.IsDownloadableModel, JoinHolder, createModel);
    }

    /// <summary>A new prop of the shown map: stored with the map, selected, and reported with its creator.</summary>
    public void createModel(SceneObject o)
    {
        if (!o || MapRecord is not { } map) return;
        map.Props.Add(o);
        Publish(map);
        Save();
        AddObject = o;
        HostContent.ReportNew(o, map, Select, bySignedInUser: true);
    }

    /// <summary>A copy of a prop, reported with its tag's map id twice; an untagged copy stays selected where it was made and is not reported.</summary>
    public void createModel(SceneObject o, string mapId)
    {
        if (!o) return;
        var record = HostContent.Placement(o);
        AddObject = o;
        if (o.GetComponent<MoreTag>() is not { } tag)
        {
            Log.Warning($"the copy {o.Name} has no content tag: it is not reported");
            Select(o);
            return;
        }
        tag.userID = HostMethods.getId() ?? "";
        Select(o);
        HostMethods.saveARMapItems(tag.MapId, tag.MapId, tag.storyId, FieldJson.Write(record));
    }

    /// <summary>Stores the shown map's metadata with a record of each of its props as they stand now.</summary>
    public void Save()
    {
        if (MapRecord is not { } map) return;
        map.Meta.Props = map.Props.Where(p => p).Select(HostContent.Placement).ToList();
        MapMetaManager.Save(map.Meta);
        Publish(map);
    }

    /// <summary>Host message: the deletion the host confirmed.</summary>
    public void removeObject(string itemId)
    {
        if (!removeItem) return;
        if (MapRecord is { } map)
        {
            map.Props.Remove(removeItem!);
            Publish(map);
        }
        Destroy(removeItem!);
    }

    /// <summary>A prop dropped from the palette joins the shown map and is reported.</summary>
    private void OnCreateObject(SceneObject o)
    {
        if (!o) return;
        if (MapRecord is not { } map)
        {
            Log.Warning($"{o.Name} was placed while no map's props are shown; it stays out of every map");
            return;
        }
        JoinHolder(o);
        map.Props.Add(o);
        Publish(map);
        Save();
        var record = HostContent.Placement(o);
        AddObject = o;
        var tag = MapSession.TagOf(o);
        (tag.MapId, tag.MapUserId) = (map.Meta.Map.ID, map.Meta.Map.User.UserId);
        tag.userID = HostMethods.getId() ?? "";
        HostMethods.saveARMapItems(map.Meta.Map.ID, map.Meta.Map.Name, tag.storyId, FieldJson.Write(record));
    }

    /// <summary>The selection's new pose, reported only in free move.</summary>
    private void OnUpdateObject(SceneObject o) => HostContent.ReportPose(o, mDragger);

    /// <summary>A deletion waits for the host's confirmation; an untagged prop is never asked about.</summary>
    private void OnDeleteObject(SceneObject o)
    {
        if (!o) return;
        var map = MapRecord;
        if (o.GetComponent<MoreTag>() is { } tag) HostMethods.deleteWarning(map?.Meta.Map.ID ?? tag.MapId, tag.itemId);
        removeItem = o;
    }

    /// <summary>The record of the map being edited: once unset, the viewer's current record.</summary>
    private MapSession.MapData? MapRecord => mapData ??= testshowItem ? testshowItem!.currentData : null;

    /// <summary>The viewer works on the record this controller changed.</summary>
    private void Publish(MapSession.MapData map)
    {
        if (testshowItem) testshowItem!.currentData = map;
    }

    /// <summary>Puts the prop under the viewer's holder, keeping where it stands; without a holder it stays where it is.</summary>
    private bool JoinHolder(SceneObject o)
    {
        if (testshowItem && testshowItem!.Itemparent is { } holder && holder) o.Transform.SetParent(holder.Transform, true);
        return true;
    }

    private void Select(SceneObject o) => HostContent.Select(mDragger, o);
}
