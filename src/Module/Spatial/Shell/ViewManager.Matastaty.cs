using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Spatial.Shell;

public partial class ViewManager
{
    /// <summary>The host's "setProps" envelope: one map with its props.</summary>
    public sealed class Matastaty
    {
        public string status = "";
        public MapMeta maps = new();
    }
}
