using System.Collections;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Spatial.Shell;

/// <summary>
/// The scene controller's content side: the host's content messages go to the view that is
/// open; in the create view content goes into the map just hosted (or waits for it), and the
/// scene's taps are recognised here every frame.
/// </summary>
public sealed partial class ViewManager
{
    /// <summary>The creator id the host sent last.</summary>
    public string lastCreatuserID = "";

    /// <summary>The content placed last in the create view, waiting for its item id.</summary>
    public SceneObject? AddObject;

    /// <summary>While set, a model goes only into a map whose owner is <see cref="judgeId"/>.</summary>
    public bool isJudge;

    public string judgeId = "";

    private TapRecogniser? _taps;

    /// <summary>The scene's tap recogniser; it runs every frame, after the status line.</summary>
    public TapRecogniser Taps => _taps ??= new TapRecogniser(() => EditView ? EditView!.PropDragger : null, createModel, twoFingersFirst: true);

    /// <summary>Host message: a video picked in the host.</summary>
    public void LoadVideo(string text)
    {
        if (CreateViewOpen)
        {
            if (lastCreatMap is not null) lastCreatMapVideo(text);
            else CreateView!.saveandA(text, 1);
        }
        else if (EditViewOpen) EditView!.LoadVideo(text);
    }

    /// <summary>Host message: a model picked in the host.</summary>
    public void loadglb(string text)
    {
        if (CreateViewOpen)
        {
            if (lastCreatMap is not null) lastCreatMapGLB(text);
            else CreateView!.saveandA(text, 0);
        }
        else if (EditViewOpen) EditView!.LoadGLB(text, isJudge, judgeId);
    }

    /// <summary>Host message: the item id of the content placed last.</summary>
    public void setItemId(string text)
    {
        if (CreateViewOpen)
        {
            HostContent.AssignItemId(AddObject, text);
        }
        else if (EditViewOpen) EditView!.setItemId(text);
    }

    /// <summary>Host message: "false" turns the owner check for models off; a user id turns it on for that user.</summary>
    public void mapUserIsMe(string text)
    {
        if (text == "false") isJudge = false;
        else (judgeId, isJudge) = (text, true);
    }

    /// <summary>Host message: the new map's owner; content picked before the map existed is placed now, once.</summary>
    public void setCreateId(string userId)
    {
        lastCreatuserID = userId;
        if (lastCreatMap is null) return;
        lastCreatMap.Map.User.UserId = userId;
        if (CreateView is not { } create || create.rememberS == "") return;
        if (create.rememberType == 0) lastCreatMapGLB(create.rememberS);
        else if (create.rememberType == 1) lastCreatMapVideo(create.rememberS);
    }

    /// <summary>Host message, only while the edit view is open: the stored content of one of the selected maps.</summary>
    public void setProps(string text)
    {
        if (!EditViewOpen) return;
        var record = FieldJson.Read<Matastaty>(text);
        var map = selectedMaps.FirstOrDefault(m => m.Map.ID == record.maps.Map.ID);
        if (map is null) return;
        map.Props = record.maps.Props.ToList();
        mapSession?.updateMapMeta(record.maps, EditView!.PropDragger);
    }

    public void removeObject(string itemId) => Views.EditView.removeObject(itemId);

    public void cancelRemove(string itemId) => Views.EditView.cancelRemove(itemId);

    /// <summary>Host message: shows the delete button exactly when the text is "true".</summary>
    public void showDelete(string text) => EditViewController.ShowDelete(delete, text);

    /// <summary>A picked video goes into the map just hosted.</summary>
    public void lastCreatMapVideo(string text)
    {
        if (lastCreatMap is null) return;
        if (CreateView) CreateView!.rememberS = "";
        if (HostContent.NewVideo(HostMediaRecord.ReadVideo(text)) is not { } o) return;
        if (!JoinBuilder(o)) return;
        createModel(o);
    }

    /// <summary>A picked model goes into the map just hosted, once its file has loaded when it has one.</summary>
    public void lastCreatMapGLB(string text)
    {
        if (CreateView) CreateView!.rememberS = "";
        if (lastCreatMap is null) return;
        var record = HostMediaRecord.ReadModel(text);
        if (HostContent.NewModel(record) is not { } o) return;
        if (!JoinBuilder(o)) return;
        HostContent.ShowOrLoad(this, o, record.IsDownloadableModel, JoinBuilder, createModel);
    }

    /// <summary>Content of the new map: tagged with the map, selected and reported; the new map has no file to rewrite yet.</summary>
    public void createModel(SceneObject o)
    {
        if (!o || lastCreatMap is not { } map) return;
        var tag = MapSession.TagOf(o);
        (tag.MapId, tag.MapUserId) = (map.Map.ID, map.Map.User.UserId);
        var record = HostContent.Placement(o);
        AddObject = o;
        Select(o);
        HostMethods.saveARMapItems(map.Map.ID, map.Map.Name, tag.storyId, FieldJson.Write(record));
    }

    /// <summary>
    /// A copy made by the scene's two-finger double tap: selected and reported with its map's id
    /// twice. It joins its map's content, so that a later delivery of the map's content finds it
    /// by its item id, and it is the edit view's content waiting for an item id too, since the
    /// host's answer goes to the edit view while that view is open.
    /// </summary>
    public void createModel(SceneObject o, string mapId)
    {
        if (!o) return;
        var record = HostContent.Placement(o);
        AddObject = o;
        if (EditView) EditView!.AddObject = o;
        var tag = MapSession.TagOf(o);
        if (mapSession?.Maps.FirstOrDefault(m => m.Meta.Map.ID == tag.MapId) is { } map) map.Props.Add(o);
        Select(o);
        HostMethods.saveARMapItems(tag.MapId, tag.MapId, tag.storyId, FieldJson.Write(record));
    }

    public void touchEvent() => Taps.touchEvent();

    public void resetTime(float t) => Taps.resetTime(t);

    private void Select(SceneObject o) => HostContent.Select(EditView?.PropDragger, o);

    /// <summary>Parents the object, keeping its world pose, to the builder's controller; without one (logged) the object goes.</summary>
    private bool JoinBuilder(SceneObject o)
    {
        if (mapFrameFilter && mapFrameFilter!.BuilderMapController is { } builder && builder)
        {
            o.Transform.SetParent(builder.Transform, true);
            return true;
        }
        Log.Warning($"{o.Name} not placed: no map is being built");
        Destroy(o);
        return false;
    }

    private bool CreateViewOpen => CreateView && CreateView!.SceneObject.ActiveSelf;

    private bool EditViewOpen => EditView && EditView!.SceneObject.ActiveSelf;
}
