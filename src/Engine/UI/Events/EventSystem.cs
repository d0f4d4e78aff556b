using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// Routes the pointers of the engine's input to the UI once per frame, in its per-frame step:
/// every touch is a pointer by its finger id; without touches the mouse's left button is one.
/// A press goes to the top-most raycast target under the pointer (and up its parents to the
/// first that takes it); the release goes to the object that took the press, and a click
/// follows when the pointer comes up over that same object. Moving a pressed pointer past
/// <see cref="DragThreshold"/> begins a drag on the object that takes drags; a drag taken by
/// another object than the pressed one releases the press and cancels its click. Put the event
/// system on the first object of a scene so that it runs before the behaviours that read it.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();

    // Kept between frames, so that sorting out the pointers allocates nothing per frame.
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _gone = new();
    private readonly List<PointerEventData> _releasing = new();
    private SceneObject? _selected;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Longest gap in seconds between two clicks that count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>The active event system of the current runtime (the latest made), or null.</summary>
    public static EventSystem? Current => Runtime.Ambient.FindLastObjectOfType<EventSystem>(static e => e.IsActiveAndEnabled);

    /// <summary>The object taking keyboard entry (a focused input field), or null.</summary>
    public SceneObject? Selected => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>The pointers held down or tracked now.</summary>
    public IReadOnlyCollection<PointerEventData> Pointers => _pointers.Values;

    /// <summary>The top-most raycast target at the screen point, over every canvas, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint) => Raycast(Runtime.Ambient, screenPoint);

    internal static Graphic? Raycast(Runtime runtime, Vector2 screenPoint)
    {
        var top = new TopHit(screenPoint);
        UIWalk.Graphics(runtime, ref top);
        return top.Found;
    }

    /// <summary>Every raycast target at the screen point, top-most first.</summary>
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        RaycastAll(screenPoint, hits);
        return hits;
    }

    /// <summary>Every raycast target at the screen point, top-most first, into <paramref name="results"/>, which is cleared first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        var all = new AllHits(screenPoint, results);
        UIWalk.Graphics(Runtime.Ambient, ref all);
        results.Reverse();
    }

    private static bool Hits(Graphic g, Rect? clip, Vector2 point) =>
        g.RaycastTarget && (clip is not { } c || c.Contains(point)) && g.Hit(point);

    /// <summary>The last target hit in drawing order, which is the top-most.</summary>
    private struct TopHit(Vector2 point) : IGraphicVisitor
    {
        public Graphic? Found;

        public void Visit(Graphic graphic, Rect? clip)
        {
            if (Hits(graphic, clip, point)) Found = graphic;
        }
    }

    private readonly struct AllHits(Vector2 point, List<Graphic> hits) : IGraphicVisitor
    {
        public void Visit(Graphic graphic, Rect? clip)
        {
            if (Hits(graphic, clip, point)) hits.Add(graphic);
        }
    }

    /// <summary>Whether the mouse is over a UI element.</summary>
    public bool IsPointerOverGameObject() => Raycast(Input.MousePosition) is not null;

    /// <summary>Whether the pointer (a touch's finger id, or <see cref="PointerEventData.MousePointerId"/>) is over a UI element; false for a finger that is not down.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId == PointerEventData.MousePointerId) return IsPointerOverGameObject();
        foreach (var touch in Input.Touches)
            if (touch.FingerId == pointerId) return Raycast(touch.Position) is not null;
        return false;
    }

    /// <summary>Makes <paramref name="target"/> the object taking keyboard entry, telling the old one and the new one.</summary>
    public void SetSelected(SceneObject? target)
    {
        var old = Selected;
        if (old == target) return;
        _selected = target;
        ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (ReferenceEquals(_selected, target)) ExecuteEvents.Execute<ISelectHandler>(target, h => h.OnSelect());
    }

    protected override void Update() => Process();

    protected override void OnDisable()
    {
        // Releasing calls handlers, which may press again: the pointers are let go as they were.
        _releasing.AddRange(_pointers.Values);
        foreach (var data in _releasing) Release(data);
        _releasing.Clear();
        _pointers.Clear();
    }

    private void Process()
    {
        var touches = Input.Touches;
        _seen.Clear();
        if (touches.Count > 0)
        {
            foreach (var touch in touches)
            {
                _seen.Add(touch.FingerId);
                var data = Pointer(touch.FingerId);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        if (data.PointerPress is not null || data.PointerDrag is not null) Release(data);
                        Press(data, touch.Position);
                        break;
                    case TouchPhase.Moved:
                    case TouchPhase.Stationary:
                        Move(data, touch.Position);
                        break;
                    default:
                        Move(data, touch.Position);
                        Release(data);
                        _pointers.Remove(touch.FingerId);
                        break;
                }
            }
        }
        else
        {
            _seen.Add(PointerEventData.MousePointerId);
            var mouse = Pointer(PointerEventData.MousePointerId);
            var position = Input.MousePosition;
            if (Input.GetMouseButtonDown(MouseButton.Left)) Press(mouse, position);
            else Move(mouse, position);
            if (Input.GetMouseButtonUp(MouseButton.Left)) Release(mouse);
            if (Input.MouseScroll != Vector2.Zero) Scroll(mouse, Input.MouseScroll);
        }
        // a pointer whose finger vanished without an end, or the mouse while fingers are down, lets go
        _gone.Clear();
        foreach (var id in _pointers.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            Release(_pointers[id]);
            _pointers.Remove(id);
        }
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data)) _pointers[id] = data = new PointerEventData(id);
        return data;
    }

    /// <summary>
    /// A press on a control that takes no selection itself (a button, a switch) beside the
    /// selected field, under the field's own parent, leaves the field editing: the name typed
    /// into a popup stays in hand while the popup's own buttons are used.
    /// </summary>
    private bool KeepsSelection(SceneObject? hit)
    {
        if (hit is null || Selected?.Transform.Parent is not { } panel) return false;
        var control = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit);
        return control is not null && control.GetComponent<Selectable>() is not null && ExecuteEvents.GetEventHandler<ISelectHandler>(control) is null
               && control.Transform.IsChildOf(panel);
    }

    private static SceneObject? Hit(Vector2 position) => Raycast(position)?.SceneObject;

    private void Press(PointerEventData data, Vector2 position)
    {
        data.Position = data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.Dragging = false;
        var hit = Hit(position);
        data.PointerCurrentRaycast = hit;
        data.RawPointerPress = hit;

        if (ExecuteEvents.GetEventHandler<ISelectHandler>(hit) != Selected && !KeepsSelection(hit)) SetSelected(null);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, data, static (h, d) => h.OnPointerDown(d))
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        double now = Time.TimeAsDouble;
        data.ClickCount = pressed is not null && pressed == data.LastClicked && now - data.ClickTime < DoubleClickTime ? data.ClickCount + 1 : 1;
        data.PointerPress = pressed;

        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        data.PointerCurrentRaycast = Hit(position);
        if (data.PointerDrag is not { } drag) return;
        if (data.Delta == Vector2.Zero && !data.Dragging) return;
        if (!data.Dragging && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(drag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        if (!data.Dragging || data.Delta == Vector2.Zero) return;
        if (data.PointerPress is { } pressed && pressed != drag)
        {
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler, PointerEventData>(drag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData data)
    {
        if (data.PointerPress is { } pressed)
        {
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerUp(d));
            if (data.EligibleForClick && ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.PointerCurrentRaycast) == pressed)
            {
                data.LastClicked = pressed;
                data.ClickTime = Time.TimeAsDouble;
                ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(pressed, data, static (h, d) => h.OnPointerClick(d));
            }
        }
        if (data.PointerDrag is { } drag && data.Dragging)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(drag, data, static (h, d) => h.OnEndDrag(d));
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    private static void Scroll(PointerEventData data, Vector2 delta)
    {
        data.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(data.PointerCurrentRaycast, data, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }
}
