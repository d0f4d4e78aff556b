using Vantle.Module.Common;
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Spatial.Maps;

/// <summary>
/// The members of a host media record that content placement reads. Every member read must be
/// there as a JSON text; a record that lacks one is refused as a whole.
/// </summary>
public sealed class HostMediaRecord
{
    public string MediaUrl = "";
    public string MediaExtId = "";
    public string StoryId = "";
    public string Type = "";
    public string MediaType = "";
    public string UserId = "";
    public string CoverMidThumbUrl = "";
    public string CoverMidThumbWidth = "";
    public string CoverMidThumbHeight = "";

    /// <summary>A video to place: the common members and the cover's link and size.</summary>
    public static HostMediaRecord ReadVideo(string? text)
    {
        var tree = JsonTree.Parse(text);
        var record = Common(tree);
        record.CoverMidThumbUrl = tree.Text("CoverMidThumbUrl");
        record.CoverMidThumbWidth = tree.Text("CoverMidThumbWidth");
        record.CoverMidThumbHeight = tree.Text("CoverMidThumbHeight");
        return record;
    }

    /// <summary>A model to place: the common members only.</summary>
    public static HostMediaRecord ReadModel(string? text) => Common(JsonTree.Parse(text));

    /// <summary>A model that has to be fetched from <see cref="MediaUrl"/> rather than made from a palette template.</summary>
    public bool IsDownloadableModel => new Story { StoryId = StoryId, Type = Type, MediaType = MediaType }.IsDownloadableModel();

    private static HostMediaRecord Common(JsonRecord tree) => new()
    {
        MediaUrl = tree.Text("MediaUrl"),
        MediaExtId = tree.Text("MediaExtId"),
        StoryId = tree.Text("StoryId"),
        Type = tree.Text("Type"),
        MediaType = tree.Text("MediaType"),
        UserId = tree.Record("User").Text("UserId"),
    };
}
