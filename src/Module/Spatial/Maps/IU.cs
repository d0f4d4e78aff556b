namespace Vantle.Module.Spatial.Maps;

/// <summary>The host's "setItemId" envelope: the item id given to a new placement, and its owner.</summary>
public sealed class IU
{
    public string itemId = "";
    public string userId = "";
}
