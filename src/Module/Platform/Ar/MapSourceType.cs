namespace Vantle.Module.Platform.Ar;

/// <summary>Where a map controller's map comes from.</summary>
public enum MapSourceType
{
    /// <summary>The map is built from the camera in this session.</summary>
    MapBuilder,

    /// <summary>The map is loaded from the map service.</summary>
    MapService,
}
