using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Scenes;

/// <summary>
/// Places rectangles one way while the phone is upright and another while it lies on its side:
/// each frame the screen's shape decides, and a change of shape moves them.
/// </summary>
internal sealed class OrientationLayout : Behaviour
{
    private readonly List<(RectTransform Rect, Placement Upright, Placement OnItsSide)> _rects = new();
    private bool? _landscape;

    /// <summary>Keeps <paramref name="rect"/> where it is now while upright, and puts it at <paramref name="onItsSide"/> in landscape.</summary>
    public void Add(RectTransform rect, Placement onItsSide)
    {
        _rects.Add((rect, Placement.Of(rect), onItsSide));
        _landscape = null;
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        bool landscape = Screen.Width > Screen.Height;
        if (landscape == _landscape) return;
        _landscape = landscape;
        foreach (var (rect, upright, onItsSide) in _rects) (landscape ? onItsSide : upright).Apply(rect);
    }
}

/// <summary>Where a rectangle sits: its pivot on <see cref="Anchor"/> of its parent, moved by <see cref="Position"/>, of <see cref="Size"/>.</summary>
internal readonly record struct Placement(Vector2 Anchor, Vector2 Position, Vector2 Size)
{
    public static Placement Of(RectTransform rect) => new(rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);

    public void Apply(RectTransform rect)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Anchor;
        rect.AnchoredPosition = Position;
        rect.SizeDelta = Size;
    }
}
