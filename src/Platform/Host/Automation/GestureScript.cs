using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Host.Automation;

/// <summary>
/// Turns a gesture into the touch list of each frame it takes, as a phone would report it:
/// fingers begin, move (or stay), and end on the last frame. Points are screen pixels. The
/// frames are made one at a time as they are played, so a long gesture holds one frame at a time.
/// </summary>
public static class GestureScript
{
    /// <summary>Frames between the two taps of a double tap: quick enough for any recogniser.</summary>
    public const int DoubleTapGap = 3;

    public static IEnumerable<List<Touch>> Tap(Vector2 at) => Hold(new[] { at }, frames: 1);

    public static IEnumerable<List<Touch>> TwoFingerTap(Vector2 center, float spread)
    {
        var half = new Vector2(spread / 2f, 0f);
        return Hold(new[] { center - half, center + half }, frames: 1);
    }

    public static IEnumerable<List<Touch>> DoubleTap(Vector2 at) =>
        Tap(at).Concat(Enumerable.Range(0, DoubleTapGap).Select(_ => new List<Touch>())).Concat(Tap(at));

    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> moves.</summary>
    public static IEnumerable<List<Touch>> Drag(Vector2 from, Vector2 to, int frames) =>
        Paths(frames, t => new[] { Vector2.Lerp(from, to, t) });

    /// <summary>Two fingers side by side moving together (a two-finger drag).</summary>
    public static IEnumerable<List<Touch>> TwoFingerDrag(Vector2 from, Vector2 to, float spread, int frames)
    {
        var half = new Vector2(spread / 2f, 0f);
        return Paths(frames, t =>
        {
            var c = Vector2.Lerp(from, to, t);
            return new[] { c - half, c + half };
        });
    }

    /// <summary>Two fingers mirrored about <paramref name="center"/>, their distance going from one value to another.</summary>
    public static IEnumerable<List<Touch>> Pinch(Vector2 center, float fromDistance, float toDistance, int frames) =>
        Paths(frames, t =>
        {
            var half = new Vector2((fromDistance + (toDistance - fromDistance) * t) / 2f, 0f);
            return new[] { center - half, center + half };
        });

    /// <summary>Two fingers mirrored about <paramref name="center"/>, turning by <paramref name="degrees"/> (counter-clockwise on screen).</summary>
    public static IEnumerable<List<Touch>> Twist(Vector2 center, float distance, float degrees, int frames) =>
        Paths(frames, t =>
        {
            float a = degrees * t * Rotations.Deg2Rad;
            var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (distance / 2f);
            return new[] { center - half, center + half };
        });

    private static IEnumerable<List<Touch>> Hold(Vector2[] points, int frames)
    {
        yield return Fingers(points, points, TouchPhase.Began);
        for (int i = 1; i < frames; i++) yield return Fingers(points, points, TouchPhase.Stationary);
        yield return Fingers(points, points, TouchPhase.Ended);
    }

    private static IEnumerable<List<Touch>> Paths(int moves, Func<float, Vector2[]> at)
    {
        if (moves < 1) throw new ArgumentOutOfRangeException(nameof(moves), "a moving gesture takes at least one frame");
        return Moves(moves, at);
    }

    private static IEnumerable<List<Touch>> Moves(int moves, Func<float, Vector2[]> at)
    {
        var last = at(0f);
        yield return Fingers(last, last, TouchPhase.Began);
        for (int i = 1; i <= moves; i++)
        {
            var now = at((float)i / moves);
            yield return Fingers(now, last, TouchPhase.Moved);
            last = now;
        }
        yield return Fingers(last, last, TouchPhase.Ended);
    }

    private static List<Touch> Fingers(Vector2[] now, Vector2[] before, TouchPhase phase)
    {
        var list = new List<Touch>(now.Length);
        for (int i = 0; i < now.Length; i++) list.Add(new Touch(i, now[i], now[i] - before[i], phase));
        return list;
    }
}
