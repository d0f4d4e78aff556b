using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Engine.Desktop.Tests;

public class ViewportLayoutTests
{
    [Theory]
    [InlineData(1280, 860, 420, false, 376, 0, 484, 860)]   // portrait, against the panel
    [InlineData(1920, 1080, 420, false, 892, 0, 608, 1080)] // a larger window: still no band before the panel
    [InlineData(1280, 860, 0, true, 0, 70, 1280, 720)]     // landscape, as wide as the window
    [InlineData(1280, 860, 420, true, 0, 188, 860, 484)]   // landscape, the panel's room limits the width
    [InlineData(500, 860, 420, false, 0, 208, 250, 444)]   // the panel never takes more than half
    public void The_view_has_a_phones_aspect_against_the_panel(int w, int h, int panel, bool landscape, int x, int y, int vw, int vh)
    {
        var layout = ViewportLayout.Compute(w, h, panel, landscape, 9f / 16f);
        Assert.Equal((x, y, vw, vh), (layout.X, layout.Y, layout.Width, layout.Height));
        if (panel > 0) Assert.Equal(layout.PanelX, layout.X + layout.Width);
    }

    [Fact]
    public void Window_and_view_points_turn_into_each_other()
    {
        var layout = ViewportLayout.Compute(1280, 860, 420, false, 9f / 16f);
        Assert.Equal(new Vector2(0, 859), layout.WindowToViewport(new Vector2(376, 0)));
        Assert.Equal(new Vector2(10, 0), layout.WindowToViewport(new Vector2(386, 859)));
        var r = layout.ViewportToWindow(new Rect(10, 20, 100, 50));
        Assert.Equal((386f, 790f, 100f, 50f), (r.X, r.Y, r.Width, r.Height));
    }

    [Theory]
    [InlineData(69, false)]   // the row above the view
    [InlineData(70, true)]    // the view's top row
    [InlineData(789, true)]   // its bottom row
    [InlineData(790, false)]  // the row below it
    public void Only_the_views_own_rows_start_a_finger(int windowRow, bool starts)
    {
        var layout = ViewportLayout.Compute(1280, 860, 0, true, 9f / 16f);
        // The view covers window rows 70 to 789. Row 69 turns into 720, one past the last view
        // row, and row 790 into -1, so both miss by a single pixel.
        var point = layout.WindowToViewport(new Vector2(640, windowRow));
        var mapper = new InputMapper();
        var size = new Vector2(layout.Width, layout.Height);
        // A frame with the button up at the same point comes first, so the next one is plainly a
        // new press.
        mapper.Map(new RawInputSample { ViewportSize = size, Mouse = point });
        var frame = mapper.Map(new RawInputSample { ViewportSize = size, Mouse = point, Left = true });
        Assert.Equal(starts, frame.Touches.Count == 1);
        if (starts) Assert.Equal(789 - windowRow, frame.Touches[0].Position.Y);
    }
}
