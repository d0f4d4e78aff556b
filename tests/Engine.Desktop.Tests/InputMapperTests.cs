/*
 * Feeds InputMapper made-up frames of raw window input and checks the touches, keys and
 * orientation a phone would report. The mapper remembers fingers, held buttons and the current
 * orientation between calls to Map, so a test keeps one mapper and the order of its frames
 * matters. At and Touching build the samples; Sequences holds scripts of frames, whose touches
 * Describe turns into text for comparison. The later tests cover movement, turning with the O key,
 * and typing into a text field.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Engine.Desktop.Tests;

public class InputMapperTests
{
    /// <summary>
    /// Points beyond 540 by 960, or below zero, are off the view; the scripts use x = 600 and y =
    /// -5 for that.
    /// </summary>
    private static readonly Vector2 View = new(540, 960);

    /// <summary>A frame's sample: the mouse at (x, y), the held buttons among "LRM", "S" for Shift, and extra keys.</summary>
    private static RawInputSample At(float x, float y, string held = "", params Key[] keys)
    {
        // Shift is a key and not a button, so its letter goes into the key set. KeysPressed stays
        // at its default here; tests that need it add it in a with expression.
        var set = new HashSet<Key>(keys);
        if (held.Contains('S')) set.Add(Key.LeftShift);
        return new RawInputSample
        {
            ViewportSize = View,
            Mouse = new Vector2(x, y),
            Keys = set,
            Left = held.Contains('L'),
            Right = held.Contains('R'),
            Middle = held.Contains('M'),
        };
    }

    /// <summary>
    /// The ids are the window's own and may be any number. The mapper gives out the lowest free
    /// one: 7 and 9 become 0 and 1. When 7 lifts, 0 is still reported as ended in that frame, so a
    /// new point gets 2, and 0 is free again one frame later. No points at all means that every
    /// finger has lifted. No mouse button is held in these samples.
    /// </summary>
    private static RawInputSample Touching(params (int Id, float X, float Y)[] points) => new()
    {
        ViewportSize = View,
        TouchPoints = points.Select(p => new RawTouchPoint(p.Id, new Vector2(p.X, p.Y))).ToArray(),
    };

    /// <summary>
    /// Keeps the mapper's order, so the scripts check that as well: continuing fingers come first
    /// and new ones last. Coordinates are rounded to whole numbers.
    /// </summary>
    private static string Describe(IEnumerable<Touch> touches) =>
        string.Join(" ", touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X:0},{t.Position.Y:0}"));

    /// <summary>One frame of a script: what the window reported and the touches expected, as "id:Phase@x,y" in order.</summary>
    public sealed record Step(RawInputSample Sample, string Touches)
    {
        public override string ToString() => Touches;
    }

    /// <summary>
    /// The numbers assume a finger spacing of 120, so two fingers start 60 to either side of the
    /// pointer. The right button mirrors them about the point of the press: from (300, 400), a
    /// pointer at 320 puts one at 380 and the other at 600 - 380 = 220. At 240 both would meet at
    /// 300, so they are held one pixel off, at 301 and 299. With Shift both move the same way. A
    /// finger that ends reports its last position, not where the pointer was on release.
    /// </summary>
    public static TheoryData<string, Step[]> Sequences => new()
    {
        { "left button is one finger", new Step[]
        {
            new(At(100, 200, "L"), "0:Began@100,200"),
            new(At(100, 200, "L"), "0:Stationary@100,200"),
            new(At(110, 205, "L"), "0:Moved@110,205"),
            new(At(130, 205), "0:Ended@110,205"),
            new(At(130, 205), ""),
        } },
        { "right button holds two fingers mirrored about where it went down", new Step[]
        {
            new(At(300, 400, "R"), "0:Began@360,400 1:Began@240,400"),
            new(At(320, 400, "R"), "0:Moved@380,400 1:Moved@220,400"),
            new(At(300, 460, "R"), "0:Moved@360,460 1:Moved@240,340"),
            new(At(300, 460), "0:Ended@360,460 1:Ended@240,340"),
        } },
        { "mirrored fingers never meet when the pointer comes back across", new Step[]
        {
            new(At(300, 400, "R"), "0:Began@360,400 1:Began@240,400"),
            new(At(240, 400, "R"), "0:Moved@301,400 1:Moved@299,400"),
        } },
        { "shift with the left button drags two fingers side by side, whatever shift does later", new Step[]
        {
            new(At(200, 300, "LS"), "0:Began@140,300 1:Began@260,300"),
            new(At(200, 360, "L"), "0:Moved@140,360 1:Moved@260,360"),
            new(At(200, 360), "0:Ended@140,360 1:Ended@260,360"),
        } },
        { "middle click is a two-finger tap that lasts one frame however long it is held", new Step[]
        {
            new(At(270, 480, "M"), "0:Began@210,480 1:Began@330,480"),
            new(At(270, 480, "M"), "0:Ended@210,480 1:Ended@330,480"),
            new(At(270, 480, "M"), ""),
            new(At(270, 480), ""),
            new(At(270, 480, "M"), "0:Began@210,480 1:Began@330,480"),
        } },
        { "a press off the view starts nothing, even when dragged onto it", new Step[]
        {
            new(At(600, 200, "L"), ""),
            new(At(300, 200, "L"), ""),
            new(At(300, -5, "R"), ""),
        } },
        { "a finger dragged off the view stays down until the button comes up", new Step[]
        {
            new(At(500, 10, "L"), "0:Began@500,10"),
            new(At(700, -20, "L"), "0:Moved@700,-20"),
            new(At(700, -20), "0:Ended@700,-20"),
        } },
        { "another button during a gesture is ignored, and does not start one when the first comes up", new Step[]
        {
            new(At(100, 100, "L"), "0:Began@100,100"),
            new(At(100, 100, "LR"), "0:Stationary@100,100"),
            new(At(100, 100, "R"), "0:Ended@100,100"),
            new(At(100, 100, "R"), ""),
        } },
        { "touch points keep small stable ids; a new one waits until an ended id is gone", new Step[]
        {
            new(Touching((7, 10, 10), (9, 50, 50)), "0:Began@10,10 1:Began@50,50"),
            new(Touching((9, 55, 50), (12, 90, 90)), "0:Ended@10,10 1:Moved@55,50 2:Began@90,90"),
            new(Touching((9, 55, 50), (12, 90, 90), (15, 5, 5)), "1:Stationary@55,50 2:Stationary@90,90 0:Began@5,5"),
            new(Touching(), "1:Ended@55,50 2:Ended@90,90 0:Ended@5,5"),
        } },
        { "a touch that begins off the view is not a finger", new Step[]
        {
            new(Touching((1, 600, 10), (2, 20, 20)), "0:Began@20,20"),
        } },
        { "touching the screen ends the mouse's fingers", new Step[]
        {
            new(At(100, 100, "L"), "0:Began@100,100"),
            new(Touching((4, 200, 200)), "0:Ended@100,100 1:Began@200,200"),
        } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Scripted_mouse_and_touch_sequences_give_a_phones_touches(string what, Step[] steps)
    {
        // Must stay 120, since the positions in Sequences are worked out from it.
        var mapper = new InputMapper(fingerSpacing: 120);
        // ToArray runs each frame through the mapper once, in order. Left lazy, the query would
        // map the frames again when the failure message is built, and the mapper's state would
        // have moved on.
        var seen = steps.Select(step => Describe(mapper.Map(step.Sample).Touches)).ToArray();
        Assert.True(steps.Select(s => s.Touches).SequenceEqual(seen), $"{what}: got\n{string.Join("\n", seen)}");
    }

    [Fact]
    public void Moved_touches_carry_the_movement_since_the_last_frame()
    {
        var mapper = new InputMapper(fingerSpacing: 120);
        mapper.Map(At(300, 400, "R"));
        var touches = mapper.Map(At(310, 430, "R")).Touches;
        // The pointer moved by (10, 30). The second finger is the mirror image, so it moves by the
        // opposite amount.
        Assert.Equal(new[] { new Vector2(10, 30), new Vector2(-10, -30) }, touches.Select(t => t.DeltaPosition));
        Assert.All(mapper.Map(At(310, 430)).Touches, t => Assert.Equal(Vector2.Zero, t.DeltaPosition));
    }

    [Fact]
    public void Keys_pass_through_and_O_turns_the_phone_once_per_press()
    {
        var mapper = new InputMapper();
        var held = mapper.Map(At(0, 0, "L", Key.W, Key.Left));
        // Sorted because a set of keys has no order; the expected keys are listed by their enum
        // values.
        Assert.Equal(new[] { Key.W, Key.Left }, held.Keys.Order());
        Assert.Equal(new[] { MouseButton.Left }, held.MouseButtons);
        Assert.Null(held.Orientation);

        var turns = new List<DeviceOrientation?>();
        // Pressed, held, released, then three more presses with releases between. A turn comes on
        // frames 1, 4, 6 and 8, where O goes from up to down, and four turns lead back to
        // portrait.
        foreach (var keys in new[] { new[] { Key.O }, new[] { Key.O }, Array.Empty<Key>(), new[] { Key.O }, Array.Empty<Key>(), new[] { Key.O }, Array.Empty<Key>(), new[] { Key.O } })
            turns.Add(mapper.Map(At(0, 0, "", keys)).Orientation);
        Assert.Equal(new DeviceOrientation?[]
        {
            DeviceOrientation.LandscapeLeft, null, null, DeviceOrientation.PortraitUpsideDown, null, DeviceOrientation.LandscapeRight, null, DeviceOrientation.Portrait,
        }, turns);

        // A tap quicker than a frame is seen only as a press; a press seen while held turns once.
        var o = new HashSet<Key> { Key.O };
        // Continues with the same mapper, now back at portrait, so the cycle starts again at
        // landscape left. O is missing from the held keys here and counts through KeysPressed
        // alone.
        Assert.Equal(DeviceOrientation.LandscapeLeft, mapper.Map(At(0, 0) with { KeysPressed = o }).Orientation);
        Assert.Equal(DeviceOrientation.PortraitUpsideDown, mapper.Map(At(0, 0, "", Key.O) with { KeysPressed = o }).Orientation);
        // Still held but not newly pressed, so there is no further turn.
        Assert.Null(mapper.Map(At(0, 0, "", Key.O)).Orientation);
    }

    [Fact]
    public void While_a_text_field_has_the_keyboard_typing_reaches_it_as_text_and_never_moves_or_turns_the_phone()
    {
        var mapper = new InputMapper { TextEntry = true };
        var typing = mapper.Map(At(0, 0, "S", Key.W, Key.O, Key.D, Key.Digit1, Key.Space, Key.Backspace, Key.Left) with
        {
            KeysPressed = new HashSet<Key> { Key.O, Key.W },
            Text = "wod1 ",
        });
        // Letters, digits and space are withheld because they arrive as Text. Backspace, the arrow
        // and Shift still pass, since a field needs them for editing.
        Assert.Equal(new[] { Key.Backspace, Key.Left, Key.LeftShift }, typing.Keys.Order());
        Assert.Empty(typing.KeysPressed);
        Assert.Equal("wod1 ", typing.Text);
        Assert.Null(typing.Orientation);

        // with Control the letters are the field's commands; a backspace tapped between two frames still arrives
        var command = mapper.Map(At(0, 0, "", Key.LeftControl, Key.A) with { KeysPressed = new HashSet<Key> { Key.A, Key.Backspace } });
        // Backspace was pressed and released within the frame, so it shows among the pressed keys
        // and not among the held ones.
        Assert.Equal(new[] { Key.A, Key.LeftControl }, command.Keys.Order());
        Assert.Equal(new[] { Key.A, Key.Backspace }, command.KeysPressed.Order());

        mapper.TextEntry = false;
        var moving = mapper.Map(At(0, 0, "", Key.W) with { KeysPressed = new HashSet<Key> { Key.O } });
        Assert.Equal(new[] { Key.W }, moving.Keys);
        // This is the first stop of the cycle, which shows that the O typed earlier was not
        // counted as a turn.
        Assert.Equal(DeviceOrientation.LandscapeLeft, moving.Orientation);
    }
}
