/*
 * Checks how a ScrollRect moves its content, reports its normalized position and clips what lies
 * outside its viewport, on a real runtime driven by simulated touches and wheel input. Several
 * tests share Strip, whose 600-unit content in a 200-unit area leaves 400 units to scroll; their
 * expected positions and fractions follow from that range. Two others build their own area, one
 * for stretched content and one for a vertical list. UiFixture input queues a frame and steps the
 * runtime, while changes made directly on components are followed by an explicit step before their
 * events are checked.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// The canvas maps one unit to one pixel here, so touch coordinates and content units compare
    /// directly: the area covers x 50 to 250 and y 50 to 150 on screen.
    /// </summary>
    private sealed class Strip
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        /// <summary>
        /// Holds events in the order they were raised, so Values[^1] is the latest reported
        /// position.
        /// </summary>
        public readonly List<Vector2> Values = new();

        /// <summary>A 200 x 100 area at (50, 50) with content anchored to its left edge, 600 wide and the area's height.</summary>
        public Strip(ScrollMovement movement, bool horizontal = true, bool vertical = false)
        {
            var area = Ui.Element("area", 50, 50, 200, 100, null, typeof(Image), typeof(RectMask), typeof(ScrollRect));
            Content = Ui.Element("content", 0, 0, 0, 0, area);
            Content.AnchorMin = Vector2.Zero;
            Content.AnchorMax = new Vector2(0, 1);
            Content.Pivot = new Vector2(0, 0.5f);
            Content.AnchoredPosition = Vector2.Zero;
            // The horizontal anchors coincide, so 600 is the width itself; the vertical anchors
            // span the area, so 0 adds nothing to the inherited height.
            Content.SizeDelta = new Vector2(600, 0);
            Scroll = area.SceneObject.GetComponent<ScrollRect>()!;
            Scroll.Content = Content;
            Scroll.MovementType = movement;
            Scroll.Horizontal = horizontal;
            Scroll.Vertical = vertical;
            // Without inertia the content rests where the drag leaves it, which lets the tests
            // assert exact positions after a swipe.
            Scroll.Inertia = false;
            Ui.Runtime.Step();
            // Listening starts after the first step, so events from the initial layout stay out of
            // Values. Tests that compare the whole list depend on this order.
            Scroll.OnValueChanged.AddListener(Values.Add);
        }
    }

    [Fact]
    public void The_normalized_position_follows_the_content_and_setting_it_moves_the_content()
    {
        var s = new Strip(ScrollMovement.Clamped);
        Assert.Equal(Vector2.Zero, s.Scroll.NormalizedPosition);

        // Half of the 400-unit range is 200, and the content moves left as the position grows,
        // hence -200. The check comes before the next step, so the setter has to move the content
        // at once.
        s.Scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-200, s.Content.AnchoredPosition.X, 3);
        s.Ui.Runtime.Step();
        s.Scroll.NormalizedPosition = new Vector2(1, 0);
        Assert.Equal(-400, s.Content.AnchoredPosition.X, 3);
        s.Ui.Runtime.Step();
        s.Ui.Runtime.Step(); // nothing moved: no event

        Assert.Equal([new Vector2(0.5f, 0), new Vector2(1, 0)], s.Values);
    }

    [Theory]
    [InlineData(484, 860)]
    [InlineData(860, 484)]
    [InlineData(720, 1280)]
    public void Content_that_fits_its_area_reports_the_start_whatever_the_canvas_scale(int width, int height)
    {
        // A strip along the bottom of a canvas that scales with the screen, content filling its height
        // and narrower than its width: nothing can scroll, so a new screen size is no scroll.
        var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var area = ui.Element("area", 0, 0, 0, 0, null, typeof(Image), typeof(RectMask), typeof(ScrollRect));
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(1, 0);
        area.OffsetMax = new Vector2(0, 153.7f);
        var content = ui.Element("content", 0, 0, 0, 0, area);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0, 0.5f);
        // Anchors from 0 to 1 with zero offsets give the content exactly the area's size, so the
        // scroll range is zero at any scale and dividing by it must not leak into the reported
        // position.
        content.OffsetMin = content.OffsetMax = Vector2.Zero;
        var scroll = area.SceneObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Vertical = false;
        var values = new List<Vector2>();
        ui.Runtime.Step();
        scroll.OnValueChanged.AddListener(values.Add);

        // Swapping width and height changes the canvas scale, and swapping back changes it again,
        // so the layout is recomputed in both directions.
        ui.Runtime.Screen.Resize(height, width);
        ui.Runtime.Step();
        ui.Runtime.Screen.Resize(width, height);
        ui.Runtime.Step();

        // Assert.All passes on an empty list, so this first proves that resizing did raise events.
        Assert.NotEmpty(values);
        Assert.All(values, v => Assert.Equal(Vector2.Zero, v));
    }

    [Fact]
    public void A_drag_moves_the_content_and_a_clamped_area_stops_at_its_edges()
    {
        var s = new Strip(ScrollMovement.Clamped);
        // The swipe moves 50 pixels per frame. The first move only starts the drag, the second
        // shifts the content by 50, and 50 / 400 gives the 0.125 below.
        s.Ui.Swipe(new Vector2(200, 100), new Vector2(100, 100), steps: 2);
        Assert.Equal(-50, s.Content.AnchoredPosition.X, 3); // 50 of 100 pixels: the drag began at the half-way point
        Assert.Equal(0.125f, s.Values[^1].X, 4);

        // Each of the four moves covers 285 pixels, far more in total than the 350 units left, so
        // the content must stop at 200 - 600 = -400.
        s.Ui.Swipe(new Vector2(240, 100), new Vector2(-900, 100), steps: 4);
        Assert.Equal(-400, s.Content.AnchoredPosition.X, 3);
        Assert.Equal(new Vector2(1, 0), s.Values[^1]);

        s.Ui.Swipe(new Vector2(60, 100), new Vector2(60, 300), steps: 2); // across the axis that does not scroll
        Assert.Equal(-400, s.Content.AnchoredPosition.X, 3);
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_elastic_area_lets_the_content_overshoot_and_springs_back()
    {
        var s = new Strip(ScrollMovement.Elastic);
        s.Ui.Touch(0, 100, 100, TouchPhase.Began);
        // This short move gets the drag going, so that the 100-pixel move after it is the one
        // measured against the elastic resistance.
        s.Ui.Touch(0, 120, 100, TouchPhase.Moved, new Vector2(20, 0));
        s.Ui.Touch(0, 220, 100, TouchPhase.Moved, new Vector2(100, 0));
        float pulled = s.Content.AnchoredPosition.X;
        Assert.InRange(pulled, 1, 99); // resisted: less than the 100 pixels the finger went
        s.Ui.Touch(0, 220, 100, TouchPhase.Ended);
        // The spring works over time, so 120 frames are run before the content is expected back at
        // its edge.
        for (int i = 0; i < 120; i++) s.Ui.Runtime.Step();
        Assert.Equal(0, s.Content.AnchoredPosition.X, 2);
        Assert.Equal(0, s.Values[^1].X, 3);
    }

    [Fact]
    public void Content_that_grows_in_place_reports_its_unchanged_position()
    {
        // what the palette relies on: growing the strip to hold new cells reports exactly (0, 0)
        var s = new Strip(ScrollMovement.Elastic);
        // The pivot sits on the left edge, so moving the right edge from 600 to 800 leaves the
        // anchored position at 0. The size change still raises one event.
        s.Content.OffsetMax = new Vector2(800, 0);
        s.Ui.Runtime.Step();
        Assert.Equal([Vector2.Zero], s.Values);
    }

    [Fact]
    public void A_vertical_list_starts_at_its_top_and_the_mouse_wheel_scrolls_it()
    {
        var ui = new UiFixture();
        var area = ui.Element("list", 0, 0, 100, 200, null, typeof(Image), typeof(ScrollRect));
        var content = ui.Element("rows", 0, 0, 0, 0, area);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        // With pivot and anchors at the top, an anchored Y of 0 shows the first rows, and a
        // positive Y moves the content up to reveal lower ones. Vertical position 1 is therefore
        // the top.
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 600);
        var scroll = area.SceneObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovement.Clamped;
        scroll.Inertia = false;
        ui.Runtime.Step();
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);

        // Two wheel steps move 60 units, 30 each. The range is 600 - 200 = 400, so the position
        // falls to 1 - 60 / 400 = 0.85.
        ui.Frame(new InputFrame { MousePosition = new Vector2(50, 100), MouseScroll = new Vector2(0, -2) });
        Assert.Equal(60, content.AnchoredPosition.Y, 3); // two steps towards the bottom of the list
        Assert.Equal(0.85f, scroll.VerticalNormalizedPosition, 4);

        // Ten steps back would be 300 units from an offset of 60, ending at -240, so the clamp has
        // to hold it at 0.
        ui.Frame(new InputFrame { MousePosition = new Vector2(50, 100), MouseScroll = new Vector2(0, 10) });
        Assert.Equal(0, content.AnchoredPosition.Y, 3); // clamped at the top
    }

    [Fact]
    public void A_viewport_mask_clips_drawing_and_pointer_hits()
    {
        var s = new Strip(ScrollMovement.Clamped);
        var inside = s.Ui.Element("inside", 10, 10, 80, 80, s.Content, typeof(Image));
        // On screen this spans x 450 to 530, beyond the viewport's right edge at 250, while the
        // other element spans 60 to 140.
        var outside = s.Ui.Element("outside", 400, 10, 80, 80, s.Content, typeof(Image));

        var items = UIDrawList.Build();
        var drawn = items.Single(i => i.Source.SceneObject == inside.SceneObject);
        Assert.Equal(new Rect(50, 50, 200, 100), drawn.Clip);
        Assert.DoesNotContain(items, i => i.Source.SceneObject == outside.SceneObject);
        Assert.Null(EventSystem.Raycast(new Vector2(470, 80))); // on the element, but outside the viewport

        // The shift brings the outside element to x 50 to 130, so the point at 70 now lies both on
        // it and in the viewport.
        s.Scroll.HorizontalNormalizedPosition = 1; // the content moves 400 to the left
        Assert.Equal("outside", EventSystem.Raycast(new Vector2(70, 80))!.Name);
    }
}
