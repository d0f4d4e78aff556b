using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Editing;

/// <summary>One palette cell: the template's picture, grey while pressed, and its press and release as events.</summary>
public sealed class PropCellController : Behaviour
{
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? Icon;

    public event Action? PointerDown;
    public event Action? PointerUp;

    public PropCollection.Templet? Templet { get; private set; }

    public void SetData(PropCollection.Templet templet)
    {
        Templet = templet;
        if (Icon) Icon!.Sprite = templet.Icon;
    }

    /// <summary>Bound to the cell's pointer-down event.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        Tint(Pressed);
        PointerDown?.Invoke();
    }

    /// <summary>Bound to the cell's pointer-up event.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        Tint(Color.White);
        PointerUp?.Invoke();
    }

    /// <summary>Shows the cell in its normal colour again.</summary>
    public void Tint(Color color)
    {
        if (Icon) Icon!.Color = color;
    }
}
