using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Draws points, as particles are drawn: one camera-facing dot of <see cref="PointSize"/>
/// world units at each position (local to the object), all in <see cref="StartColor"/>.
/// </summary>
public sealed class PointCloudRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Bounds _localBounds;
    private int _boundsVersion = -1;
    private float _boundsPointSize;
    private bool _shared;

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
        if (_shared || positions.Length != _positions.Length) _positions = positions.ToArray();
        else positions.CopyTo(_positions);
        _shared = false;
        Version++;
    }

    /// <summary>
    /// Draws <paramref name="positions"/> themselves, without a copy, for a cloud that nobody
    /// changes any more: a large cloud arriving whole would otherwise be copied on the frame it
    /// arrives. A later <see cref="SetPositions"/> never writes into the shared array.
    /// </summary>
    public void SharePositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = positions;
        _shared = true;
        Version++;
    }

    public ReadOnlySpan<Vector3> PositionData => _positions;

    public int Count => _positions.Length;

    public override Bounds Bounds =>
        _positions.Length == 0 ? new Bounds(Transform.Position, default) : LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    /// <summary>The box around the dots in the object's space, worked out again only when the positions or the dot size change.</summary>
    internal Bounds LocalBounds
    {
        get
        {
            if (_boundsVersion != Version || _boundsPointSize != PointSize)
            {
                var local = Bounds.FromPoints(_positions);
                local.Extents += new Vector3(PointSize / 2f);
                _localBounds = local;
                _boundsVersion = Version;
                _boundsPointSize = PointSize;
            }
            return _localBounds;
        }
    }
}
