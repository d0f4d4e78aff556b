namespace Vantle.Engine.UI;

/// <summary>
/// The pointer events a UI component can take. The event system sends each event to the first
/// object, from the raycast target up through its parents, with an enabled component that
/// takes it.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Told when a press that began on this object ends: lifted, wherever the pointer is then, or taken over by another object's drag.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Told when a press is lifted over the object it began on, unless another object's drag took it over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent when a press lands on an object that can be dragged, before any drag starts.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>Told when a press on this object has moved far enough to become a drag.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Told each frame the pointer moves during a drag that began on this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Told when a drag that began on this object ends with the press lifted.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Told of scroll-wheel movement over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Told when the event system's selected object (the one taking keyboard entry) becomes this one.</summary>
public interface ISelectHandler
{
    void OnSelect();
}

/// <summary>Told when the event system's selected object stops being this one.</summary>
public interface IDeselectHandler
{
    void OnDeselect();
}
