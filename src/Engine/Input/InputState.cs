using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// The input of the current frame. A backend or a test queues each frame's input with
/// <see cref="Queue"/>; the runtime applies it at the start of the next frame, and works out
/// which buttons and keys went down or up since the frame before.
/// </summary>
public sealed class InputState
{
    private readonly object _gate = new();
    private InputFrame? _pending;
    private InputFrame _current = new();
    private HashSet<Key> _keysBefore = new();
    private HashSet<MouseButton> _buttonsBefore = new();

    public IReadOnlyList<Touch> Touches => _current.Touches;

    public Vector2 MousePosition => _current.MousePosition;

    public Vector2 MouseScroll => _current.MouseScroll;

    public string TypedText => _current.Text;

    public DeviceOrientation Orientation { get; private set; } = DeviceOrientation.Portrait;

    /// <summary>The text that copy and paste share.</summary>
    public Clipboard Clipboard { get; } = new();

    /// <summary>Sets the input of the next frame; the last call before the frame wins.</summary>
    public void Queue(InputFrame frame)
    {
        lock (_gate) _pending = frame;
    }

    public void SetOrientation(DeviceOrientation orientation) => Orientation = orientation;

    internal void BeginFrame()
    {
        InputFrame next;
        lock (_gate)
        {
            // Without new input, held keys and buttons stay held and fingers that stay down become stationary.
            next = _pending ?? CarryOver(_current);
            _pending = null;
        }
        _keysBefore = _current.Keys;
        _buttonsBefore = _current.MouseButtons;
        _current = next;
        if (next.Orientation is { } o) Orientation = o;
    }

    /// <summary>The input the next frame gets when nothing new arrives: a starting point for scripted input.</summary>
    public InputFrame Continue()
    {
        lock (_gate) return Carry(_pending ?? _current);
    }

    /// <summary>
    /// The next frame's input when nothing new arrived. A frame with nothing that lasts one frame
    /// only (touches, typed text, tapped keys, a scroll, a turn) goes on as it is, so a still frame allocates nothing.
    /// </summary>
    private static InputFrame CarryOver(InputFrame last) =>
        last.Touches.Count == 0 && last.Text.Length == 0 && last.KeysPressed.Count == 0 && last.MouseScroll == Vector2.Zero && last.Orientation is null ? last : Carry(last);

    private static InputFrame Carry(InputFrame last) => new()
    {
        MousePosition = last.MousePosition,
        MouseButtons = new HashSet<MouseButton>(last.MouseButtons),
        Keys = new HashSet<Key>(last.Keys),
        Touches = last.Touches
            .Where(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            .Select(t => t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero })
            .ToList(),
    };

    public bool GetKey(Key key) => _current.Keys.Contains(key);

    public bool GetKeyDown(Key key) => (_current.Keys.Contains(key) && !_keysBefore.Contains(key)) || _current.KeysPressed.Contains(key);

    public bool GetKeyUp(Key key) => !_current.Keys.Contains(key) && _keysBefore.Contains(key);

    public bool GetMouseButton(MouseButton button) => _current.MouseButtons.Contains(button);

    public bool GetMouseButtonDown(MouseButton button) => _current.MouseButtons.Contains(button) && !_buttonsBefore.Contains(button);

    public bool GetMouseButtonUp(MouseButton button) => !_current.MouseButtons.Contains(button) && _buttonsBefore.Contains(button);
}

/// <summary>The current runtime's input.</summary>
public static class Input
{
    private static InputState State => Runtime.Ambient.Input;

    public static int TouchCount => State.Touches.Count;

    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScroll => State.MouseScroll;

    public static string TypedText => State.TypedText;

    public static DeviceOrientation DeviceOrientation => State.Orientation;

    public static Clipboard Clipboard => State.Clipboard;

    /// <summary>Whether a text field is being edited: its keys are typing, not commands.</summary>
    public static bool TextFieldFocused => UI.EventSystem.Current?.Selected?.GetComponent<UI.InputField>() is { IsFocused: true };

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool GetMouseButton(MouseButton button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(MouseButton button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(MouseButton button) => State.GetMouseButtonUp(button);

    public static bool GetMouseButton(int button) => State.GetMouseButton((MouseButton)button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown((MouseButton)button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp((MouseButton)button);
}
