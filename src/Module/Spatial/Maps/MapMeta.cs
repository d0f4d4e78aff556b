using Vantle.Module.Platform.Ar;
namespace Vantle.Module.Spatial.Maps;

/// <summary>The metadata of one map and the content placed in it, in the host's order.</summary>
public sealed class MapMeta
{
    public MapIdentity Map = new();
    public List<PropInfo> Props = new();

    public MapMeta()
    {
    }

    /// <summary>The metadata of a freshly hosted map: its owner is filled in when the host names it.</summary>
    public MapMeta(string id, string name, List<PropInfo> props)
    {
        Map = new MapIdentity { ID = id, Name = name };
        Props = props;
    }
}
