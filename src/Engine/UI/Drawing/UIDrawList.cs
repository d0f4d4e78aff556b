namespace Vantle.Engine.UI;

/// <summary>
/// The read-only model the window backend draws the UI from: once per frame, after the late
/// steps, it asks for the items and draws them in order over the scene.
/// </summary>
public static class UIDrawList
{
    /// <summary>Every active root canvas's items, in drawing order.</summary>
    public static IReadOnlyList<DrawItem> Build()
    {
        var items = new List<DrawItem>();
        Build(items);
        return items;
    }

    /// <summary>Every active root canvas's items, in drawing order, into <paramref name="items"/>, which is cleared first; for a backend that draws every frame.</summary>
    public static void Build(List<DrawItem> items)
    {
        items.Clear();
        var emit = new Emitter(new DrawListBuilder(items));
        UIWalk.Graphics(Runtime.Ambient, ref emit);
    }

    public static IReadOnlyList<DrawItem> Build(Canvas canvas)
    {
        var items = new List<DrawItem>();
        var emit = new Emitter(new DrawListBuilder(items));
        UIWalk.Graphics(canvas, ref emit);
        return items;
    }

    private readonly struct Emitter(DrawListBuilder builder) : IGraphicVisitor
    {
        public void Visit(Graphic graphic, Rect? clip)
        {
            builder.Clip = clip;
            graphic.Emit(builder);
        }
    }
}
