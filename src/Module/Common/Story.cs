namespace Vantle.Module.Common;

/// <summary>What a prop shows: the media item and its cover.</summary>
public sealed class Story
{
    /// <summary>Built-in models come from the palette's templates and are never downloaded.</summary>
    public static readonly IReadOnlyList<string> BuiltInModelIds = new[] { "1183860", "1183861", "1183863", "1183864" };

    public string StoryId = "";
    public string Type = "";
    public string MediaType = "";
    public string Title = "";
    public string MediaUrl = "";
    public string MidThumbUrl = "";
    public string MidThumbWidth = "";
    public string MidThumbHeight = "";

    /// <summary>A model that has to be fetched from <see cref="MediaUrl"/>: kind "6", type "30", not built in.</summary>
    public bool IsDownloadableModel() => MediaType == "6" && Type == "30" && !BuiltInModelIds.Contains(StoryId);
}
