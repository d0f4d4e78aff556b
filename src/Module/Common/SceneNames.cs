namespace Vantle.Module.Common;

/// <summary>The names the host and the scenes use to open each other.</summary>
public static class SceneNames
{
    public const string Start = "Start";

    public const string SpatialMap = "SpatialMap_SparseSpatialMap";

    public const string Viewer = "HelloARVideo";

    /// <summary>The model preview, where the host shows one model and asks for its snapshot.</summary>
    public const string ModelPreview = "ModelPreview";

    /// <summary>The map item viewer, opened from the map list.</summary>
    public const string MapViewer = "testScene";
}
