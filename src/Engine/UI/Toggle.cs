namespace Vantle.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it while interactable. Its mark graphic is shown while on;
/// <see cref="OnValueChanged"/> tells every change of <see cref="IsOn"/>, from a click or from code.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private Graphic? _mark;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Mark
    {
        get => _mark;
        set
        {
            if (_mark is not null) _mark.Visibility = 1f;
            _mark = value;
            ShowMark();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowMark()
    {
        if (_mark is not null) _mark.Visibility = _isOn ? 1f : 0f;
    }
}
