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
        var builder = new DrawListBuilder();
        UIWalk.Graphics((g, clip) => Emit(builder, g, clip));
        return builder.Items;
    }

    public static IReadOnlyList<DrawItem> Build(Canvas canvas)
    {
        var builder = new DrawListBuilder();
        UIWalk.Graphics(canvas, (g, clip) => Emit(builder, g, clip));
        return builder.Items;
    }

    private static void Emit(DrawListBuilder builder, Graphic g, Rect? clip)
    {
        builder.Clip = clip;
        g.Emit(builder);
    }
}
