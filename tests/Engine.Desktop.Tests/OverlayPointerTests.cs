/*
 * Plays short sequences of mouse, wheel and touch input through OverlayPointer and then
 * InputMapper, and checks what the module would see after each step. The overlay is taken to cover
 * x below 100. Both objects live for a whole sequence, because who owns a press depends on where
 * it began, so the steps of a row cannot be reordered or run alone.
 */
using System.Numerics;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>Presses that begin on an overlay (such as the inspector's column) are its own; the module's fingers never see them.</summary>
public class OverlayPointerTests
{
    private static readonly Vector2 View = new(540, 960);

    /// <summary>A frame: the mouse at x (the overlay claims x below 100), the held buttons among "LRM", the wheel, a real touch.</summary>
    public sealed record Step(float X, string Held, float Wheel, bool Touching, string Touches, float WheelSeen)
    {
        /// <summary>
        /// Shown in the failure message, so that a failing step can be told from the others in its
        /// row.
        /// </summary>
        public override string ToString() => $"{X}{Held} → {Touches}";
    }

    /// <summary>
    /// Puts the expected touches beside the input and leaves the rarer wheel and touch values
    /// optional; an empty touches string means that the module sees no finger.
    /// </summary>
    private static Step S(float x, string held, string touches, float wheel = 0, float wheelSeen = 0, bool touching = false) => new(x, held, wheel, touching, touches, wheelSeen);

    /// <summary>
    /// Where ownership matters, a row goes on until release or a new press, since a press on the
    /// overlay must stay hidden even at x = 300 until it is let go.
    /// </summary>
    public static TheoryData<string, Step[]> Sequences => new()
    {
        { "a press on the overlay, dragged into the view and let go there, starts no finger", new[]
        {
            S(50, "L", ""),
            S(300, "L", ""),
            S(300, "", ""),
            S(300, "L", "0:Began@300"),
        } },
        { "a press in the view stays the module's over the overlay, until let go", new[]
        {
            S(300, "L", "0:Began@300"),
            S(50, "L", "0:Moved@50"),
            S(50, "", "0:Ended@50"),
            S(50, "L", ""),
        } },
        { "a second button while the overlay holds the press stays the overlay's", new[]
        {
            S(50, "L", ""),
            S(300, "LR", ""),
            S(300, "R", ""),
            S(300, "", ""),
        } },
        { "the wheel over the overlay is its own, over the view the module's", new[]
        {
            S(50, "", "", wheel: 2, wheelSeen: 0),
            S(300, "", "", wheel: 2, wheelSeen: 2),
        } },
        { "a touch that lands on the overlay is its own, one that lands in the view the module's", new[]
        {
            S(50, "", "", touching: true),
            S(300, "", "", touching: true),
            S(300, "", ""),
            S(300, "", "0:Began@300", touching: true),
        } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_module_sees_only_presses_that_began_off_the_overlay(string name, Step[] steps)
    {
        var pointer = new OverlayPointer();
        var mapper = new InputMapper();
        foreach (var step in steps)
        {
            // Mouse and touch point share the step's x. The touch carries id 7, yet the rows
            // expect finger 0: they name the mapper's finger, not the device's id.
            var sample = new RawInputSample
            {
                ViewportSize = View,
                Mouse = new Vector2(step.X, 500),
                Left = step.Held.Contains('L'),
                Right = step.Held.Contains('R'),
                Middle = step.Held.Contains('M'),
                Scroll = new Vector2(0, step.Wheel),
                TouchPoints = step.Touching ? [new RawTouchPoint(7, new Vector2(step.X, 500))] : [],
            };
            var seen = pointer.Filter(sample, overOverlay: step.X < 100);
            // Each touch becomes text such as "0:Began@300", with x rounded to a whole number, and
            // no touches give the empty string the rows use.
            var touches = string.Join(" ", mapper.Map(seen).Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0}"));
            Assert.True(step.Touches == touches, $"{name}: {step}: the module saw \"{touches}\"");
            // The wheel is read from the filtered sample, so this checks the overlay filter by
            // itself, before any mapping.
            Assert.Equal(step.WheelSeen, seen.Scroll.Y);
        }
    }
}
