using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Widgets;

/// <summary>Moves its picture down the screen at 300 units a second, starting again from its first height once it has travelled a screen's height.</summary>
public sealed class moveImage : Behaviour
{
    public const float UnitsPerSecond = 300f;

    public RectTransform? mRect;
    public float x;
    public float y;

    protected override void Start()
    {
        mRect = Transform as RectTransform;
        if (mRect is null) return;
        (x, y) = (mRect.AnchoredPosition.X, mRect.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        if (mRect is null) return;
        y -= Time.DeltaTime * UnitsPerSecond;
        if (MathF.Abs(y) > Screen.Height) y = 0f;
        mRect.AnchoredPosition = new Vector2(x, y);
    }
}
