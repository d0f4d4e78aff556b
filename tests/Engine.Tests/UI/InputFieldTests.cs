/*
 * Drives an InputField as a user would, through frames of pointer and keyboard input given to
 * UiFixture, and checks its text, caret, selection, focus and events. Form sets up one field with
 * its label and records what the change and end events report, so tests can compare whole
 * histories. A test normally taps the field to focus it, then types; text sent to a field without
 * focus is ignored. Positions are in screen pixels, and Type uses two frames per call so that each
 * key counts as a fresh press.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Changes and Ends collect the text passed with each event in order, so repeated or missing
    /// events show up as well as wrong text.
    /// </summary>
    private sealed class Form
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Field;
        public readonly Label Label;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        public Form()
        {
            var rt = Ui.Element("name", 10, 10, 200, 40, null, typeof(Image), typeof(InputField));
            // Placed 5 pixels inside the field, which puts the text's left edge at 10 + 5 = 15;
            // the caret test relies on that.
            Label = Ui.Element("text", 5, 5, 190, 30, rt, typeof(Label)).SceneObject.GetComponent<Label>()!;
            Field = rt.SceneObject.GetComponent<InputField>()!;
            Field.TextComponent = Label;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
        }

        /// <summary>
        /// Keys are held for the first frame only. Without the empty second frame, two calls with
        /// the same key would look like one long hold and the second might do nothing.
        /// </summary>
        public void Type(string text, params Key[] keys)
        {
            Ui.Frame(new InputFrame { Text = text, Keys = new HashSet<Key>(keys) });
            Ui.Frame(new InputFrame()); // let the keys come up
        }
    }

    [Fact]
    public void A_press_starts_editing_and_typing_and_editing_keys_change_the_text()
    {
        var f = new Form();
        f.Field.Text = "ab";
        // Setting the text from code raises the change event too, so that entry is removed before
        // the user's edits are recorded.
        f.Changes.Clear();

        f.Ui.Tap(50, 30);
        Assert.True(f.Field.IsFocused);
        Assert.Equal(2, f.Field.CaretPosition);

        f.Type("c");
        f.Type("", Key.Left);
        f.Type("", Key.Left);
        f.Type("地图");           // Chinese goes in at the caret
        f.Type("", Key.Backspace);
        f.Type("", Key.End);
        f.Type("", Key.Delete);   // nothing after the caret
        f.Type("", Key.Home);
        f.Type("", Key.Delete);

        Assert.Equal("地bc", f.Field.Text);
        Assert.Equal("地bc", f.Label.Text);
        // The caret goes 3, then 1 after two Lefts, 3 after the two characters, and 2 after
        // Backspace. Moving it, and Delete at the end of the text, report no change, which leaves
        // four entries.
        Assert.Equal(["abc", "a地图bc", "a地bc", "地bc"], f.Changes);
        Assert.Equal(0, f.Field.CaretPosition);
        Assert.Empty(f.Ends);
    }

    [Theory]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Left)]
    public void A_held_editing_key_repeats_after_a_pause(Key key)
    {
        var f = new Form();
        f.Field.Text = new string('x', 40);
        f.Ui.Tap(50, 30);
        // Counts repeats the same way for both keys, as characters removed or steps moved left. It
        // relies on the tap leaving the caret at the end, 40.
        int Moved() => key == Key.Backspace ? 40 - f.Field.Text.Length : 40 - f.Field.CaretPosition;

        var held = new InputFrame { Keys = { key } };
        f.Ui.Frame(held);
        Assert.Equal(1, Moved());
        // a pause as long as a keyboard's before it repeats
        for (int i = 1; i < (int)(InputField.RepeatDelay * 60) - 1; i++) f.Ui.Frame(held);
        // With N as the delay in frames at 60 a second, the key has now been down for N - 1
        // frames, just short of the first repeat.
        Assert.Equal(1, Moved());
        // then about thirty a second while it stays down, and none once it is up
        for (int i = 0; i < 30; i++) f.Ui.Frame(held);
        // Thirty frames are half a second, so about 15 repeats are due; the range allows for where
        // the delay happens to end.
        Assert.InRange(Moved(), 12, 18);
        int whenUp = Moved();
        for (int i = 0; i < 10; i++) f.Ui.Frame(new InputFrame());
        Assert.Equal(whenUp, Moved());
    }

    [Fact]
    public void Keys_tapped_between_two_frames_and_a_burst_of_typing_all_arrive()
    {
        var f = new Form();
        f.Ui.Tap(50, 30);
        f.Ui.Frame(new InputFrame { Text = "quick" });
        // backspace down and up again between two frames: held in no frame, pressed in one; it goes before the frame's text
        f.Ui.Frame(new InputFrame { Text = "ly", KeysPressed = { Key.Backspace } });
        f.Ui.Frame(new InputFrame { KeysPressed = { Key.Backspace } });
        f.Ui.Frame(new InputFrame());
        // Traced: "quick" loses its k, "ly" makes "quicly", and the second Backspace leaves
        // "quicl". The key counts in both frames though no frame without it lies between them.
        Assert.Equal("quicl", f.Field.Text);
    }

    [Fact]
    public void Control_keys_select_all_copy_cut_and_paste_and_home_and_end_move_the_caret()
    {
        var f = new Form();
        f.Ui.Tap(50, 30);
        f.Type("hello");
        f.Type("", Key.LeftControl, Key.A);
        // The pair is start and length, not start and end: after End it reads (5, 0).
        Assert.Equal((0, 5), f.Field.Selection);
        f.Type("", Key.LeftControl, Key.C);
        Assert.Equal("hello", f.Ui.Runtime.Input.Clipboard.Text);
        // Drops the selection, so that the paste adds to the text instead of replacing it.
        f.Type("", Key.End);
        Assert.Equal((5, 0), f.Field.Selection);
        f.Type("", Key.LeftControl, Key.V);
        Assert.Equal("hellohello", f.Field.Text);
        f.Type("", Key.Home);
        f.Type(">");
        Assert.Equal(">hellohello", f.Field.Text);

        f.Type("", Key.RightControl, Key.A);
        f.Type("", Key.RightControl, Key.X);
        Assert.Equal(("", ">hellohello"), (f.Field.Text, f.Ui.Runtime.Input.Clipboard.Text));
        // Puts text back so that there is something to select and type over.
        f.Type("", Key.LeftControl, Key.V);
        f.Type("", Key.LeftControl, Key.A);
        f.Type("地图");                  // typing replaces the selection
        Assert.Equal("地图", f.Field.Text);
        f.Type("", Key.LeftControl, Key.A);
        f.Type("", Key.Backspace);      // and so does a deletion
        Assert.Equal("", f.Field.Text);
    }

    [Fact]
    public void A_field_keeps_editing_while_the_buttons_of_its_own_panel_are_pressed()
    {
        var ui = new UiFixture();
        var popup = ui.Element("popup", 0, 0, 400, 200, null, typeof(Image));
        var field = ui.Element("name", 10, 10, 200, 40, popup, typeof(Image), typeof(InputField)).SceneObject.GetComponent<InputField>()!;
        var retake = ui.Element("retake", 10, 100, 100, 40, popup, typeof(Image), typeof(Button)).SceneObject.GetComponent<Button>()!;
        // Lies below the popup and is not its child, unlike retake; that difference decides
        // whether a press on it ends the edit.
        ui.Element("other", 10, 250, 100, 40, null, typeof(Image), typeof(Button));
        int clicks = 0;
        retake.OnClick.AddListener(() => clicks++);

        ui.Tap(50, 30);
        ui.Tap(50, 120);
        Assert.Equal(1, clicks);
        // Focus has to survive the click while the button still gets it. Typing afterwards shows
        // that the field really takes input and does not merely report focus.
        Assert.True(field.IsFocused);
        ui.Frame(new InputFrame { Text = "A" });
        Assert.Equal("A", field.Text);

        ui.Tap(300, 150); // the popup's own background
        Assert.False(field.IsFocused);
        // Focus is regained first, otherwise the next check would pass without the outside button
        // having done anything.
        ui.Tap(50, 30);
        ui.Tap(50, 270);  // a button outside the popup
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Enter_ends_the_edit_and_escape_restores_the_text_it_started_with()
    {
        var f = new Form();
        f.Ui.Tap(50, 30);
        f.Type("Home");
        f.Type("", Key.Enter);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(["Home"], f.Ends);
        // Ending the edit also clears the selection in the event system, so no element is left
        // selected.
        Assert.Null(f.Ui.Events.Selected);

        f.Type("ignored"); // not focused: typing goes nowhere
        Assert.Equal("Home", f.Field.Text);

        f.Ui.Tap(50, 30);
        f.Type(" office");
        f.Type("", Key.Escape);
        Assert.Equal("Home", f.Field.Text);
        // Escape raises the end event as Enter does, with the restored text. What it restores is
        // the text at the start of this second edit, "Home", not the empty text from before the
        // first.
        Assert.Equal(["Home", "Home"], f.Ends);
        Assert.Equal(["Home", "Home office", "Home"], f.Changes);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_a_field_that_is_not_interactable_cannot_be_edited()
    {
        var f = new Form();
        f.Ui.Tap(50, 30);
        f.Type("x");
        f.Ui.Tap(300, 250);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(["x"], f.Ends);

        f.Field.Interactable = false;
        f.Ui.Tap(50, 30);
        f.Type("y");
        Assert.False(f.Field.IsFocused);
        Assert.Equal("x", f.Field.Text);

        // text set by code still changes and reports
        f.Field.Text = "";
        // The tap and the "y" while the field was not interactable left no entry.
        Assert.Equal(["x", ""], f.Changes);
    }

    [Fact]
    public void The_character_limit_line_feeds_and_surrogate_pairs_are_respected()
    {
        var f = new Form();
        f.Field.CharacterLimit = 4;
        f.Ui.Tap(50, 30);
        f.Type("ab\ncdef");
        // The line feed is dropped before the limit is applied; had it counted as one of the four,
        // the result would be "abc".
        Assert.Equal("abcd", f.Field.Text);

        // Zero means no limit: the text already has four characters and still takes more.
        f.Field.CharacterLimit = 0;
        f.Type("😀");
        Assert.Equal("abcd😀", f.Field.Text);
        f.Type("", Key.Left);
        // The emoji takes two chars, so the caret stood at 6 and one Left moves it to 4. Stopping
        // at 5 would split the pair, and Backspace likewise removes both halves.
        Assert.Equal(4, f.Field.CaretPosition);
        f.Type("", Key.End);
        f.Type("", Key.Backspace);
        Assert.Equal("abcd", f.Field.Text);

        f.Field.Text = "one\ntwo";
        Assert.Equal("onetwo", f.Field.Text); // a one-line field drops line feeds
        f.Field.MultiLine = true;
        // Set again because the line feed dropped earlier is gone for good; turning on MultiLine
        // does not bring it back.
        f.Field.Text = "one\ntwo";
        Assert.Equal("one\ntwo", f.Field.Text);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_text_while_editing_and_blinks()
    {
        var f = new Form();
        f.Field.Text = "ab中";
        f.Ui.Tap(50, 30);
        f.Ui.Runtime.Step();

        // The caret is the one quad whose source is the label, which tells it from the field's own
        // drawing. Single also fails if there is none or more than one.
        var caret = UIDrawList.Build().Single(i => i.Kind == DrawKind.Quad && i.Source == f.Label);
        // fixed metrics: 14-pixel text, two narrow characters of 7 and a wide one of 14, from the label's left edge at 15
        Assert.Equal(15 + 7 + 7 + 14, caret.ScreenRect.X, 3);
        Assert.Equal(14 * 1.2f, caret.ScreenRect.Height, 3);

        var shown = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            f.Ui.Runtime.Step();
            shown.Add(UIDrawList.Build().Any(d => d.Kind == DrawKind.Quad && d.Source == f.Label));
        }
        // Within 60 frames the caret must have been both drawn and hidden, whatever the exact
        // rhythm of the blink.
        Assert.Contains(true, shown);
        Assert.Contains(false, shown);

        f.Field.DeactivateInputField();
        f.Ui.Runtime.Step();
        // Checked right after deactivation and one frame; the caret test above is what gives this
        // absence meaning, since it shows the same search does find a caret during editing.
        Assert.DoesNotContain(UIDrawList.Build(), d => d.Kind == DrawKind.Quad && d.Source == f.Label);
    }
}
