namespace Vantle.Module.Spatial.Maps;

/// <summary>The host's "refreshPreviewView" envelope: the user's maps.</summary>
public sealed class SpatialMapInfoArray
{
    public string status = "";
    public List<MapMeta> maps = new();
}
