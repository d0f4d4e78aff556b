using System.Collections;
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Editing;
using Vantle.Module.Widgets;

namespace Vantle.Module.Editing;

/// <summary>
/// The panel that holds the map list. It slides off the left edge and back (at once, no
/// animation); while it is shown the prop dragger drags over the map instead of moving freely,
/// and a press on the camera picture hides it.
/// </summary>
public sealed class MapDockController : Behaviour
{
    public Dragger? dragger;
    public bool isShowed = true;

    private RectTransform? rectTransform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    /// <summary>The per-frame step waits until the scene has given the list its maps.</summary>
    protected override void Start() => Enabled = false;

    protected override void Update()
    {
        if (isShowed && (ScreenPress.MouseOutsideUi() || ScreenPress.TouchOutsideUi(onlyOne: false))) ShowAndHide(true);
    }

    /// <summary>Shows a hidden dock and hides a shown one; the argument is not used.</summary>
    public void ShowAndHide(bool ignored)
    {
        StopAllRoutines();
        if (isShowed)
        {
            StartRoutine(MoveTo(HiddenOffset));
            if (dragger) dragger!.SetFreeMove(true);
        }
        else
        {
            StartRoutine(MoveTo(0f));
            if (dragger)
            {
                dragger!.SetFreeMove(false);
                dragger.StopEdit();
            }
        }
        isShowed = !isShowed;
    }

    /// <summary>Bound to the button that opens and closes the list.</summary>
    public void clickjrecord() => ShowAndHide(true);

    public void Show1()
    {
    }

    public void hide1()
    {
    }

    private float HiddenOffset => -((rectTransform?.Rect.Width ?? 0f) + 0.5f * Screen.Width);

    private IEnumerator MoveTo(float x)
    {
        if (rectTransform is { } rt)
        {
            rt.OffsetMin = new Vector2(x, rt.OffsetMin.Y);
            rt.OffsetMax = new Vector2(x, rt.OffsetMax.Y);
        }
        yield return null;
    }
}
