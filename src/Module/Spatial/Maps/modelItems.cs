namespace Vantle.Module.Spatial.Maps;

/// <summary>The host's "setItem" envelope: one prop of one map.</summary>
public sealed class modelItems
{
    public string mapId = "";
    public PropInfo propInfo = new();
}
