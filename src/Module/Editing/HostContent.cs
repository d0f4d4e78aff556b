using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Json;
using Vantle.Module.Platform.Models;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

/// <summary>
/// Makes the object for content picked in the host, one metre in front of the camera, and
/// builds the prop records that report an object's placement. The edit views place what it
/// makes into their maps.
/// </summary>
public static class HostContent
{
    /// <summary>
    /// A video quad from the palette's "Video" template, tagged and named by the record, with its
    /// agent set up: a web link plays from the web, anything else is a local file. It stands
    /// upright facing the camera, as a picked model does, so that it is seen face on whichever
    /// way the phone looks. Null (logged) when the palette has no video template.
    /// </summary>
    public static SceneObject? NewVideo(HostMediaRecord r)
    {
        var template = PropCollection.Instance?.FirstTemplate(name => name == PropGridController.VideoTemplate);
        if (template is null)
        {
            Log.Error($"video {r.MediaExtId} not placed: the palette has no video template");
            return null;
        }
        var o = EngineObject.Instantiate(template);
        // Templates are kept inactive; a placed video is live from the start.
        o.SetActive(true);
        o.Transform.Position = InFront();
        FaceCamera(o);
        o.Transform.LocalScale = new Vector3(0.1f);
        o.Tag = Dragger.VideoTag;
        o.Name = r.MediaExtId;
        var tag = o.AddComponent<MoreTag>();
        (tag.storyId, tag.userID, tag.Type, tag.MediaType) = (r.StoryId, r.UserId, r.Type, r.MediaType);
        if (r.MediaUrl.StartsWith("http", StringComparison.Ordinal)) tag.MediaUrl = r.MediaUrl;
        else tag.localURL = r.MediaUrl;
        (tag.MidThumbUrl, tag.MidThumbWidth, tag.MidThumbHeight) = (r.CoverMidThumbUrl, r.CoverMidThumbWidth, r.CoverMidThumbHeight);

        if (o.GetComponentInChildren<VideoPlayerAgent>() is { } agent)
        {
            SetUpVideo(agent, tag);
            if (tag.MidThumbWidth.Length > 0) agent.Width = tag.MidThumbWidth;
            if (tag.MidThumbHeight.Length > 0) agent.Height = tag.MidThumbHeight;
            if (tag.MidThumbUrl.Length > 0) agent.CoverUrl = tag.MidThumbUrl;
        }
        return o;
    }

    /// <summary>The agent's shader by the content type, and its media from the tag: the web link, and the local file when it exists.</summary>
    public static void SetUpVideo(VideoPlayerAgent agent, MoreTag tag)
    {
        agent.UseShaderFor(tag.Type);
        if (tag.MediaUrl.Length > 0) agent.MediaUrl = tag.MediaUrl;
        if (tag.localURL.Length > 0 && File.Exists(tag.localURL)) agent.LocalUrl = tag.localURL;
    }

    /// <summary>
    /// An inactive model root tagged and named by the record, standing upright in front of the
    /// camera and facing it: a built-in model from its palette template, any other from the
    /// "GLTF" template set to fetch the record's file. Null (logged) when no template makes it.
    /// </summary>
    public static SceneObject? NewModel(HostMediaRecord r)
    {
        bool download = r.IsDownloadableModel;
        var template = download
            ? Resources.Load<SceneObject>(ModelTemplates.Gltf)
            : PropCollection.Instance?.FirstTemplate(name => name == r.StoryId);
        if (template is null)
        {
            Log.Error($"model {r.MediaExtId} not placed: no template makes story \"{r.StoryId}\"");
            return null;
        }
        var o = EngineObject.Instantiate(template);
        o.SetActive(false);
        if (download) ConfigureDownload(o, r.MediaUrl);
        o.Tag = Dragger.ModelTag;
        o.Name = r.MediaExtId;
        var tag = o.AddComponent<MoreTag>();
        (tag.storyId, tag.userID, tag.Type, tag.MediaType, tag.MediaUrl) = (r.StoryId, r.UserId, r.Type, r.MediaType, r.MediaUrl);
        o.Transform.Position = InFront();
        var camera = MainCamera.Transform.Position;
        o.Transform.LookAt(new Vector3(camera.X, o.Transform.Position.Y, camera.Z));
        return o;
    }

    /// <summary>Sets the object's model loader to fetch <paramref name="url"/> on the main thread, with box colliders for touches, and tags it as a model.</summary>
    public static void ConfigureDownload(SceneObject o, string url)
    {
        var loader = o.GetComponent<ModelLoader>() ?? throw new InvalidOperationException($"{o.Name} has no model loader");
        loader.Source = url;
        loader.FromPackagedAssets = false;
        loader.Multithreaded = false;
        loader.Colliders = ModelColliders.Box;
        o.Tag = Dragger.ModelTag;
    }

    /// <summary>The host's answer to "saveARMapItems" ("setItemId"): the item id and owner of the prop created last, when it is still there.</summary>
    public static void AssignItemId(SceneObject? added, string iuText)
    {
        var record = FieldJson.Read<IU>(iuText);
        if (!added) return;
        var tag = MapSession.TagOf(added!);
        (tag.itemId, tag.userID) = (record.itemId, record.userId);
    }

    /// <summary>
    /// The last step of placing a picked model, once <paramref name="o"/> stands in its map: a model
    /// whose file is still to be fetched is loaded by a routine of <paramref name="owner"/> (see
    /// <see cref="LoadPicked"/>); any other is shown and handed to <paramref name="report"/> at once.
    /// </summary>
    public static void ShowOrLoad(Behaviour owner, SceneObject o, bool download, Func<SceneObject, bool> place, Action<SceneObject> report)
    {
        if (download) owner.StartRoutine(LoadPicked(o, place, report));
        else
        {
            o.SetActive(true);
            report(o);
        }
    }

    /// <summary>
    /// Waits for a picked model's file to load at a tenth of its size, lets <paramref name="place"/>
    /// put it into its map, hides the scene of that first load, shows the model and hands it to
    /// <paramref name="report"/>. A failed load (the loader has said why) or nowhere to put it drops
    /// the model: an empty one would be a placement nobody can see.
    /// </summary>
    public static IEnumerator LoadPicked(SceneObject o, Func<SceneObject, bool> place, Action<SceneObject> report)
    {
        o.Transform.LocalScale = new Vector3(0.1f);
        var loader = o.GetComponent<ModelLoader>()!;
        var load = loader.Load();
        yield return load;
        if (!o) yield break;
        if (load.IsFaulted || !place(o))
        {
            EngineObject.Destroy(o);
            yield break;
        }
        if (loader.sceImporter?.LastLoadedScene is { } loaded) loaded.SetActive(false);
        o.SetActive(true);
        report(o);
    }

    /// <summary>
    /// Reports a new prop of <paramref name="map"/> to the host ("saveARMapItems") with its placement
    /// as it stands: its tag, when it has one, takes the map (and the signed-in user's id when
    /// <paramref name="bySignedInUser"/>), and the prop is selected before the report goes out.
    /// </summary>
    public static void ReportNew(SceneObject o, MapSession.MapData map, Action<SceneObject> select, bool bySignedInUser)
    {
        var record = Placement(o);
        var tag = o.GetComponent<MoreTag>();
        if (tag is not null)
        {
            (tag.MapId, tag.MapUserId) = (map.Meta.Map.ID, map.Meta.Map.User.UserId);
            if (bySignedInUser) tag.userID = HostMethods.getId() ?? "";
        }
        select(o);
        HostMethods.saveARMapItems(map.Meta.Map.ID, map.Meta.Map.Name, tag?.storyId ?? "", FieldJson.Write(record));
    }

    /// <summary>The dragger's report of its selection's pose ("upARMapItems"), sent only in free move.</summary>
    public static void ReportPose(SceneObject o, Dragger? dragger)
    {
        if (!o || !dragger || !dragger!.isMoveFree) return;
        var tag = MapSession.TagOf(o);
        var record = Placement(o);
        record.ItemId = tag.itemId;
        record.Count = 0;
        HostMethods.upARMapItems(tag.MapId, FieldJson.Write(record));
    }

    /// <summary>Makes <paramref name="o"/> the dragger's selection, after dropping the one it had.</summary>
    public static void Select(Dragger? dragger, SceneObject o)
    {
        if (!dragger) return;
        dragger!.StopEdit();
        dragger.StartEdit(o);
    }

    /// <summary>The prop record of a placement: the object's name and its local pose under its map's controller.</summary>
    public static PropInfo Placement(SceneObject o)
    {
        var t = o.Transform;
        var (p, r, s) = (t.LocalPosition, t.LocalRotation, t.LocalScale);
        return new PropInfo { Name = o.Name, Position = [p.X, p.Y, p.Z], Rotation = [r.X, r.Y, r.Z, r.W], Scale = [s.X, s.Y, s.Z] };
    }

    /// <summary>
    /// Turns a quad upright with its front (the side a camera looking along +z sees) to the
    /// camera: its +z points away from the camera across the ground. Looking straight down, the
    /// top of the screen is the way away.
    /// </summary>
    private static void FaceCamera(SceneObject o)
    {
        var camera = MainCamera.Transform;
        var away = o.Transform.Position - camera.Position;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-8f) away = camera.Up with { Y = 0f };
        if (away.LengthSquared() < 1e-8f) return;
        o.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(away));
    }

    /// <summary>The world point at the centre of the screen (whole pixels), one unit in front of the camera.</summary>
    private static Vector3 InFront() =>
        MainCamera.ScreenToWorldPoint(new Vector3(Screen.Width / 2, Screen.Height / 2, 1f));

    private static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
}
