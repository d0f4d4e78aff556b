using Vantle.Engine;
using Vantle.Module.Platform.Ar;

namespace Vantle.Module.Spatial.Maps;

public sealed partial class MapSession
{
    /// <summary>One map of a session: its metadata, the controller that shows and localizes it, and the content placed in it.</summary>
    public sealed class MapData
    {
        public MapData(MapMeta meta) => Meta = meta;

        /// <summary>Replaced whenever new metadata for the map arrives.</summary>
        public MapMeta Meta;

        /// <summary>Null until the session loads its maps.</summary>
        public MapController? Controller;

        /// <summary>The content objects placed in the map, in order of creation.</summary>
        public List<SceneObject> Props = new();
    }
}
