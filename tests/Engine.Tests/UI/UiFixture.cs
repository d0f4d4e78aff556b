using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

/// <summary>A runtime with an event system and a pixel-for-unit canvas filling its screen, and helpers to make elements and drive pointers.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 400, int height = 300)
    {
        Runtime = new Runtime(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        Events = new SceneObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        Canvas = new SceneObject("Canvas", typeof(Canvas)).GetComponent<Canvas>()!;
    }

    public Runtime Runtime { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    /// <summary>An element under <paramref name="parent"/> (the canvas by default) with its lower-left corner at (x, y) and the given size, anchored to the parent's lower-left corner.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, Transform? parent = null, params Type[] components)
    {
        var obj = new SceneObject(name, components);
        var rt = (RectTransform)obj.AddComponent(typeof(RectTransform));
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public void Frame(InputFrame input)
    {
        Runtime.Input.Queue(input);
        Runtime.Step();
    }

    public void Touch(int finger, float x, float y, TouchPhase phase, Vector2 delta = default) =>
        Frame(new InputFrame { Touches = { new Touch(finger, new Vector2(x, y), delta, phase) } });

    /// <summary>A finger that goes down at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames and lifts there.</summary>
    public void Swipe(Vector2 from, Vector2 to, int steps = 4, int finger = 0)
    {
        Touch(finger, from.X, from.Y, TouchPhase.Began);
        var last = from;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Touch(finger, p.X, p.Y, TouchPhase.Moved, p - last);
            last = p;
        }
        Touch(finger, to.X, to.Y, TouchPhase.Ended);
    }

    public void Tap(float x, float y, int finger = 0)
    {
        Touch(finger, x, y, TouchPhase.Began);
        Touch(finger, x, y, TouchPhase.Ended);
    }

    public void Mouse(float x, float y, bool left) =>
        Frame(new InputFrame { MousePosition = new Vector2(x, y), MouseButtons = left ? new HashSet<MouseButton> { MouseButton.Left } : new HashSet<MouseButton>() });
}
