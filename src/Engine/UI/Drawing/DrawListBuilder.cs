namespace Vantle.Engine.UI;

/// <summary>Collects the draw items of the graphics handed to it, dropping what is invisible or clipped away.</summary>
internal sealed class DrawListBuilder
{
    private readonly List<DrawItem> _items;

    /// <summary>A builder that adds to <paramref name="items"/>, which the caller owns.</summary>
    public DrawListBuilder(List<DrawItem> items) => _items = items;

    public Rect? Clip { get; set; }

    public IReadOnlyList<DrawItem> Items => _items;

    public void Add(DrawItem item)
    {
        if (item.Color.A <= 0f) return;
        if (item.Kind == DrawKind.Quad && (item.ScreenRect.Width <= 0 || item.ScreenRect.Height <= 0)) return;
        if (Clip is { } clip && !UIWalk.Overlaps(clip, item.ScreenRect)) return;
        _items.Add(item with { Clip = Clip });
    }
}
