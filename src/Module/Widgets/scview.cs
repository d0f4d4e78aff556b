using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Module.Widgets;

/// <summary>A scroll area whose content never leaves a circle of half the area's width around the centre.</summary>
public sealed class scview : ScrollRect
{
    public float mRadius;

    /// <summary>The content's position when the drag began; kept for the scene, not used.</summary>
    public Vector2 originPosition;

    protected override void Start()
    {
        base.Start();
        mRadius = RectTransform.Rect.Width / 2f;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (Content) originPosition = Content!.AnchoredPosition;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (!Content) return;
        var at = Content!.AnchoredPosition;
        if (at.Length() > mRadius) Content.AnchoredPosition = Vector2.Normalize(at) * mRadius;
    }
}
