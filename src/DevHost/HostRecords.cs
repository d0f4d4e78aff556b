using System.Globalization;
using System.Text.Json.Nodes;
using Vantle.DevHost.Content;
using Vantle.DevHost.Data;
using Vantle.Module.Common;

namespace Vantle.DevHost;

/// <summary>The texts the host sends with its messages, built from its catalogue, feed and position.</summary>
public static class HostRecords
{
    /// <summary>The media record of a picked story: every member as a text, covers in both spellings the scenes read.</summary>
    public static string Media(CatalogueStory story, MediaLinks links, string externalId, string ownerId, string? media = null, float depth = 3f)
    {
        var cover = links.Location(story.Cover);
        var (width, height) = (Text(story.Width), Text(story.Height));
        return new JsonObject
        {
            ["MediaUrl"] = media ?? links.Location(story.Media),
            ["MediaExtId"] = externalId,
            ["StoryId"] = story.StoryId,
            ["Type"] = story.Type,
            ["MediaType"] = story.MediaType,
            ["Title"] = story.Title,
            ["User"] = new JsonObject { ["UserId"] = ownerId },
            ["CoverMidThumbUrl"] = cover,
            ["CoverMidThumbWidth"] = width,
            ["CoverMidThumbHeight"] = height,
            ["CoverThumbUrl"] = cover,
            ["CoverThumbWidth"] = width,
            ["CoverThumbHeight"] = height,
            ["Vantle"] = new JsonObject { ["distanceZ"] = depth.ToString("0.###", CultureInfo.InvariantCulture) },
        }.ToJsonString();
    }

    /// <summary>The story of a placement, as the module reads it back with the map's props.</summary>
    public static Story Story(CatalogueStory story, MediaLinks links) => new()
    {
        StoryId = story.StoryId,
        Type = story.Type,
        MediaType = story.MediaType,
        Title = story.Title,
        MediaUrl = links.Location(story.Media),
        MidThumbUrl = links.Location(story.Cover),
        MidThumbWidth = Text(story.Width),
        MidThumbHeight = Text(story.Height),
    };

    /// <summary>The palette's video record of a picked video, with its cover both as a link and as a local file.</summary>
    public static string Cell(CatalogueStory story, MediaLinks links, string ownerId) => new JsonObject
    {
        ["mediaUrl"] = links.Link(story.Media),
        ["localUrl"] = links.LocalPath(story.Media),
        ["userId"] = ownerId,
        ["coverUrl"] = links.Link(story.Cover),
        ["coverlocalUrl"] = story.Cover.Length == 0 ? "" : links.LocalPath(story.Cover),
        ["storyId"] = story.StoryId,
        ["coverwidth"] = Text(story.Width),
        ["coverheight"] = Text(story.Height),
        ["baseObjId"] = "",
    }.ToJsonString();

    /// <summary>The nearby feed: every record with all its fields, pictures and videos as links of the content server.</summary>
    public static string Feed(IEnumerable<FeedRecord> records, MediaLinks links)
    {
        var items = new JsonArray();
        foreach (var r in records)
        {
            items.Add(new JsonObject
            {
                ["type"] = r.Type,
                ["mediaType"] = r.MediaType,
                ["amount"] = r.Amount,
                ["storyId"] = r.StoryId,
                ["distance"] = r.Distance,
                ["title"] = r.Title,
                ["image"] = links.Link(r.Image),
                ["media"] = links.Link(r.Media),
                ["width"] = r.Width,
                ["height"] = r.Height,
                ["longitude"] = r.Longitude,
                ["latitude"] = r.Latitude,
                ["url"] = r.Url,
                ["userId"] = r.UserId,
                ["nickname"] = r.Nickname,
                ["avatarUrl"] = links.Link(r.AvatarUrl),
            });
        }
        return new JsonObject { ["items"] = items }.ToJsonString();
    }

    public static string Location(double latitude, double longitude) =>
        new JsonObject { ["localLat"] = latitude, ["localLon"] = longitude }.ToJsonString();

    private static string Text(int pixels) => pixels > 0 ? pixels.ToString(CultureInfo.InvariantCulture) : "";
}
