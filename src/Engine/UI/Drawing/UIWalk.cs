namespace Vantle.Engine.UI;

/// <summary>
/// Visits the graphics of the active root canvases in drawing order (canvases by sorting order,
/// each tree depth first, parents before children, siblings in order) with the clip rectangle
/// their masks impose. Drawing and pointer hits share this order, so what is drawn on top is hit first.
/// The visitor is a struct handed down by reference, so a walk (every frame, for every pointer)
/// allocates nothing.
/// </summary>
internal static class UIWalk
{
    public static void Graphics<TVisitor>(Runtime runtime, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var canvases = runtime.UiScratch.TakeCanvases();
        try
        {
            Canvas.RootCanvases(runtime, canvases);
            foreach (var canvas in canvases) Graphics(canvas, ref visitor);
        }
        finally
        {
            runtime.UiScratch.GiveBack(canvases);
        }
    }

    public static void Graphics<TVisitor>(Canvas canvas, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        canvas.ForceUpdate();
        Visit(canvas.Transform, null, ref visitor);
    }

    private static void Visit<TVisitor>(Transform t, Rect? clip, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var mask = obj.GetComponent<RectMask>();
        if (mask is { IsActiveAndEnabled: true })
            clip = Intersect(clip, mask.RectTransform.ScreenRect);
        // The raw lists: visitors are the engine's own and change no component or child.
        foreach (var c in obj.ComponentsRaw)
            if (c.IsAlive && c is Graphic { IsActiveAndEnabled: true } g) visitor.Visit(g, clip);
        // A dead child reads as inactive and is passed over.
        foreach (var child in t.ChildrenRaw) Visit(child, clip, ref visitor);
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

/// <summary>What a <see cref="UIWalk"/> does with each graphic it visits.</summary>
internal interface IGraphicVisitor
{
    void Visit(Graphic graphic, Rect? clip);
}
