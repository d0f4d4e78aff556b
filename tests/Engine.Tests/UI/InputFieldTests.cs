/*
 * Drives an InputField through taps, typed text and editing keys, and checks its text, caret,
 * focus and reported events. Form builds a field with its label and records value changes and
 * ended edits in two lists. A test usually taps at (50, 30) to focus the field, calls Type for
 * each input, and then compares the lists, whose order shows exactly which steps were reported.
 * The last test reads the draw list to find the caret.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class InputFieldTests
{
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
            Label = Ui.Element("text", 5, 5, 190, 30, rt, typeof(Label)).SceneObject.GetComponent<Label>()!;
            Field = rt.SceneObject.GetComponent<InputField>()!;
            Field.TextComponent = Label;
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
        }

        public void Type(string text, params Key[] keys)
        {
            // Text and keys arrive in one frame. The empty frame after it releases the keys, so
            // that pressing the same key in the next call, such as Left twice, counts as a new
            // press.
            Ui.Frame(new InputFrame { Text = text, Keys = new HashSet<Key>(keys) });
            Ui.Frame(new InputFrame()); // let the keys come up
        }
    }

    [Fact]
    public void A_press_starts_editing_and_typing_and_editing_keys_change_the_text()
    {
        var f = new Form();
        f.Field.Text = "ab";
        // Setting the text from code is reported too, so that entry is removed before the edits
        // are recorded.
        f.Changes.Clear();

        f.Ui.Tap(50, 30);
        Assert.True(f.Field.IsFocused);
        // Focusing by a tap puts the caret after the last character.
        Assert.Equal(2, f.Field.CaretPosition);

        // The caret goes to 3 after "abc", back to 1 with two Lefts, and to 3 after the two
        // inserted characters. Backspace then removes the one before it. Delete at the end changes
        // nothing and reports nothing, which is why only four changes are listed.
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
        Assert.Equal(["abc", "a地图bc", "a地bc", "地bc"], f.Changes);
        Assert.Equal(0, f.Field.CaretPosition);
        Assert.Empty(f.Ends);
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
        Assert.Null(f.Ui.Events.Selected);

        f.Type("ignored"); // not focused: typing goes nowhere
        Assert.Equal("Home", f.Field.Text);

        f.Ui.Tap(50, 30);
        f.Type(" office");
        // Escape goes back to the text held when this second edit began, "Home", not to the empty
        // text of the first. The restoring counts as a change, and the edit is also reported as
        // ended.
        f.Type("", Key.Escape);
        Assert.Equal("Home", f.Field.Text);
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
        Assert.Equal(["x", ""], f.Changes);
    }

    [Fact]
    public void The_character_limit_line_feeds_and_surrogate_pairs_are_respected()
    {
        var f = new Form();
        f.Field.CharacterLimit = 4;
        f.Ui.Tap(50, 30);
        // The line feed is dropped before the limit is applied: if it took one of the 4 places,
        // the result would stop at "abc".
        f.Type("ab\ncdef");
        Assert.Equal("abcd", f.Field.Text);

        // A limit of 0 means no limit. The emoji is two UTF-16 units, so Left has to step from 6
        // to 4 and Backspace has to remove both units, or half a pair would remain.
        f.Field.CharacterLimit = 0;
        f.Type("😀");
        Assert.Equal("abcd😀", f.Field.Text);
        f.Type("", Key.Left);
        Assert.Equal(4, f.Field.CaretPosition);
        f.Type("", Key.End);
        f.Type("", Key.Backspace);
        Assert.Equal("abcd", f.Field.Text);

        f.Field.Text = "one\ntwo";
        Assert.Equal("onetwo", f.Field.Text); // a one-line field drops line feeds
        f.Field.MultiLine = true;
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

        // The caret is the only quad drawn with the label as its source. Single also fails if it
        // is missing or drawn twice.
        var caret = UIDrawList.Build().Single(i => i.Kind == DrawKind.Quad && i.Source == f.Label);
        // fixed metrics: 14-pixel text, two narrow characters of 7 and a wide one of 14, from the label's left edge at 15
        Assert.Equal(15 + 7 + 7 + 14, caret.ScreenRect.X, 3);
        Assert.Equal(14 * 1.2f, caret.ScreenRect.Height, 3);

        // Sixty steps must catch the caret both shown and hidden; the exact blink period is left
        // open.
        var shown = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            f.Ui.Runtime.Step();
            shown.Add(UIDrawList.Build().Any(d => d.Kind == DrawKind.Quad && d.Source == f.Label));
        }
        Assert.Contains(true, shown);
        Assert.Contains(false, shown);

        f.Field.DeactivateInputField();
        f.Ui.Runtime.Step();
        Assert.DoesNotContain(UIDrawList.Build(), d => d.Kind == DrawKind.Quad && d.Source == f.Label);
    }
}
