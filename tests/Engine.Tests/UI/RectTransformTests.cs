/*
 * Checks how a RectTransform turns anchors, pivot, position and size into a screen rectangle, and
 * that offsets, resizing, reparenting, copying and canvas scaling agree with that result. Two
 * theories run tables of placements and offset writes on the fixture's 400 by 300 canvas; the
 * other tests each build a small scene. Elements start with anchors and pivot at the lower left,
 * so their coordinates are plain distances from the parent's corner until a test changes them.
 * AssertRect and AssertVec compare with a small tolerance, and the grid layout tests use
 * AssertRect too.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class RectTransformTests
{
    private static Vector2 V(float x, float y) => new(x, y);

    // anchor min, anchor max, pivot, anchored position, size delta -> screen rectangle inside a 400 x 300 canvas
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        { "centre", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(100, 100), new Rect(150, 100, 100, 100) },
        { "centre moved", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(20, -10), V(100, 50), new Rect(170, 115, 100, 50) },
        { "lower-left corner", V(0, 0), V(0, 0), V(0, 0), V(5, 5), V(50, 40), new Rect(5, 5, 50, 40) },
        { "upper-right corner", V(1, 1), V(1, 1), V(1, 1), V(-5, -5), V(50, 40), new Rect(345, 255, 50, 40) },
        { "upper-left corner, centre pivot", V(0, 1), V(0, 1), V(.5f, .5f), V(30, -20), V(60, 40), new Rect(0, 260, 60, 40) },
        { "stretch", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(0, 0), new Rect(0, 0, 400, 300) },
        { "stretch with margins", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-20, -40), new Rect(10, 20, 380, 260) },
        { "stretch across the top", V(0, 1), V(1, 1), V(.5f, 1), V(0, 0), V(0, 50), new Rect(0, 250, 400, 50) },
        { "stretch down the left, pivot left", V(0, 0), V(0, 1), V(0, .5f), V(10, 0), V(80, -100), new Rect(10, 50, 80, 200) },
    };

    /// <summary>
    /// The size is the span between the anchors plus the size delta, and the pivot sits at the
    /// anchored position from the anchor point. For "centre moved" the pivot is at (200 + 20, 150 -
    /// 10) = (220, 140), and half of 100 x 50 back from it gives (170, 115). For "stretch with
    /// margins" the size is 400 - 20 by 300 - 40.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string _, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 delta, Rect expected)
    {
        var ui = new UiFixture();
        var rt = ui.Element("e", 0, 0, 0, 0);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = delta;

        AssertRect(expected, rt.ScreenRect);
        var corners = rt.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right.
        Assert.Equal(new Vector3(expected.X, expected.Y, 0), corners[0]);
        Assert.Equal(new Vector3(expected.XMax, expected.YMax, 0), corners[2]);
        // offsets are the corners' distances from their anchors
        AssertVec(new Vector2(expected.X, expected.Y) - min * new Vector2(400, 300), rt.OffsetMin);
        // For "stretch with margins" the upper-right corner is at (390, 280) and its anchor at
        // (400, 300), which gives an upper offset of (-10, -20).
        AssertVec(new Vector2(expected.XMax, expected.YMax) - max * new Vector2(400, 300), rt.OffsetMax);
    }

    // start (anchors, pivot, position, size), then offsets written -> screen rectangle
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2?, Vector2?, Rect> OffsetWrites => new()
    {
        // a content strip stretched to its parent's height, growing to the right by its upper-right offset
        { "strip widened by its upper-right offset", V(0, 0), V(0, 1), V(0, .5f), null, V(350, 0), new Rect(0, 0, 350, 300) },
        // a dock stretched to the full height, moved off screen by both horizontal offsets
        { "dock hidden", V(0, 0), V(0, 1), V(0, .5f), V(-(120 + 200), 0), V(-(120 + 200) + 120, 0), new Rect(-320, 0, 120, 300) },
        { "dock shown", V(0, 0), V(0, 1), V(0, .5f), V(0, 0), V(120, 0), new Rect(0, 0, 120, 300) },
        { "full stretch inset", V(0, 0), V(1, 1), V(.5f, .5f), V(10, 20), V(-30, -40), new Rect(10, 20, 360, 240) },
        { "centre anchors, offsets set the corners", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(-50, -25), V(50, 25), new Rect(150, 125, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(OffsetWrites))]
    public void Writing_offsets_moves_the_corners_and_leaves_the_anchors(string _, Vector2 min, Vector2 max, Vector2 pivot, Vector2? offsetMin, Vector2? offsetMax, Rect expected)
    {
        var ui = new UiFixture();
        var rt = ui.Element("e", 0, 0, 0, 0);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        // Zero offsets first put both corners on their anchors, so a null in the table means that
        // the corner stays there. "dock hidden" then has its left edge at -320 and its right edge
        // at -200, which keeps the width at 120.
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        if (offsetMin is { } a) rt.OffsetMin = a;
        if (offsetMax is { } b) rt.OffsetMax = b;

        AssertRect(expected, rt.ScreenRect);
        Assert.Equal(min, rt.AnchorMin);
        Assert.Equal(max, rt.AnchorMax);
        // Read back after both writes, so this also shows that setting the upper offset did not
        // disturb the lower one.
        if (offsetMin is { } a2) AssertVec(a2, rt.OffsetMin);
        if (offsetMax is { } b2) AssertVec(b2, rt.OffsetMax);
    }

    [Fact]
    public void Stretched_children_follow_a_parent_resize_and_children_keep_their_anchor()
    {
        var ui = new UiFixture();
        var panel = ui.Element("panel", 0, 0, 200, 100);
        var fill = ui.Element("fill", 0, 0, 0, 0, panel);
        fill.AnchorMax = Vector2.One;
        // The fill is 10 smaller than its parent on each axis and centred, which leaves a margin
        // of 5 on each side at any parent size.
        fill.SizeDelta = new Vector2(-10, -10);
        fill.Pivot = new Vector2(.5f, .5f);
        fill.AnchoredPosition = Vector2.Zero;
        var badge = ui.Element("badge", 0, 0, 20, 20, panel);
        // The badge hangs by its upper-right corner from the parent's. After the resize it is
        // therefore at 300 - 20 = 280 and 150 - 20 = 130.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;

        panel.SizeDelta = new Vector2(300, 150);

        AssertRect(new Rect(5, 5, 290, 140), fill.ScreenRect);
        AssertRect(new Rect(280, 130, 20, 20), badge.ScreenRect);
    }

    [Fact]
    public void A_scaled_canvas_maps_its_reference_resolution_to_the_screen_and_world_is_screen()
    {
        var ui = new UiFixture(540, 960);
        ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        ui.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        ui.Canvas.ForceUpdate();
        Assert.Equal(0.5f, ui.Canvas.EffectiveScale, 4);
        AssertRect(new Rect(0, 0, 540, 960), ui.Canvas.RectTransform.ScreenRect);
        // Size stays in canvas units while ScreenRect is in pixels; the scale of 0.5 is the factor
        // between them.
        AssertVec(new Vector2(1080, 1920), ui.Canvas.RectTransform.Size);

        var button = ui.Element("b", 100, 200, 200, 100);
        AssertRect(new Rect(50, 100, 100, 50), button.ScreenRect);
        Assert.Equal(new Vector3(50, 100, 0), button.Position); // pivot at its lower-left corner

        // a resize is picked up on the next frame
        ui.Runtime.Screen.Resize(1080, 1920);
        // At 1080 by 1920 the scale becomes 1, so the button's pixel rectangle now equals its
        // canvas units.
        ui.Runtime.Step();
        AssertRect(new Rect(100, 200, 200, 100), button.ScreenRect);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_containment_includes_only_the_lower_left_edges()
    {
        var ui = new UiFixture();
        var rt = ui.Element("e", 100, 50, 80, 40);
        rt.Pivot = new Vector2(.5f, .5f);
        // Moving the pivot to the centre changes what the position refers to, so it is set to the
        // old centre, 100 + 40 and 50 + 20.
        rt.AnchoredPosition = new Vector2(140, 70);
        rt.LocalScale = new Vector3(2, 2, 1); // now 160 x 80 about its centre (140, 70)

        AssertVec(new Vector2(0, 0), rt.ScreenPointToLocalPoint(new Vector2(140, 70))!.Value);
        // Local points are measured from the pivot in unscaled units: (60 - 140) / 2 = -40 and (30
        // - 70) / 2 = -20.
        AssertVec(new Vector2(-40, -20), rt.ScreenPointToLocalPoint(new Vector2(60, 30))!.Value);
        Assert.True(rt.ContainsScreenPoint(new Vector2(60, 30)));
        Assert.True(rt.ContainsScreenPoint(new Vector2(219.9f, 109.9f)));
        // The scaled rectangle spans 60 to 220 across, and its right edge is already outside.
        // Touching neighbours therefore do not both claim a point on their shared edge.
        Assert.False(rt.ContainsScreenPoint(new Vector2(220, 70)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(59, 70)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_place_and_copies_keep_the_layout()
    {
        var ui = new UiFixture();
        var a = ui.Element("a", 10, 10, 100, 100);
        var b = ui.Element("b", 200, 100, 150, 150);
        var child = ui.Element("child", 20, 30, 40, 40, a);
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        // The anchor is the parent's upper-right corner at (110, 110), so the child starts at (60,
        // 60) on the screen.
        child.AnchoredPosition = new Vector2(-50, -50);
        var before = child.ScreenRect;

        // Keeping the world place with the same anchors means that the anchored position has to
        // change: b's upper-right corner is at (350, 250), so it becomes (-290, -190).
        child.SetParent(b, true);
        AssertRect(before, child.ScreenRect);
        Assert.Equal(new Vector2(1, 1), child.AnchorMin);

        var copy = EngineObject.Instantiate(b.SceneObject, ui.Canvas.Transform);
        var copied = (RectTransform)copy.Transform.Find("child")!;
        Assert.IsType<RectTransform>(copy.Transform);
        AssertRect(child.ScreenRect, copied.ScreenRect);
        // Moving the copied child must leave the first one where it is, which shows that they do
        // not share layout values.
        copied.AnchoredPosition += new Vector2(5, 0);
        Assert.NotEqual(child.ScreenRect, copied.ScreenRect);
    }

    [Fact]
    public void Adding_a_UI_component_turns_the_transform_into_a_rectangle_keeping_parent_children_and_place()
    {
        var ui = new UiFixture();
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(ui.Canvas.Transform, false);
        holder.Transform.LocalPosition = new Vector3(30, 40, 0);
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(holder.Transform, false);
        // Kept to show that the conversion replaces the transform object: references taken before
        // the component was added are dead afterwards and have to be read again.
        var old = holder.Transform;

        var image = holder.AddComponent<Image>();

        var rt = Assert.IsType<RectTransform>(holder.Transform);
        Assert.Same(rt, image.RectTransform);
        Assert.False(old.IsAlive);
        Assert.Same(ui.Canvas.Transform, rt.Parent);
        // Parent and child links are both moved to the new transform, or the child would still
        // hang on the dead one.
        Assert.Same(rt, kid.Transform.Parent);
        Assert.Equal(new Vector3(30, 40, 0), rt.LocalPosition);
        Assert.Contains(rt, ui.Canvas.Transform.Children);
        Assert.Same(rt, holder.GetComponent<Transform>());
    }

    [Fact]
    public void Inset_from_an_edge_and_sizing_with_the_current_anchors()
    {
        var ui = new UiFixture();
        var rt = ui.Element("b", 30, 100, 80, 44);
        // An inset changes one axis only, so x and width stay. The current height is passed in
        // because the call sets the size as well.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, 12.5f, rt.Size.Y);
        AssertRect(new Rect(30, 12.5f, 80, 44), rt.ScreenRect);
        // The right inset gives x = 400 - 10 - 50 = 340 and keeps the vertical placement from the
        // call before.
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Right, 10, 50);
        AssertRect(new Rect(340, 12.5f, 50, 44), rt.ScreenRect);

        // a list growing downwards from its top edge keeps its width and anchors
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        // Axis 1 is the vertical one. Both anchors are at the top, so the size delta is the full
        // height, and the pivot on the top edge makes it grow down from 300 to 180. The stretched
        // width keeps a delta of 0.
        rt.SetSizeWithCurrentAnchors(1, 120);
        AssertRect(new Rect(0, 180, 400, 120), rt.ScreenRect);
        Assert.Equal(new Vector2(0, 120), rt.SizeDelta);
    }

    /// <summary>
    /// Each of the four values may differ by less than 0.001, which absorbs float rounding from
    /// scaling and anchor sums.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 1e-3 && Math.Abs(expected.Y - actual.Y) < 1e-3 &&
                    Math.Abs(expected.Width - actual.Width) < 1e-3 && Math.Abs(expected.Height - actual.Height) < 1e-3,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The tolerance applies to the distance between the points, not to each component.
    /// </summary>
    internal static void AssertVec(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");
}
