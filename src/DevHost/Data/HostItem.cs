using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Data;

/// <summary>One placement in a map, kept as the prop record the module sent, with the item id and owner the host gave it.</summary>
public sealed record HostItem(string ItemId, string MapId, string OwnerId, PropInfo Prop);
