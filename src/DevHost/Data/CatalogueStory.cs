namespace Vantle.DevHost.Data;

/// <summary>
/// A story of the host's catalogue. <see cref="Media"/> and <see cref="Cover"/> are paths under
/// the assets folder ("" for none); they become links of the content server or local file paths
/// when the story is handed to the module.
/// </summary>
public sealed record CatalogueStory(string StoryId, StoryKind Kind, string Title, string Type, string MediaType, string Media, string Cover, int Width, int Height)
{
    public bool IsVideo => Kind is StoryKind.Video or StoryKind.GreenScreenVideo;

    public bool IsModel => Kind is StoryKind.Model or StoryKind.BuiltInModel;
}
