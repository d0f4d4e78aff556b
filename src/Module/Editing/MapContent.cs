using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

/// <summary>
/// Lays out the stored content of a loaded map: the objects its metadata lists, made from the
/// palette's templates, and placeholders for the models the host still has to unpack.
/// </summary>
public static class MapContent
{
    /// <summary>
    /// Makes the content of the loaded map with the same id match <paramref name="map"/>: objects
    /// whose item the metadata no longer lists go (and the dragger lets go of them), listed ones
    /// move to their stored pose, and every new placement gets an object under the map's
    /// controller: a palette template, or a placeholder for a model the host is asked to unpack.
    /// Metadata for a map this session did not load, or with a pose it cannot apply, changes nothing.
    /// </summary>
    public static void updateMapMeta(this MapSession session, MapMeta map, Dragger? dragger)
    {
        var entry = session.Maps.FirstOrDefault(m => m.Meta.Map.ID == map.Map.ID);
        if (entry is null) return;
        if (map.Props.FirstOrDefault(p => !MapSession.HasPose(p)) is { } broken)
        {
            Log.Error($"content of map \"{map.Map.ID}\" refused: prop \"{broken.ItemId}\" has no whole position, rotation and scale");
            return;
        }
        entry.Meta = map;

        for (int i = 0; i < entry.Props.Count;)
        {
            var o = entry.Props[i];
            if (!o || map.Props.Any(p => p.ItemId == MapSession.TagOf(o).itemId))
            {
                i++;
                continue;
            }
            EngineObject.Destroy(o);
            if (dragger) dragger!.StopEdit();
            entry.Props.RemoveAt(i);
        }

        foreach (var prop in map.Props)
        {
            if (FindPlaced(entry, prop.ItemId) is { } placed)
            {
                MapSession.Pose(placed, entry, prop);
                continue;
            }
            if (prop.Story.IsDownloadableModel())
            {
                entry.Props.Add(Placeholder(prop, map.Map.ID));
                continue;
            }
            if (Place(prop, entry) is { } made) entry.Props.Add(made);
        }
    }

    /// <summary>The object listed for the item, or null; every object passed over on the way is made visible.</summary>
    public static SceneObject? FindPlaced(MapSession.MapData entry, string itemId)
    {
        foreach (var o in entry.Props)
        {
            if (!o) continue;
            if (MapSession.TagOf(o).itemId == itemId) return o;
            o.SetActive(true);
        }
        return null;
    }

    /// <summary>
    /// A model loader named by the item that waits for the model the host unpacks and sends back,
    /// under <paramref name="parent"/> when one is given; the host is asked to unpack the model.
    /// </summary>
    public static SceneObject Placeholder(PropInfo prop, string mapId, Transform? parent = null)
    {
        HostMethods.unzipmodulecreate(FieldJson.Write(prop), prop.Story.MediaUrl, mapId);
        var template = Resources.Load<SceneObject>(ModelTemplates.Gltf) ?? throw new InvalidOperationException($"the resource \"{ModelTemplates.Gltf}\" is missing");
        var placeholder = EngineObject.Instantiate(template);
        placeholder.Tag = MapSession.PlaceholderTag;
        if (parent is not null) placeholder.Transform.SetParent(parent, false);
        MapSession.TagOf(placeholder).itemId = prop.ItemId;
        placeholder.Name = prop.ItemId;
        // Active, so that the model the host sends later finds it; an empty loader shows nothing.
        placeholder.SetActive(true);
        return placeholder;
    }

    /// <summary>
    /// A copy of the prop's palette template, posed in the map and tagged; under
    /// <paramref name="parent"/> when one is given and the map has no controller to carry it.
    /// Null when no template shows the prop.
    /// </summary>
    public static SceneObject? Place(PropInfo prop, MapSession.MapData entry, Transform? parent = null)
    {
        var story = prop.Story;
        if (TemplateFor(story) is not { } template) return null;

        var o = EngineObject.Instantiate(template);
        if (parent is not null) o.Transform.SetParent(parent, false);
        MapSession.Pose(o, entry, prop);
        o.Name = prop.Name;
        o.Name = prop.ItemId;
        var tag = MapSession.TagOf(o);
        Describe(tag, prop, entry);
        o.SetActive(true);

        if (story.MediaType == "4" && o.GetComponentInChildren<VideoPlayerAgent>() is { } agent)
        {
            agent.UseShaderFor(tag.Type);
            agent.MediaUrl = story.MediaUrl.StartsWith("http", StringComparison.Ordinal) ? story.MediaUrl : "";
            if (story.MidThumbWidth.Length > 0) agent.Width = story.MidThumbWidth;
            if (story.MidThumbHeight.Length > 0) agent.Height = story.MidThumbHeight;
            if (story.MidThumbUrl.Length > 0) agent.CoverUrl = story.MidThumbUrl;
        }
        return o;
    }

    /// <summary>The first palette template that shows the story: the one named by its story id, or "Video" for a video.</summary>
    public static SceneObject? TemplateFor(Story story)
    {
        bool video = story.MediaType == "4" && story.Type is "20" or VideoPlayerAgent.ChromaKeyedType;
        return PropCollection.Instance?.FirstTemplate(name => name == story.StoryId || (video && name == PropGridController.VideoTemplate));
    }

    /// <summary>
    /// Fills a placed prop's tag from its stored record and its map: item, owner, story, thumbnail
    /// and map; the media link too (a web link or a model file) unless <paramref name="keepMediaUrl"/>.
    /// </summary>
    public static void Describe(MoreTag tag, PropInfo prop, MapSession.MapData entry, bool keepMediaUrl = false)
    {
        var story = prop.Story;
        tag.itemId = prop.ItemId;
        tag.userID = prop.User.UserId;
        (tag.storyId, tag.Type, tag.MediaType) = (story.StoryId, story.Type, story.MediaType);
        if (!keepMediaUrl && story.MediaUrl.Length > 0 && (story.MediaUrl.StartsWith("http", StringComparison.Ordinal) || IsModelFile(story.MediaUrl)))
            tag.MediaUrl = story.MediaUrl;
        (tag.MidThumbUrl, tag.MidThumbWidth, tag.MidThumbHeight) = (story.MidThumbUrl, story.MidThumbWidth, story.MidThumbHeight);
        tag.MapId = entry.Meta.Map.ID;
        tag.MapUserId = entry.Meta.Map.User.UserId;
    }

    private static bool IsModelFile(string url) =>
        url.EndsWith("glb", StringComparison.Ordinal) || url.EndsWith("gltf", StringComparison.Ordinal) || url.EndsWith("zip", StringComparison.Ordinal);
}
