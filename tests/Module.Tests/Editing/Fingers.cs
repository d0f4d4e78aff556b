using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Tests.Editing;

/// <summary>
/// Plays fingers into a runtime frame by frame, as a touch screen reports them: a finger is
/// Began on its first frame, Moved or Stationary while it stays, and Ended on the frame it lifts.
/// </summary>
internal sealed class Fingers(Runtime runtime)
{
    private readonly List<(int Id, Vector2 Position)> _down = new();

    /// <summary>One frame in which exactly the given fingers are down, in this order; fingers not listed lift.</summary>
    public void Frame(params (int Id, float X, float Y)[] fingers)
    {
        var touches = new List<Touch>();
        foreach (var (id, x, y) in fingers)
        {
            var at = new Vector2(x, y);
            int known = _down.FindIndex(f => f.Id == id);
            if (known < 0) touches.Add(new Touch(id, at, Vector2.Zero, TouchPhase.Began));
            else
            {
                var delta = at - _down[known].Position;
                touches.Add(new Touch(id, at, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        foreach (var (id, at) in _down)
            if (!fingers.Any(f => f.Id == id)) touches.Add(new Touch(id, at, Vector2.Zero, TouchPhase.Ended));
        _down.Clear();
        foreach (var (id, x, y) in fingers) _down.Add((id, new Vector2(x, y)));
        runtime.Input.Queue(new InputFrame { Touches = touches });
        runtime.Step();
    }

    /// <summary>Frames with the fingers where they are until <paramref name="count"/> frames have passed.</summary>
    public void Hold(int count)
    {
        var held = _down.Select(f => (f.Id, f.Position.X, f.Position.Y)).ToArray();
        for (int i = 0; i < count; i++) Frame(held);
    }

    /// <summary>Every finger lifts (one frame of ends) and the screen stays empty for two frames.</summary>
    public void LiftAll()
    {
        Frame();
        Frame();
        Frame();
    }
}
