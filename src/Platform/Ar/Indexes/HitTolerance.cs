namespace Vantle.Platform.Ar.Indexes;

/// <summary>How far from a hit-test ray a point may lie and still count: <c>Radius + Slope * depth</c> metres.</summary>
public readonly record struct HitTolerance(float Radius, float Slope)
{
    public float At(float depth) => Radius + Slope * depth;
}
