using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Spatial.Shell;

public partial class ViewManager
{
    /// <summary>The host's "refreshPreviewView" envelope: the user's maps.</summary>
    public sealed class SpatialMapInfoArray
    {
        public string status = "";
        public List<MapMeta> maps = new();
    }
}
