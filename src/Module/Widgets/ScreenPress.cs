using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Widgets;

/// <summary>A press that lands on the camera picture rather than on the interface, as the scenes' controls test for it.</summary>
public static class ScreenPress
{
    /// <summary>Whether the mouse is a pointer of its own here (a desktop), not only a touch screen.</summary>
    public static bool IsDesktop => Application.Platform is RuntimePlatform.LinuxDesktop or RuntimePlatform.WindowsDesktop or RuntimePlatform.MacDesktop;

    /// <summary>The primary mouse button went down this frame on a desktop, away from the interface.</summary>
    public static bool MouseOutsideUi() =>
        IsDesktop && Input.GetMouseButtonDown(MouseButton.Left) && EventSystem.Current?.IsPointerOverGameObject() != true;

    /// <summary>The first touch began this frame away from the interface.</summary>
    public static bool TouchOutsideUi(bool onlyOne)
    {
        var touches = Input.Touches;
        if (touches.Count == 0 || (onlyOne && touches.Count != 1) || touches[0].Phase != TouchPhase.Began) return false;
        return EventSystem.Current?.IsPointerOverGameObject(touches[0].FingerId) != true;
    }
}
