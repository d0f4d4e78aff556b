using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>
/// A rectangle of the window that its owner draws opaque, all of it, and that the window keeps
/// from one frame to the next while what it shows stays the same: the frame's clear leaves it
/// alone and the owner draws nothing there, or only the parts that changed. GL does not promise
/// that the window's back buffer still holds the last frame once it was shown, so each frame
/// the window reads one pixel of the region, whose lowest bits it set to a count of frames when
/// the last frame ended; whenever that pixel is not as it was left, and on a resize, a change of
/// the layout or of full screen and a frame read back whole, the region is not kept and its owner
/// draws all of it. Made by <see cref="DesktopHost.Retain"/>.
/// </summary>
public sealed class RetainedRegion
{
    // One bit of each of red, green and blue: eight frames before the count comes round again.
    private const int CountMask = 0x010101;

    private readonly Func<ViewportLayout, RectInt?> _place;
    private readonly List<RectInt> _damage = new();
    private int _version;
    private bool _paintedThisFrame;
    private RectInt? _left;
    private Color32 _mark;
    private int _count;

    internal RetainedRegion(object owner, Func<ViewportLayout, RectInt?> place) => (Owner, _place) = (owner, place);

    /// <summary>The side panel or overlay that draws the region.</summary>
    internal object Owner { get; }

    /// <summary>Whether the region stands somewhere else this frame than it was left at the end of the last, or went.</summary>
    internal bool Moved { get; private set; }

    /// <summary>Where the region is this frame, in window pixels from the top-left corner (y down); null while it is not shown.</summary>
    public RectInt? Area { get; private set; }

    /// <summary>Whether the window still holds, in <see cref="Area"/>, what the owner left there last frame, apart from <see cref="Damage"/>.</summary>
    public bool Kept { get; private set; }

    /// <summary>The parts of a kept region that are drawn again this frame: what the window drew over before the owner's turn, and what the owner marked changed.</summary>
    public IReadOnlyList<RectInt> Damage => _damage;

    /// <summary>Marks a part of the region as changed this frame (window pixels, y down): a kept region's owner draws it again in <see cref="Paint"/>.</summary>
    public void Invalidate(RectInt part)
    {
        if (Area is { } area && Intersect(area, part) is { } inside) _damage.Add(inside);
    }

    /// <summary>
    /// Draws the region: all of it when it is not kept or <paramref name="version"/> is not the
    /// one last drawn in full, else only its damaged parts, each under a scissor; nothing at all
    /// when it is kept undamaged. <paramref name="draw"/> draws the region as though nothing were
    /// there, opaque, at least in the part it is given (the whole area, or a damaged part): copies
    /// of pixels (framebuffer blits) go faster cut to that part than left to the scissor.
    /// </summary>
    public void Paint(int version, Action<RectInt> draw)
    {
        if (Area is not { } area) return;
        _paintedThisFrame = true;
        if (!Kept || version != _version)
        {
            _version = version;
            draw(area);
            return;
        }
        foreach (var part in _damage)
        {
            Raylib.BeginScissorMode(part.X, part.Y, part.Width, part.Height);
            draw(part);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Places the region for the frame, not kept yet; when <paramref name="check"/> holds and it
    /// is where the last frame left it, <see cref="Held"/> tells whether its pixel is as that frame left it.
    /// </summary>
    internal void Place(ViewportLayout layout, bool check)
    {
        _damage.Clear();
        (_paintedThisFrame, Kept, Held) = (false, false, null);
        Area = _place(layout) is { Width: > 0, Height: > 0 } area ? area : null;
        var left = _left;
        _left = null;
        Moved = left is not null && left != Area;
        if (check && left is { } at && !Moved) Held = ReadMark(layout, at) == _mark;
    }

    /// <summary>Whether the region's pixel was found as the last frame left it; null when there was nothing to look at.</summary>
    internal bool? Held { get; private set; }

    internal void Keep() => Kept = true;

    internal void Unkeep() => Kept = false;

    /// <summary>Counts the region as drawn this frame without a <see cref="Paint"/>: the window's own background.</summary>
    internal void Painted() => _paintedThisFrame = Area is not null;

    /// <summary>Once the frame is drawn, before it is shown: the region's pixel takes this frame's count, if its owner drew it.</summary>
    internal void End(ViewportLayout layout)
    {
        if (!_paintedThisFrame || Area is not { } area) return;
        var seen = ReadMark(layout, area);
        _count = (_count + 1) & 7;
        int bits = (_count & 1) | ((_count & 2) << 7) | ((_count & 4) << 14);
        int rgb = (seen.R | (seen.G << 8) | (seen.B << 16)) & ~CountMask | bits;
        _mark = new Color32((byte)rgb, (byte)(rgb >> 8), (byte)(rgb >> 16), 255);
        var (x, y) = MarkPixel(layout, area);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, 1, 1);
        Rlgl.ClearColor(_mark.R, _mark.G, _mark.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        _left = area;
    }

    /// <summary>The part of <paramref name="a"/> that <paramref name="b"/> covers, if any.</summary>
    internal static RectInt? Intersect(RectInt a, RectInt b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new RectInt(x0, y0, x1 - x0, y1 - y0) : null;
    }

    /// <summary>The window outside <paramref name="holes"/> as rectangles, band by band from the top (window pixels, y down), without allocating.</summary>
    internal static void Around(int width, int height, IReadOnlyList<RectInt> holes, List<RectInt> into)
    {
        into.Clear();
        Span<int> edges = stackalloc int[2 * holes.Count + 2];
        Span<(int X, int XMax)> spans = stackalloc (int, int)[holes.Count];
        edges[0] = 0;
        edges[1] = height;
        for (int i = 0; i < holes.Count; i++)
        {
            edges[2 + 2 * i] = Math.Clamp(holes[i].Y, 0, height);
            edges[3 + 2 * i] = Math.Clamp(holes[i].YMax, 0, height);
        }
        edges.Sort();
        int top = 0;
        foreach (int bottom in edges)
        {
            if (bottom <= top) continue;
            int n = 0;
            for (int i = 0; i < holes.Count; i++)
                if (holes[i].Y <= top && holes[i].YMax >= bottom) spans[n++] = (holes[i].X, holes[i].XMax);
            spans[..n].Sort();
            int x = 0;
            foreach (var (x0, x1) in spans[..n])
            {
                if (x0 > x) into.Add(new RectInt(x, top, Math.Min(x0, width) - x, bottom - top));
                x = Math.Max(x, x1);
            }
            if (x < width) into.Add(new RectInt(x, top, width - x, bottom - top));
            top = bottom;
        }
    }

    // The region's lower-left pixel, in the window's GL rows, which count from the bottom.
    private static (int X, int Y) MarkPixel(ViewportLayout layout, RectInt area) => (area.X, layout.WindowHeight - area.YMax);

    private static Color32 ReadMark(ViewportLayout layout, RectInt area)
    {
        var (x, y) = MarkPixel(layout, area);
        Span<Color32> pixel = stackalloc Color32[1];
        FramebufferReader.Read(0, new RectInt(x, y, 1, 1), pixel);
        return pixel[0] with { A = 255 };
    }
}
