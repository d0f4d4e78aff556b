namespace Vantle.DevHost.Data;

/// <summary>A map the host knows: hosted through the map service and named by its owner. Chosen maps are the ones the module is given to load.</summary>
public sealed record HostMap(string Id, string Name, string OwnerId, string CoverPath, bool Chosen);
