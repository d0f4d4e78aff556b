namespace Vantle.Module.Platform.Ar;

/// <summary>
/// Which hosted map: the record a map controller is given as the map to load, and the one the
/// module keeps in its map metadata. Texts are never null.
/// </summary>
[Serializable]
public sealed class MapIdentity
{
    public string ID = "";
    public string Name = "";
    public MapUser User = new();
}
