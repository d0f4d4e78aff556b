namespace Vantle.Engine.UI;

/// <summary>
/// Lets scene code bind to an element's pointer events. It takes every pointer event, drags
/// included, so a press that starts on it keeps to it: a drag that starts on a bound cell stays
/// with the cell rather than scrolling the area around it. The mouse wheel passes on to the
/// scroll area around it.
/// </summary>
public sealed class PointerEvents : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UIEvent<PointerEventData> PointerDown { get; private set; } = new();

    public UIEvent<PointerEventData> PointerUp { get; private set; } = new();

    public UIEvent<PointerEventData> PointerClick { get; private set; } = new();

    public UIEvent<PointerEventData> BeginDrag { get; private set; } = new();

    public UIEvent<PointerEventData> Drag { get; private set; } = new();

    public UIEvent<PointerEventData> EndDrag { get; private set; } = new();

    public void OnPointerDown(PointerEventData eventData) => PointerDown.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => PointerUp.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => PointerClick.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => Drag.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => EndDrag.Invoke(eventData);
}
