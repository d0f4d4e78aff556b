namespace Vantle.Module.Platform.Media;

/// <summary>Where a <see cref="VideoPlayer"/> puts its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Only in <see cref="VideoPlayer.Texture"/>.</summary>
    ApiOnly,

    /// <summary>Also as the main texture of <see cref="VideoPlayer.TargetMaterialRenderer"/>'s own material, in place of what it showed.</summary>
    MaterialOverride,
}
