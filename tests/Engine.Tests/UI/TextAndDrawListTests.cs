/*
 * Checks text layout and the draw list that a rendering backend consumes. The layout tests call
 * TextLayout.Lay directly with a fixed-advance measurer, so line breaks and positions can be
 * worked out by hand. The draw-list tests build a small canvas with UiFixture and inspect what
 * UIDrawList.Build returns for order, pixel rectangles, colours and text. Build is called again
 * after each state change, since its result describes the elements at that moment.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class TextAndDrawListTests
{
    // fixed metrics at size 10: narrow characters 5 wide, wide ones 10, lines 12 apart
    public static TheoryData<string, string, float, string[]> Wraps => new()
    {
        { "English breaks between words", "hello big world", 50, ["hello big", "world"] },
        { "a word wider than the box is cut", "abcdefghijkl", 30, ["abcdef", "ghijkl"] },
        { "Chinese breaks between any two characters", "上传并生成地图", 30, ["上传并", "生成地", "图"] },
        { "mixed text breaks at either", "Map 地图名称", 35, ["Map 地", "图名称"] },
        { "a line may fill the box exactly", "Map 地图名称", 40, ["Map 地图", "名称"] },
        { "line feeds always break", "a\nb\r\n\nc", 100, ["a", "b", "", "c"] },
        { "a space at the edge hangs", "abc def", 15, ["abc", "def"] },
        { "surrogate pairs stay whole", "😀😀😀", 20, ["😀😀", "😀"] },
    };

    /// <summary>
    /// In the mixed case "Map " takes 20 and each Chinese character 10: at width 35 only one fits
    /// after it (30), while at width 40 two fit exactly. The box is 1000 high and clipping is off,
    /// so height plays no part.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wraps))]
    public void Text_wraps_at_the_box_width(string _, string text, float width, string[] expected)
    {
        var lines = TextLayout.Lay(text, new Rect(0, 0, width, 1000), 10, TextAnchor.UpperLeft, wrap: true, clipToHeight: false,
            measurer: FixedAdvanceMeasurer.Instance);
        Assert.Equal(expected, lines.Select(l => l.Text));
        // Start and Length index the source string in UTF-16 units, counting characters left out
        // at a break. "world" starts at 10, after the dropped space, and the third emoji starts at
        // 4 because each takes two units.
        Assert.All(lines, l => Assert.Equal(l.Text, text.Substring(l.Start, l.Length)));
    }

    /// <summary>
    /// Y grows upwards, so the box spans y 20 to 100 and TopLeft is the upper edge of a line. The
    /// two lines form a block 20 wide and 24 high: centred, x is 10 + 30 = 40 and the top is 60 +
    /// 12 = 72; at the lower right they are 70 and 44.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 100)]
    [InlineData(TextAnchor.MiddleCenter, 10 + (80 - 20) / 2f, 20 + 40 + 12)]
    [InlineData(TextAnchor.LowerRight, 90 - 20, 20 + 24)]
    public void Alignment_places_the_block_of_lines_in_the_box(TextAnchor alignment, float x, float top)
    {
        var lines = TextLayout.Lay("abcd\nabcd", new Rect(10, 20, 80, 80), 10, alignment, wrap: true, clipToHeight: false,
            measurer: FixedAdvanceMeasurer.Instance);
        Assert.Equal(new Vector2(x, top), lines[0].TopLeft);
        Assert.Equal(new Vector2(x, top - 12), lines[1].TopLeft);
        Assert.Equal(20, lines[1].Width);
    }

    [Fact]
    public void Clipping_to_the_height_drops_lines_that_do_not_fit_but_keeps_the_first()
    {
        // Two lines need 24 units and three need 36, so a height of 30 holds two.
        var box = new Rect(0, 0, 100, 30);
        Assert.Equal(2, TextLayout.Lay("a\nb\nc", box, 10, TextAnchor.UpperLeft, true, true, measurer: FixedAdvanceMeasurer.Instance).Count);
        // Not even one 12-unit line fits in a height of 3, yet the first is kept so that text does
        // not vanish altogether.
        Assert.Single(TextLayout.Lay("a\nb", box with { Height = 3 }, 10, TextAnchor.UpperLeft, true, true, measurer: FixedAdvanceMeasurer.Instance));
        Assert.Equal(3, TextLayout.Lay("a\nb\nc", box, 10, TextAnchor.UpperLeft, true, false, measurer: FixedAdvanceMeasurer.Instance).Count);
    }

    [Fact]
    public void The_draw_list_gives_the_backend_every_element_in_order_in_screen_pixels()
    {
        var ui = new UiFixture(800, 600);
        ui.Canvas.ScaleFactor = 2; // 400 x 300 canvas units on an 800 x 600 screen
        var texture = new Texture2D(64, 32);
        var panel = ui.Element("panel", 10, 10, 200, 100, null, typeof(Image));
        panel.SceneObject.GetComponent<Image>()!.Color = new Color(0.2f, 0.3f, 0.4f, 0.9f);
        var icon = ui.Element("icon", 5, 5, 40, 40, panel, typeof(Image)).SceneObject.GetComponent<Image>()!;
        // The sprite covers the right half of the 64 x 32 texture, so its UV rectangle below
        // starts at 32 / 64 = 0.5 and is 0.5 wide and 1 high.
        icon.Sprite = new Sprite(texture, new Rect(32, 0, 32, 32), new Vector2(.5f, .5f));
        var picture = ui.Element("picture", 50, 5, 60, 30, panel, typeof(RawImage)).SceneObject.GetComponent<RawImage>()!;
        picture.Texture = texture;
        var label = ui.Element("label", 50, 50, 100, 40, panel, typeof(Label)).SceneObject.GetComponent<Label>()!;
        label.Text = "上传 OK";
        label.FontSize = 16;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        var hidden = ui.Element("hidden", 0, 0, 10, 10, panel, typeof(Image)).SceneObject.GetComponent<Image>()!;
        // A fully transparent element is left out of the list, which is why four items are
        // expected from five elements.
        hidden.Color = Color.Clear;

        var items = UIDrawList.Build();

        // A parent comes before its children and siblings keep the order in which they were added,
        // so later items paint over earlier ones.
        Assert.Equal(["panel", "icon", "picture", "label"], items.Select(i => i.Source.Name));
        Assert.Equal(new Rect(20, 20, 400, 200), items[0].ScreenRect);
        Assert.Null(items[0].Texture);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.9f), items[0].Color);
        Assert.Same(texture, items[1].Texture);
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), items[1].Uv);
        Assert.Equal(new Rect(0, 0, 1, 1), items[2].Uv);

        var text = items[3];
        Assert.Equal(DrawKind.Text, text.Kind);
        // The label's corner is the panel's 10 plus its own 50, which is 60 units or 120 pixels at
        // scale 2.
        Assert.Equal(new Rect(120, 120, 200, 80), text.ScreenRect);
        Assert.Equal(32, text.Text!.FontSize); // 16 units at 2 pixels per unit
        Assert.Equal(Fonts.FontPath, text.Text.FontPath);
        var line = Assert.Single(text.Text.Lines);
        Assert.Equal("上传 OK", line.Text);
        Assert.Equal(32 * 2 + 16 * 3, line.Width); // two wide characters and three narrow ones
        // The line is 112 wide, leaving 44 on either side, so x is 164. The box's middle is y 160,
        // and half of the 38.4 line height puts the top at 179.2.
        Assert.Equal(new Vector2(120 + (200 - line.Width) / 2, 160 + 32 * 1.2f / 2), line.TopLeft);
    }

    [Fact]
    public void A_toggle_shows_its_mark_only_while_on_and_pressed_controls_darken()
    {
        var ui = new UiFixture();
        var rt = ui.Element("toggle", 0, 0, 40, 40, null, typeof(Image), typeof(Toggle));
        var toggle = rt.SceneObject.GetComponent<Toggle>()!;
        var mark = ui.Element("mark", 5, 5, 30, 30, rt, typeof(Image)).SceneObject.GetComponent<Image>()!;
        toggle.Mark = mark;
        // Nothing has set the toggle yet, so this also pins down that a new one starts on.
        Assert.Contains(UIDrawList.Build(), i => i.Source == mark);

        toggle.SetIsOnWithoutNotify(false);
        Assert.DoesNotContain(UIDrawList.Build(), i => i.Source == mark);

        // The press is held across a Build to catch the darkened colour; the release at the same
        // point then completes a click, which turns the toggle back on.
        ui.Touch(0, 20, 20, TouchPhase.Began);
        var background = UIDrawList.Build().Single(i => i.Source.Name == "toggle");
        Assert.True(background.Color.R < 1f);
        ui.Touch(0, 20, 20, TouchPhase.Ended);
        Assert.True(toggle.IsOn);
        Assert.Equal(Color.White, UIDrawList.Build().Single(i => i.Source.Name == "toggle").Color);

        // A disabled control is told apart by its alpha, not by the darker red channel used for a
        // press.
        toggle.Interactable = false;
        Assert.True(UIDrawList.Build().Single(i => i.Source.Name == "toggle").Color.A < 1f);
    }
}
