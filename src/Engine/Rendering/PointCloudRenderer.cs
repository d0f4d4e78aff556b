using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Draws points, as particles are drawn: one camera-facing dot of <see cref="PointSize"/>
/// world units at each position (local to the object), all in <see cref="StartColor"/>.
/// </summary>
public sealed class PointCloudRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public Color StartColor { get; set; } = Color.White;

    public float PointSize { get; set; } = 0.01f;

    /// <summary>Grows with every change of the positions.</summary>
    public int Version { get; private set; }

    public Vector3[] Positions
    {
        get => (Vector3[])_positions.Clone();
        set => SetPositions(value ?? Array.Empty<Vector3>());
    }

    /// <summary>Replaces the positions with a copy of <paramref name="positions"/>, reusing the storage when the count is unchanged.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        if (positions.Length != _positions.Length) _positions = positions.ToArray();
        else positions.CopyTo(_positions);
        Version++;
    }

    public ReadOnlySpan<Vector3> PositionData => _positions;

    public int Count => _positions.Length;

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, default);
            var local = Bounds.FromPoints(_positions);
            local.Extents += new Vector3(PointSize / 2f);
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
