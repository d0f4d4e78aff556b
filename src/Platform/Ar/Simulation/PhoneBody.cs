using System.Numerics;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// The phone as a small solid body among the place's boxes: a move is cut where the body meets
/// a box and goes on along it, axis by axis, so the phone slides along walls, floor, ceiling and
/// furniture instead of passing through them. A body that is inside a box already (put there by a
/// script) may move out of it freely.
/// </summary>
public sealed class PhoneBody
{
    /// <summary>Half the body's size: the camera keeps this far from any surface.</summary>
    public const float Radius = 0.12f;

    // Steps shorter than the thinnest box (a picture on a wall is 3 cm) cannot tunnel through it.
    private const float MaxStep = 0.02f;

    /// <summary>
    /// The longest move taken, in metres: every place is smaller, so a longer one (a script may
    /// ask for any) ends where this one does, at a wall or up in the open, without stepping
    /// through kilometres.
    /// </summary>
    public const float MaxMove = 100f;

    private readonly IReadOnlyList<EnvironmentBox> _solids;

    public PhoneBody(IReadOnlyList<EnvironmentBox> solids) => _solids = solids;

    /// <summary>Where a body at <paramref name="from"/> ends after trying to move by <paramref name="delta"/>.</summary>
    public Vector3 Slide(Vector3 from, Vector3 delta)
    {
        float length = delta.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return from;
        if (length > MaxMove)
        {
            delta *= MaxMove / length;
            length = MaxMove;
        }
        int steps = Math.Max(1, (int)MathF.Ceiling(length / MaxStep));
        var step = delta / steps;
        var p = from;
        for (int s = 0; s < steps; s++)
            for (int axis = 0; axis < 3; axis++)
                p = SlideAxis(p, axis, step[axis]);
        return p;
    }

    /// <summary>The box that holds <paramref name="point"/> (the camera itself, not its body), or null.</summary>
    public EnvironmentBox? Enclosing(Vector3 point)
    {
        for (int i = 0; i < _solids.Count; i++)
            if (_solids[i].Contains(point)) return _solids[i];
        return null;
    }

    private Vector3 SlideAxis(Vector3 p, int axis, float d)
    {
        if (d == 0f) return p;
        var next = p;
        next[axis] += d;
        for (int i = 0; i < _solids.Count; i++)
        {
            var box = _solids[i];
            if (!Overlaps(box, next) || Overlaps(box, p)) continue;
            next[axis] = d > 0f ? box.Min[axis] - Radius : box.Max[axis] + Radius;
        }
        return next;
    }

    private static bool Overlaps(EnvironmentBox box, Vector3 p) =>
        p.X > box.Min.X - Radius && p.X < box.Max.X + Radius &&
        p.Y > box.Min.Y - Radius && p.Y < box.Max.Y + Radius &&
        p.Z > box.Min.Z - Radius && p.Z < box.Max.Z + Radius;
}
