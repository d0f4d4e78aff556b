/*
 * Runs simulated fingers and a mouse through the event system and checks which object receives
 * each pointer event, and in what order. Each test builds its own UiFixture, places elements by
 * lower-left corner and size, then feeds input frames through Tap, Touch, Swipe, Mouse or Frame.
 * Journal attaches listeners that write to a list shared by the elements of a test, so the order
 * of entries across elements can be compared as well. Other tests read control state, click
 * counters, scroll positions or the event system's pointer list instead.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Writes the pointer events it takes as "name:Event".</summary>
    private static PointerEvents Journal(RectTransform rt, List<string> journal)
    {
        var events = rt.SceneObject.AddComponent<PointerEvents>();
        var name = rt.Name;
        events.PointerDown.AddListener(_ => journal.Add($"{name}:Down"));
        events.PointerUp.AddListener(_ => journal.Add($"{name}:Up"));
        events.PointerClick.AddListener(_ => journal.Add($"{name}:Click"));
        events.BeginDrag.AddListener(_ => journal.Add($"{name}:BeginDrag"));
        // The drag entry carries only the horizontal delta, so a purely vertical drag is written
        // as Drag0.
        events.Drag.AddListener(e => journal.Add($"{name}:Drag{e.Delta.X}"));
        events.EndDrag.AddListener(_ => journal.Add($"{name}:EndDrag"));
        return events;
    }

    [Fact]
    public void The_top_most_raycast_target_gets_the_press()
    {
        var ui = new UiFixture();
        var back = ui.Element("back", 0, 0, 200, 200, null, typeof(Image));
        var front = ui.Element("front", 50, 50, 100, 100, null, typeof(Image));
        var ghost = ui.Element("ghost", 60, 60, 20, 20, null, typeof(Image));
        ghost.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        // Child coordinates start at the parent's corner: front is at (50, 50), so the icon covers
        // 120 to 140 on both axes of the screen and is hit at (125, 125).
        var icon = ui.Element("icon", 70, 70, 20, 20, front, typeof(Image)); // a child, drawn over its parent

        var other = new SceneObject("Overlay", typeof(Canvas)).GetComponent<Canvas>()!;
        var popup = ui.Element("popup", 150, 0, 100, 40, other.Transform, typeof(Image));

        Assert.Equal("front", EventSystem.Raycast(new Vector2(70, 70))!.Name); // the ghost lets pointers through
        Assert.Equal("back", EventSystem.Raycast(new Vector2(10, 10))!.Name);
        Assert.Equal("icon", EventSystem.Raycast(new Vector2(125, 125))!.Name);
        Assert.Equal("popup", EventSystem.Raycast(new Vector2(160, 20))!.Name); // the later canvas is on top
        // RaycastAll lists hits from the top down. Back reaches x = 200 and popup starts at x =
        // 150, so both lie under (160, 20).
        Assert.Equal(["popup", "back"], EventSystem.RaycastAll(new Vector2(160, 20)).Select(g => g.Name));

        // Sorting order outranks creation order: at -1 the later canvas drops below the fixture's
        // canvas, and back wins the same point.
        other.SortingOrder = -1;
        Assert.Equal("back", EventSystem.Raycast(new Vector2(160, 20))!.Name);

        // Deactivating front takes its child icon out of the raycast too, which leaves back as the
        // hit at (125, 125).
        front.SceneObject.SetActive(false);
        Assert.Equal("back", EventSystem.Raycast(new Vector2(125, 125))!.Name);
        Assert.Null(EventSystem.Raycast(new Vector2(300, 250)));
    }

    [Fact]
    public void A_tap_sends_down_up_and_click_to_the_pressed_object_or_its_nearest_handling_parent()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        var cell = ui.Element("cell", 0, 0, 100, 100, null, typeof(Image));
        Journal(cell, journal);
        // The label lies over the tapped point but has no pointer listeners, so the events have to
        // climb to the cell, and the journal must name the cell.
        ui.Element("label", 10, 10, 50, 20, cell, typeof(Label)); // a child with no handlers

        ui.Tap(20, 20);
        Assert.Equal(["cell:Down", "cell:Up", "cell:Click"], journal);

        // lifted elsewhere: the release still goes to the pressed object, but no click
        journal.Clear();
        ui.Touch(0, 20, 20, TouchPhase.Began);
        ui.Touch(0, 300, 200, TouchPhase.Ended);
        // The lift is far from the press, so drag entries may also be written. The checks
        // therefore look for single entries instead of comparing the whole journal.
        Assert.Equal("cell:Down", journal[0]);
        Assert.Contains("cell:Up", journal);
        Assert.DoesNotContain("cell:Click", journal);
    }

    [Fact]
    public void Dragging_past_the_threshold_begins_drags_and_lifting_ends_it()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        var pad = ui.Element("pad", 0, 0, 200, 200, null, typeof(Image));
        Journal(pad, journal);

        // Distance is measured from the press: 55 is 5 pixels away and starts nothing, 65 is 15
        // away and gives BeginDrag followed by Drag10 in the same frame. The stationary frame adds
        // no entry. The lifting frame still delivers its own movement as Drag5 before Up, and
        // EndDrag comes last, after Click.
        ui.Touch(0, 50, 50, TouchPhase.Began);
        ui.Touch(0, 55, 50, TouchPhase.Moved, new Vector2(5, 0)); // under the threshold
        ui.Touch(0, 65, 50, TouchPhase.Moved, new Vector2(10, 0));
        ui.Touch(0, 65, 50, TouchPhase.Stationary);
        ui.Touch(0, 70, 50, TouchPhase.Ended, new Vector2(5, 0));

        // the pad takes both the press and the drag, so the click survives the drag
        Assert.Equal(["pad:Down", "pad:BeginDrag", "pad:Drag10", "pad:Drag5", "pad:Up", "pad:Click", "pad:EndDrag"], journal);
    }

    [Fact]
    public void A_drag_taken_by_the_scroll_area_releases_the_pressed_button_without_a_click()
    {
        var ui = new UiFixture();
        var area = ui.Element("area", 0, 0, 200, 100, null, typeof(Image), typeof(ScrollRect));
        var content = ui.Element("content", 0, 0, 600, 100, area);
        var scroll = area.SceneObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Vertical = false;
        // Without inertia the content stops where the finger leaves it, so its position can be
        // compared with an exact number.
        scroll.Inertia = false;
        var button = ui.Element("button", 10, 10, 80, 80, content, typeof(Image), typeof(Button));
        int clicks = 0;
        button.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        ui.Tap(50, 50);
        Assert.Equal(1, clicks);

        // The press lands on the button, which takes no drags, so the drag goes up to the scroll
        // area and the click count stays at 1. The finger travels 40 pixels left and the first 10
        // go to the threshold, which leaves -30 for the content.
        ui.Swipe(new Vector2(50, 50), new Vector2(10, 50));
        Assert.Equal(1, clicks);
        // the drag begins where the finger crossed the threshold, 10 pixels in
        Assert.Equal(-30, content.AnchoredPosition.X, 3);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void A_drag_that_starts_on_a_bound_cell_stays_with_the_cell()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        var area = ui.Element("area", 0, 0, 200, 100, null, typeof(Image), typeof(ScrollRect));
        var content = ui.Element("content", 0, 0, 600, 100, area);
        area.SceneObject.GetComponent<ScrollRect>()!.Content = content;
        var cell = ui.Element("cell", 10, 10, 80, 80, content, typeof(Image));
        Journal(cell, journal);

        // Two vertical steps of 100 pixels give two drags with no horizontal part. The finger ends
        // at y = 250, outside the cell, so Up and EndDrag still reach the cell but Click does not.
        // The scroll area never gets the drag, so its content stays at zero.
        ui.Swipe(new Vector2(50, 50), new Vector2(50, 250), steps: 2);

        Assert.Equal(["cell:Down", "cell:BeginDrag", "cell:Drag0", "cell:Drag0", "cell:Up", "cell:EndDrag"], journal);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void Fingers_are_routed_separately_and_the_mouse_is_a_pointer_when_no_finger_is_down()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        Journal(ui.Element("left", 0, 0, 100, 100, null, typeof(Image)), journal);
        Journal(ui.Element("right", 200, 0, 100, 100, null, typeof(Image)), journal);

        // Fingers are matched between frames by their id, here 4 and 7, not by their place in the
        // list. A frame has to list each finger that is still down, hence the stationary entry for
        // finger 4 in the next one.
        ui.Frame(new InputFrame { Touches = { new Touch(4, new Vector2(10, 10), Vector2.Zero, TouchPhase.Began) } });
        ui.Frame(new InputFrame
        {
            Touches =
            {
                new Touch(4, new Vector2(10, 10), Vector2.Zero, TouchPhase.Stationary),
                new Touch(7, new Vector2(210, 10), Vector2.Zero, TouchPhase.Began),
            },
        });
        ui.Frame(new InputFrame
        {
            Touches =
            {
                new Touch(4, new Vector2(10, 10), Vector2.Zero, TouchPhase.Ended),
                new Touch(7, new Vector2(210, 10), Vector2.Zero, TouchPhase.Ended),
            },
        });
        Assert.Equal(["left:Down", "right:Down", "left:Up", "left:Click", "right:Up", "right:Click"], journal);

        journal.Clear();
        ui.Mouse(250, 50, left: true);
        ui.Mouse(250, 50, left: false);
        Assert.Equal(["right:Down", "right:Up", "right:Click"], journal);
    }

    [Fact]
    public void A_finger_gone_without_an_end_lets_go_and_so_does_the_mouse_once_a_finger_is_down()
    {
        var ui = new UiFixture();
        var journal = new List<string>();
        Journal(ui.Element("left", 0, 0, 100, 100, null, typeof(Image)), journal);
        Journal(ui.Element("right", 200, 0, 100, 100, null, typeof(Image)), journal);

        ui.Touch(4, 10, 10, TouchPhase.Began);
        ui.Touch(7, 210, 10, TouchPhase.Began); // finger 4 is simply no longer there
        // The touches present in the frame are handled before missing pointers are released, so
        // right:Down comes ahead of left:Up. The lost finger was last seen over left, so its
        // release counts as a click.
        Assert.Equal(["left:Down", "right:Down", "left:Up", "left:Click"], journal);
        Assert.Equal([7], ui.Events.Pointers.Select(p => p.PointerId));

        journal.Clear();
        ui.Touch(7, 210, 10, TouchPhase.Ended);
        ui.Mouse(10, 50, left: true);
        ui.Touch(2, 250, 10, TouchPhase.Began); // the mouse stops being a pointer while a finger is down
        // The mouse is let go by the same rule: the new finger's press comes first, then the
        // mouse's Up and Click at the place where it was held.
        Assert.Equal(["right:Up", "right:Click", "left:Down", "right:Down", "left:Up", "left:Click"], journal);
        Assert.Equal([2], ui.Events.Pointers.Select(p => p.PointerId));
    }

    [Fact]
    public void Over_UI_answers_for_the_mouse_and_for_each_finger()
    {
        var ui = new UiFixture();
        ui.Element("panel", 0, 0, 100, 100, null, typeof(Image));
        ui.Frame(new InputFrame
        {
            MousePosition = new Vector2(50, 50),
            Touches =
            {
                new Touch(2, new Vector2(300, 200), Vector2.Zero, TouchPhase.Began),
                new Touch(5, new Vector2(20, 80), Vector2.Zero, TouchPhase.Began),
            },
        });

        // With no argument the question is about the mouse, the same as passing MousePointerId,
        // and it is answered from MousePosition even while fingers are down.
        Assert.True(ui.Events.IsPointerOverGameObject());
        Assert.True(ui.Events.IsPointerOverGameObject(PointerEventData.MousePointerId));
        Assert.False(ui.Events.IsPointerOverGameObject(2));
        Assert.True(ui.Events.IsPointerOverGameObject(5));
        Assert.False(ui.Events.IsPointerOverGameObject(9)); // no such finger

        // The panel ends at x = 100, so moving the mouse to x = 150 takes it off the UI.
        ui.Frame(new InputFrame { MousePosition = new Vector2(150, 50) });
        Assert.False(ui.Events.IsPointerOverGameObject());
        Assert.Same(ui.Events, EventSystem.Current);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_other_listeners_still_run()
    {
        var ui = new UiFixture();
        var button = ui.Element("b", 0, 0, 100, 100, null, typeof(Image), typeof(Button)).SceneObject.GetComponent<Button>()!;
        int after = 0;
        // The throwing listener is added first, so the second one can only run if the exception is
        // caught for each listener separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // Capture has to start before the tap, or the error logged during it would be missed.
        using var log = Log.Capture();

        ui.Tap(10, 10);

        Assert.Equal(1, after);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Controls_that_are_not_interactable_block_pointers_but_do_nothing()
    {
        var ui = new UiFixture();
        var behind = new List<string>();
        Journal(ui.Element("behind", 0, 0, 200, 200, null, typeof(Image)), behind);
        var button = ui.Element("b", 0, 0, 100, 100, null, typeof(Image), typeof(Button)).SceneObject.GetComponent<Button>()!;
        var toggle = ui.Element("t", 100, 0, 100, 100, null, typeof(Image), typeof(Toggle)).SceneObject.GetComponent<Toggle>()!;
        int clicks = 0;
        var changes = new List<bool>();
        button.OnClick.AddListener(() => clicks++);
        toggle.OnValueChanged.AddListener(changes.Add);

        ui.Tap(50, 50);
        ui.Tap(150, 50);
        ui.Tap(150, 50);
        Assert.Equal(1, clicks);
        // The toggle starts switched on, so the first tap reports false and the second true.
        Assert.Equal([false, true], changes);

        button.Interactable = false;
        toggle.Interactable = false;
        ui.Tap(50, 50);
        ui.Tap(150, 50);
        Assert.Equal(1, clicks);
        Assert.Equal([false, true], changes);
        // The button and the toggle together cover the tapped half of the element behind. An empty
        // journal shows that they block its pointers both while interactable and after being
        // disabled.
        Assert.Empty(behind);
    }
}
