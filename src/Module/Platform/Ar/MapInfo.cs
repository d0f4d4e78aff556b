namespace Vantle.Module.Platform.Ar;

/// <summary>What a map controller reports about its map: the id the map service gave it and its name.</summary>
public sealed record MapInfo(string ID, string Name);
