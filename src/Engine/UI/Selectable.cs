namespace Vantle.Engine.UI;

/// <summary>
/// A control that the pointer can use while it is interactable. Its target graphic shows the
/// state: multiplied by <see cref="PressedColor"/> while held and by <see cref="DisabledColor"/>
/// while not interactable.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _held;
    private Graphic? _targetGraphic;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _held = false;
            ShowState();
        }
    }

    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set
        {
            if (TargetGraphic is { } old) old.StateTint = Color.White;
            _targetGraphic = value;
            ShowState();
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        _held = true;
        ShowState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _held = false;
        ShowState();
    }

    protected override void OnEnable() => ShowState();

    protected override void OnDisable()
    {
        _held = false;
        if (TargetGraphic is { } g) g.StateTint = Color.White;
    }

    private void ShowState()
    {
        if (TargetGraphic is not { } g) return;
        g.StateTint = !_interactable ? DisabledColor : _held ? PressedColor : NormalColor;
    }
}
