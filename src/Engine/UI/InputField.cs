namespace Vantle.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A press on it while interactable makes it the event
/// system's selected object and starts editing with the caret at the end; while editing it takes
/// the frame's typed text and the editing keys (backspace, delete, left, right, home, end, which
/// repeat while held; Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through
/// the clipboard; enter ends a one-line field, escape ends it and restores the text it started
/// with). A press anywhere else ends editing, except on a control beside the field in its own
/// panel (see <see cref="EventSystem"/>). Every change of <see cref="Text"/>, typed or set by
/// code, raises <see cref="OnValueChanged"/>; the end of editing raises <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    private string _text = "";
    private string _original = "";
    private int _caret;
    private int _anchor;
    private Key _repeating;
    private double _repeatAt;
    private double _blinkStart;
    private Label? _textComponent;

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The label that shows the text (and the caret while editing).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent is not null) (_textComponent.Caret, _textComponent.Selection) = (null, null);
            _textComponent = value;
            Show();
        }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether enter starts a new line instead of ending the edit.</summary>
    public bool MultiLine { get; set; }

    /// <summary>Seconds a held editing key waits before it repeats, and seconds between repeats.</summary>
    public const double RepeatDelay = 0.5, RepeatInterval = 1.0 / 30.0;

    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The caret's place as a character index, 0 (before the first) to the text's length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret])) _caret--;
            _anchor = _caret;
            _blinkStart = Time.TimeAsDouble;
            Show();
        }
    }

    /// <summary>The selected part of the text, as a start and a length; empty when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret));

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing, as a press on the field does.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable) return;
        if (EventSystem.Current is { } events && events.Selected != SceneObject)
        {
            events.SetSelected(SceneObject);
            return;
        }
        Begin();
    }

    /// <summary>Ends editing, keeping the text.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } events && events.Selected == SceneObject) events.SetSelected(null);
        else End();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    public void OnSelect() => Begin();

    public void OnDeselect() => End();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!Interactable)
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            SetText(_original, notify: true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) && !MultiLine)
        {
            DeactivateInputField();
            return;
        }
        bool control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (control)
        {
            if (Input.GetKeyDown(Key.A)) SelectAll();
            if (Input.GetKeyDown(Key.C) || Input.GetKeyDown(Key.X))
            {
                var (start, length) = Selection;
                if (length > 0) Input.Clipboard.Text = _text.Substring(start, length);
                if (Input.GetKeyDown(Key.X)) Replace("");
            }
            if (Input.GetKeyDown(Key.V)) Replace(Typed(Input.Clipboard.Text, MultiLine));
        }
        if (Pressed(Key.Backspace))
        {
            if (Selection.Length > 0) Replace("");
            else if (_caret > 0) Edit(Previous(_caret), _caret - Previous(_caret), "");
        }
        if (Pressed(Key.Delete))
        {
            if (Selection.Length > 0) Replace("");
            else if (_caret < _text.Length) Edit(_caret, Next(_caret) - _caret, "");
        }
        if (Pressed(Key.Left)) CaretPosition = Selection.Length > 0 ? Selection.Start : Previous(_caret);
        if (Pressed(Key.Right)) CaretPosition = Selection.Length > 0 ? Selection.Start + Selection.Length : Next(_caret);
        if (Input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (Input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        var typed = control ? "" : Typed(Input.TypedText, MultiLine);
        if (MultiLine && Input.GetKeyDown(Key.Enter) && !typed.Contains('\n')) typed += "\n";
        if (typed.Length > 0) Replace(typed);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        CaretPosition = _text.Length;
        _anchor = 0;
        Show();
    }

    /// <summary>
    /// True on the frame an editing key goes down, and again while it is held: after
    /// <see cref="RepeatDelay"/>, once every <see cref="RepeatInterval"/>. Only the key pressed
    /// last repeats, as on a keyboard.
    /// </summary>
    private bool Pressed(Key key)
    {
        double now = Time.TimeAsDouble;
        if (Input.GetKeyDown(key))
        {
            _repeating = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeating != key) return false;
        if (!Input.GetKey(key))
        {
            _repeating = Key.None;
            return false;
        }
        if (now < _repeatAt) return false;
        _repeatAt = Math.Max(_repeatAt + RepeatInterval, now - RepeatInterval);
        return true;
    }

    /// <summary>Puts <paramref name="inserted"/> in place of the selection, or at the caret.</summary>
    private void Replace(string inserted)
    {
        var (start, length) = Selection;
        Edit(start, length, inserted);
    }

    protected override void LateUpdate() => Show();

    private void Begin()
    {
        if (IsFocused || !IsInteractable) return;
        IsFocused = true;
        _original = _text;
        _repeating = Key.None;
        CaretPosition = _text.Length;
    }

    private void End()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Show();
        OnEndEdit.Invoke(_text);
    }

    private void Edit(int at, int removed, string inserted)
    {
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - (_text.Length - removed));
            if (inserted.Length > room)
            {
                if (room > 0 && char.IsHighSurrogate(inserted[room - 1])) room--;
                inserted = inserted[..room];
            }
        }
        if (removed == 0 && inserted.Length == 0) return;
        var next = _text[..at] + inserted + _text[(at + removed)..];
        _caret = at + inserted.Length;
        SetText(next, notify: true);
        CaretPosition = _caret;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>The typed characters a field keeps: printable ones, and line feeds in a multi-line field.</summary>
    private static string Typed(string typed, bool lines)
    {
        if (typed.Length == 0) return typed;
        var kept = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed.Replace("\r\n", "\n").Replace('\r', '\n'))
        {
            if (c == '\n' ? lines : !char.IsControl(c)) kept.Append(c);
        }
        return kept.ToString();
    }

    private int Previous(int index) => index <= 0 ? 0 : index - (index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? 2 : 1);

    private int Next(int index) => index >= _text.Length ? _text.Length
        : index + (index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) && char.IsLowSurrogate(_text[index + 1]) ? 2 : 1);

    private void Show()
    {
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (_textComponent is null) return;
        _textComponent.Text = _text;
        bool blinkOn = CaretBlinkRate <= 0 || (Time.TimeAsDouble - _blinkStart) % (1.0 / CaretBlinkRate) < 0.5 / CaretBlinkRate;
        _textComponent.Caret = IsFocused && blinkOn ? _caret : null;
        _textComponent.Selection = IsFocused && Selection.Length > 0 ? Selection : null;
    }
}
