namespace Vantle.Module.Spatial.Maps;

/// <summary>The host's "setProps" envelope: one map with its props.</summary>
public sealed class Matastaty
{
    public string status = "";
    public MapMeta maps = new();
}
