namespace Vantle.Module.Viewer;

/// <summary>The user's position as the host reports it, in decimal degrees.</summary>
public sealed class Locations
{
    public double localLat;
    public double localLon;
}
