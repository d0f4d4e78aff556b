namespace Vantle.Platform.Ar.Indexes;

/// <summary>A point near a hit-test ray: its index in the cloud and its depth along the ray.</summary>
public readonly record struct PointHit(int Index, float Depth) : IComparable<PointHit>
{
    public int CompareTo(PointHit other)
    {
        int byDepth = Depth.CompareTo(other.Depth);
        return byDepth != 0 ? byDepth : Index.CompareTo(other.Index);
    }
}
