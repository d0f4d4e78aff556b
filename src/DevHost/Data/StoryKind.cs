namespace Vantle.DevHost.Data;

/// <summary>What a story of the catalogue is, and so which picker offers it.</summary>
public enum StoryKind
{
    Video,
    GreenScreenVideo,
    Picture,
    Model,
    BuiltInModel,
}
