namespace Vantle.Module.Platform.Ar;

/// <summary>Which map: the id the map service gave it, its name and its owner. Also the record a map is loaded by.</summary>
[Serializable]
public sealed class MapIdentity
{
    public string ID = "";
    public string Name = "";
    public MapUser User = new();
}
