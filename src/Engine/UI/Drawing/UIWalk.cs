namespace Vantle.Engine.UI;

/// <summary>
/// Visits the graphics of the active root canvases in drawing order (canvases by sorting order,
/// each tree depth first, parents before children, siblings in order) with the clip rectangle
/// their masks impose. Drawing and pointer hits share this order, so what is drawn on top is hit first.
/// </summary>
internal static class UIWalk
{
    public static void Graphics(Action<Graphic, Rect?> visit)
    {
        foreach (var canvas in Canvas.RootCanvases()) Graphics(canvas, visit);
    }

    public static void Graphics(Canvas canvas, Action<Graphic, Rect?> visit)
    {
        canvas.ForceUpdate();
        Visit(canvas.Transform, null, visit);
    }

    private static void Visit(Transform t, Rect? clip, Action<Graphic, Rect?> visit)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var mask = obj.GetComponent<RectMask>();
        if (mask is { IsActiveAndEnabled: true })
            clip = Intersect(clip, mask.RectTransform.ScreenRect);
        foreach (var g in obj.GetComponents<Graphic>())
            if (g.IsActiveAndEnabled) visit(g, clip);
        // The raw list: no copy per element per frame; a dead child reads as inactive and is passed over.
        foreach (var child in t.ChildrenRaw) Visit(child, clip, visit);
    }

    public static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
