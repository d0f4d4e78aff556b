namespace Vantle.Module.Platform.Media;

/// <summary>How a <see cref="MediaPlayer"/> resolves the path it is asked to open.</summary>
public enum MediaPathType
{
    /// <summary>An absolute file path or a URL, used as it stands.</summary>
    AbsolutePathOrUrl,

    /// <summary>A path under the packaged-assets folder.</summary>
    RelativeToPackagedAssets,

    /// <summary>A path under the app's persistent-data folder.</summary>
    RelativeToPersistentData,
}
