namespace Vantle.Platform.Ar.Localization;

/// <summary>Finds the stored descriptor nearest <paramref name="query"/> within <paramref name="maxDistance"/> bits: its map and its index there.</summary>
public delegate bool DescriptorMatcher(Descriptor256 query, int maxDistance, out int map, out int point);
