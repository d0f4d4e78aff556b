using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Host.Automation;

/// <summary>
/// Turns a gesture into the touch list of each frame it takes, as a phone would report it:
/// fingers begin, move (or stay), and end on the last frame. Points are screen pixels.
/// </summary>
public static class GestureScript
{
    /// <summary>Frames between the two taps of a double tap: quick enough for any recogniser.</summary>
    public const int DoubleTapGap = 3;

    public static List<List<Touch>> Tap(Vector2 at) => Hold(new[] { at }, frames: 1);

    public static List<List<Touch>> TwoFingerTap(Vector2 center, float spread)
    {
        var half = new Vector2(spread / 2f, 0f);
        return Hold(new[] { center - half, center + half }, frames: 1);
    }

    public static List<List<Touch>> DoubleTap(Vector2 at)
    {
        var frames = Tap(at);
        for (int i = 0; i < DoubleTapGap; i++) frames.Add(new List<Touch>());
        frames.AddRange(Tap(at));
        return frames;
    }

    /// <summary>One finger from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> moves.</summary>
    public static List<List<Touch>> Drag(Vector2 from, Vector2 to, int frames) =>
        Paths(frames, t => new[] { Vector2.Lerp(from, to, t) });

    /// <summary>Two fingers side by side moving together (a two-finger drag).</summary>
    public static List<List<Touch>> TwoFingerDrag(Vector2 from, Vector2 to, float spread, int frames)
    {
        var half = new Vector2(spread / 2f, 0f);
        return Paths(frames, t =>
        {
            var c = Vector2.Lerp(from, to, t);
            return new[] { c - half, c + half };
        });
    }

    /// <summary>Two fingers mirrored about <paramref name="center"/>, their distance going from one value to another.</summary>
    public static List<List<Touch>> Pinch(Vector2 center, float fromDistance, float toDistance, int frames) =>
        Paths(frames, t =>
        {
            var half = new Vector2((fromDistance + (toDistance - fromDistance) * t) / 2f, 0f);
            return new[] { center - half, center + half };
        });

    /// <summary>Two fingers mirrored about <paramref name="center"/>, turning by <paramref name="degrees"/> (counter-clockwise on screen).</summary>
    public static List<List<Touch>> Twist(Vector2 center, float distance, float degrees, int frames) =>
        Paths(frames, t =>
        {
            float a = degrees * t * Rotations.Deg2Rad;
            var half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (distance / 2f);
            return new[] { center - half, center + half };
        });

    private static List<List<Touch>> Hold(Vector2[] points, int frames)
    {
        var result = new List<List<Touch>> { Fingers(points, points, TouchPhase.Began) };
        for (int i = 1; i < frames; i++) result.Add(Fingers(points, points, TouchPhase.Stationary));
        result.Add(Fingers(points, points, TouchPhase.Ended));
        return result;
    }

    private static List<List<Touch>> Paths(int moves, Func<float, Vector2[]> at)
    {
        if (moves < 1) throw new ArgumentOutOfRangeException(nameof(moves), "a moving gesture takes at least one frame");
        var result = new List<List<Touch>>();
        var last = at(0f);
        result.Add(Fingers(last, last, TouchPhase.Began));
        for (int i = 1; i <= moves; i++)
        {
            var now = at((float)i / moves);
            result.Add(Fingers(now, last, TouchPhase.Moved));
            last = now;
        }
        result.Add(Fingers(last, last, TouchPhase.Ended));
        return result;
    }

    private static List<Touch> Fingers(Vector2[] now, Vector2[] before, TouchPhase phase)
    {
        var list = new List<Touch>(now.Length);
        for (int i = 0; i < now.Length; i++) list.Add(new Touch(i, now[i], now[i] - before[i], phase));
        return list;
    }
}
