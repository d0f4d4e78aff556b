/*
 * Checks when the window reuses the pixels of an overlay's retained region and when it has them
 * painted again. Owner registers a region with the host and counts its paint callbacks, so a test
 * can compare that count and the Kept flag with the pixels actually displayed. The frames form one
 * running history: each expected count includes the draws before it, and steps cannot be moved
 * without changing the later numbers.
 */
using Raylib_cs;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using static Vantle.Engine.Desktop.Tests.Fixtures;
using Color32 = Vantle.Engine.Color32;

namespace Vantle.Engine.Desktop.Tests;

public class RetainedRegionTests
{
    /// <summary>
    /// Taken from the default options, so the tests follow the window's own colour.
    /// </summary>
    private static readonly Color32 WindowBackground = new DesktopOptions().WindowBackground;

    [WindowFact]
    public void A_region_is_kept_while_unchanged_and_drawn_again_when_it_changes_the_layout_changes_or_the_window_lost_it()
    {
        using var w = new WindowFixture(400, 300);
        // A strip down the right-hand edge, clear of the view in the middle.
        var owner = new Owner(w.Host, layout => new RectInt(layout.WindowWidth - 60, 0, 60, layout.WindowHeight));
        w.Host.Overlays.Add(owner);
        // A function rather than a value, because each check needs the pixel of the latest frame.
        // The strip covers x = 340 to 400, so 370 is its middle.
        Color32 Shown() => DisplayedPixels.At(370, 10);

        w.Host.RunFrame();
        Assert.Equal(1, owner.Draws);
        // Five frames with the same version and layout must leave the count at 1.
        for (int i = 0; i < 5; i++) w.Host.RunFrame();
        Assert.Equal(1, owner.Draws);
        Assert.True(owner.Region.Kept);
        Assert.True(Near(Shown(), Red, 1), $"{Shown()}");
        // The left margin, outside both view and strip, must keep the window's background as well.
        Assert.True(Near(DisplayedPixels.At(20, 150), WindowBackground), $"{DisplayedPixels.At(20, 150)}");

        (owner.Version, owner.Colour) = (2, Blue);
        // The new version is what calls for the repaint; the new colour proves that the repaint
        // reached the screen.
        w.Host.RunFrame();
        Assert.Equal(2, owner.Draws);
        Assert.True(Near(Shown(), Blue, 1), $"{Shown()}");

        // A back buffer that did not survive the swap: the frame draws the region in full, not the green left there.
        Rlgl.ClearColor(Green.R, Green.G, Green.B, 255);
        Rlgl.ClearScreenBuffers();
        w.Host.RunFrame();
        Assert.Equal(3, owner.Draws);
        Assert.False(owner.Region.Kept);
        Assert.True(Near(Shown(), Blue, 1), $"{Shown()}");
        Assert.True(Near(DisplayedPixels.At(20, 150), WindowBackground), $"{DisplayedPixels.At(20, 150)}");

        // A frame read back whole, and a turn to landscape, draw it in full too.
        w.Frame(h => h.ReadWindowPixels());
        Assert.Equal(4, owner.Draws);
        // An ordinary frame after the read-back reuses the region again, so the count stays at 4.
        w.Host.RunFrame();
        Assert.Equal(4, owner.Draws);
        w.Runtime.Input.SetOrientation(DeviceOrientation.LandscapeLeft);
        w.Host.RunFrame();
        Assert.Equal(5, owner.Draws);

        // Once it is not shown, the window clears its place.
        owner.Shown = false;
        // With no area the owner paints nothing, so the background seen here comes from the
        // window's own clearing.
        w.Host.RunFrame();
        Assert.True(Near(Shown(), WindowBackground), $"{Shown()}");
    }

    [WindowFact]
    public void Where_the_view_reaches_under_a_kept_region_that_part_is_drawn_again_over_it()
    {
        using var w = new WindowFixture(400, 300);
        var owner = new Owner(w.Host, _ => new RectInt(0, 0, 150, 300));
        w.Host.Overlays.Add(owner);
        w.Host.Background = new StillImage(Solid(4, 4, Yellow));
        for (int i = 0; i < 4; i++) w.Host.RunFrame();

        var view = w.Host.Layout;
        // The overlap is the premise of this test: without it there would be no damage to check.
        Assert.True(view.X < 150);
        Assert.True(owner.Region.Kept);
        // The damage is the overlap alone, not the whole region. Were the view to begin at x =
        // 116, it would be 34 wide and as high as the view.
        Assert.Equal([new RectInt(view.X, view.Y, 150 - view.X, view.Height)], owner.Region.Damage);
        // Three places in turn: the overlap, where the region must lie over the view; the region
        // beside the view; and the view beyond the region's edge at 150.
        Assert.True(Near(DisplayedPixels.At(view.X + 5, 150), Red, 1), $"{DisplayedPixels.At(view.X + 5, 150)}");
        Assert.True(Near(DisplayedPixels.At(40, 150), Red, 1), $"{DisplayedPixels.At(40, 150)}");
        Assert.True(Near(DisplayedPixels.At(160, 150), Yellow), $"{DisplayedPixels.At(160, 150)}");
    }

    [WindowFact]
    public void The_background_is_cleared_again_while_something_without_a_region_draws_beside_the_view()
    {
        using var w = new WindowFixture(400, 300);
        w.Host.Overlays.Add(new Owner(w.Host, _ => new RectInt(0, 0, 40, 300)));
        var panel = new MarkingPanel();
        w.Host.SidePanel = panel;
        for (int i = 0; i < 3; i++) w.Host.RunFrame();
        // The centre of the panel's square, which starts 10 in from the panel's left edge and from
        // the top and is 20 wide.
        var at = (X: w.Host.Layout.PanelX + 20, Y: 20);
        Assert.True(Near(DisplayedPixels.At(at.X, at.Y), Yellow, 1), $"{DisplayedPixels.At(at.X, at.Y)}");

        // The panel reports no change to anyone, so its old square disappears only if the window
        // clears that place by itself.
        panel.Marking = false;
        w.Host.RunFrame();
        Assert.True(Near(DisplayedPixels.At(at.X, at.Y), WindowBackground), $"{DisplayedPixels.At(at.X, at.Y)}");
    }

    /// <summary>A side panel of its own drawing, no region: a yellow square in its corner while it marks.</summary>
    private sealed class MarkingPanel : ISidePanel
    {
        public bool Marking { get; set; } = true;

        public void Draw(Rectangle area)
        {
            if (Marking) Raylib.DrawRectangle((int)area.X + 10, 10, 20, 20, new Raylib_cs.Color(Yellow.R, Yellow.G, Yellow.B, (byte)255));
        }
    }

    /// <summary>Draws its region in one colour, counting how often the window had it drawn.</summary>
    private sealed class Owner : IWindowOverlay
    {
        /// <summary>
        /// The placement reads Shown each time it is evaluated, so switching it off later withdraws
        /// the area by returning null.
        /// </summary>
        public Owner(DesktopHost host, Func<ViewportLayout, RectInt?> place) => Region = host.Retain(this, layout => Shown ? place(layout) : null);

        public RetainedRegion Region { get; }

        public int Version { get; set; } = 1;

        public Color32 Colour { get; set; } = Red;

        public bool Shown { get; set; } = true;

        /// <summary>
        /// Raised inside the paint callback, so it counts real repaints and not calls to Draw.
        /// </summary>
        public int Draws { get; private set; }

        public void KeysPressed(IReadOnlySet<Key> pressed)
        {
        }

        public void Draw(ViewportLayout layout)
        {
            if (Region.Area is not { } a) return;
            // Paint is told the version and not the colour, so whoever changes Colour must change
            // Version too. The callback runs when the region needs painting and is skipped while
            // its pixels are kept.
            Region.Paint(Version, _ =>
            {
                Draws++;
                Raylib.DrawRectangle(a.X, a.Y, a.Width, a.Height, new Raylib_cs.Color(Colour.R, Colour.G, Colour.B, (byte)255));
            });
        }
    }
}
