using System.Numerics;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Makes a phone's input out of the desktop's: the left button is one finger; the right button
/// holds two fingers mirrored about the point where it went down (pinch and twist); Shift with
/// the left button holds two fingers side by side (two-finger drag); a middle click is a
/// two-finger tap. Real touch points, when the window reports any, are the fingers instead.
/// Keys pass through as held keys, and O turns the phone to its next orientation; while
/// <see cref="TextEntry"/> is on, the keys that type characters reach the module as typed text
/// only (unless Control is held, for the editing commands), so typing into a field neither moves
/// nor turns the phone. Keys tapped between two frames still count as pressed.
/// </summary>
public sealed class InputMapper
{
    private static readonly DeviceOrientation[] OrientationCycle =
    {
        DeviceOrientation.Portrait,
        DeviceOrientation.LandscapeLeft,
        DeviceOrientation.PortraitUpsideDown,
        DeviceOrientation.LandscapeRight,
    };

    private readonly FingerTracker _fingers = new();
    private readonly List<(ContactKey, Vector2)> _contacts = new();
    private MouseGesture _gesture;
    private Vector2 _anchor;
    private bool _wasLeft, _wasRight, _wasMiddle, _wasO;

    /// <param name="fingerSpacing">Pixels between the two fingers of the two-finger gestures when they begin.</param>
    public InputMapper(float fingerSpacing = 120f)
    {
        if (!(fingerSpacing > 0f)) throw new ArgumentOutOfRangeException(nameof(fingerSpacing), "finger spacing must be positive");
        FingerSpacing = fingerSpacing;
    }

    public float FingerSpacing { get; }

    /// <summary>The orientation that O turns on from; the host sets it to the engine's before each frame.</summary>
    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.Portrait;

    /// <summary>Whether a text field has the keyboard; the host sets it before each frame.</summary>
    public bool TextEntry { get; set; }

    public static bool IsLandscape(DeviceOrientation orientation) =>
        orientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;

    /// <summary>The phone's input for this frame; its orientation is set only on the frame that O turns it.</summary>
    public InputFrame Map(RawInputSample sample)
    {
        var keys = new HashSet<Key>(sample.Keys);
        var pressed = new HashSet<Key>(sample.KeysPressed);
        // With Control held the letters are editing commands (select all, copy, cut, paste), not typing.
        if (TextEntry && !keys.Contains(Key.LeftControl) && !keys.Contains(Key.RightControl))
        {
            keys.RemoveWhere(TypesCharacter);
            pressed.RemoveWhere(TypesCharacter);
        }
        bool turn = !TextEntry && (sample.KeysPressed.Contains(Key.O) || (sample.Keys.Contains(Key.O) && !_wasO));
        if (turn) Orientation = OrientationCycle[(Array.IndexOf(OrientationCycle, Orientation) + 1) % OrientationCycle.Length];
        _wasO = sample.Keys.Contains(Key.O);

        _contacts.Clear();
        if (sample.TouchPoints.Count > 0)
        {
            // A touch screen also moves the pointer; its own points are the truth while it is touched.
            _gesture = MouseGesture.None;
            foreach (var p in sample.TouchPoints)
                if (_fingers.IsDown(ContactKey.Screen(p.Id)) || Inside(p.Position, sample.ViewportSize))
                    _contacts.Add((ContactKey.Screen(p.Id), p.Position));
        }
        else
        {
            UpdateGesture(sample);
            AddMouseContacts(sample.Mouse);
        }
        _wasLeft = sample.Left;
        _wasRight = sample.Right;
        _wasMiddle = sample.Middle;

        var frame = new InputFrame
        {
            Touches = _fingers.Update(_contacts),
            MousePosition = sample.Mouse,
            MouseScroll = sample.Scroll,
            Keys = keys,
            KeysPressed = pressed,
            Text = sample.Text,
            Orientation = turn ? Orientation : null,
        };
        if (sample.Left) frame.MouseButtons.Add(MouseButton.Left);
        if (sample.Right) frame.MouseButtons.Add(MouseButton.Right);
        if (sample.Middle) frame.MouseButtons.Add(MouseButton.Middle);
        return frame;
    }

    private void UpdateGesture(RawInputSample s)
    {
        switch (_gesture)
        {
            case MouseGesture.OneFinger or MouseGesture.ParallelFingers when !s.Left:
            case MouseGesture.MirroredFingers when !s.Right:
            case MouseGesture.TwoFingerTap:
                _gesture = MouseGesture.None;
                return;
            case not MouseGesture.None:
                return;
        }
        // Only a press that lands on the view starts fingers; the gesture keeps its kind until its button comes up.
        if (!Inside(s.Mouse, s.ViewportSize)) return;
        bool shift = s.Keys.Contains(Key.LeftShift) || s.Keys.Contains(Key.RightShift);
        if (s.Left && !_wasLeft) _gesture = shift ? MouseGesture.ParallelFingers : MouseGesture.OneFinger;
        else if (s.Right && !_wasRight) _gesture = MouseGesture.MirroredFingers;
        else if (s.Middle && !_wasMiddle) _gesture = MouseGesture.TwoFingerTap;
        _anchor = s.Mouse;
    }

    private void AddMouseContacts(Vector2 mouse)
    {
        var half = new Vector2(FingerSpacing / 2f, 0f);
        switch (_gesture)
        {
            case MouseGesture.OneFinger:
                _contacts.Add((ContactKey.Mouse(0), mouse));
                break;
            case MouseGesture.ParallelFingers or MouseGesture.TwoFingerTap:
                _contacts.Add((ContactKey.Mouse(0), mouse - half));
                _contacts.Add((ContactKey.Mouse(1), mouse + half));
                break;
            case MouseGesture.MirroredFingers:
                // The fingers start apart and the pointer carries the first; they never meet, so a pinch ratio stays finite.
                var arm = mouse - _anchor + half;
                if (arm.Length() < 1f) arm = arm == Vector2.Zero ? Vector2.UnitX : Vector2.Normalize(arm);
                _contacts.Add((ContactKey.Mouse(0), _anchor + arm));
                _contacts.Add((ContactKey.Mouse(1), _anchor - arm));
                break;
        }
    }

    private static bool TypesCharacter(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9 or Key.Space or Key.Minus or Key.Equals or Key.Comma or Key.Period or Key.Slash;

    private static bool Inside(Vector2 p, Vector2 size) => p.X >= 0f && p.Y >= 0f && p.X < size.X && p.Y < size.Y;
}
