/*
 * Builds a whole panel on a scaled canvas, works it by touch, and then checks both the widget
 * state and the resulting draw list. The steps depend on each other: a first runtime step must lay
 * out the panel before tap points are taken from screen rectangles, and the field must be tapped
 * before text is sent. The draw list is built last, so it shows the typed name, the cleared toggle
 * mark and the scrolled strip. Sizes are given in reference units, 1080 by 1920, and come out at
 * two thirds of that in pixels.
 */
using System.Numerics;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

/// <summary>A phone-sized panel with one of each widget, as a view of the module builds it.</summary>
public class PanelTests
{
    [Fact]
    public void A_panel_with_every_widget_lays_out_legibly_and_works_by_touch()
    {
        // Width and height shrink by the same ratio, 720 / 1080 = 1280 / 1920, so the scale does
        // not depend on which side is matched.
        var ui = new UiFixture(720, 1280);
        ui.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        ui.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        var panel = ui.Element("panel", 40, 400, 1000, 1100, null, typeof(Image));

        var title = ui.Element("title", 40, 960, 920, 100, panel, typeof(Label)).SceneObject.GetComponent<Label>()!;
        title.Text = "上传并生成地图 Upload and Generate Map";
        title.FontSize = 40;
        title.Alignment = TextAnchor.MiddleCenter;

        var buttonRect = ui.Element("ok", 40, 820, 300, 100, panel, typeof(Image), typeof(Button));
        var okLabel = ui.Element("Text", 0, 0, 300, 100, buttonRect, typeof(Label)).SceneObject.GetComponent<Label>()!;
        okLabel.Text = "确定 OK";
        okLabel.FontSize = 36;
        okLabel.Alignment = TextAnchor.MiddleCenter;
        int clicks = 0;
        buttonRect.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        var toggleRect = ui.Element("preview", 400, 820, 100, 100, panel, typeof(Image), typeof(Toggle));
        var toggle = toggleRect.SceneObject.GetComponent<Toggle>()!;
        toggle.Mark = ui.Element("check", 20, 20, 60, 60, toggleRect, typeof(Image)).SceneObject.GetComponent<Image>();

        var fieldRect = ui.Element("name", 40, 680, 920, 100, panel, typeof(Image), typeof(InputField));
        var field = fieldRect.SceneObject.GetComponent<InputField>()!;
        field.TextComponent = ui.Element("text", 20, 10, 880, 80, fieldRect, typeof(Label)).SceneObject.GetComponent<Label>();
        field.TextComponent!.FontSize = 36;

        var strip = ui.Element("strip", 40, 400, 920, 240, panel, typeof(Image), typeof(RectMask), typeof(ScrollRect));
        var content = ui.Element("content", 0, 0, 0, 0, strip, typeof(GridLayoutGroup));
        // The content is anchored to the strip's left edge over its full height, so a height delta
        // of 0 gives it the strip's 240 units.
        content.AnchorMax = new Vector2(0, 1);
        // Each cell takes 220 plus 10 of spacing. The left padding makes up for the gap missing
        // after the last cell: 10 + 12 * 220 + 11 * 10 = 2760, against 920 visible units.
        content.SizeDelta = new Vector2(12 * 230, 0);
        var grid = content.SceneObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(220, 220);
        grid.Spacing = new Vector2(10, 10);
        grid.Padding.Left = 10;
        grid.Padding.Top = 10;
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        var scroll = strip.SceneObject.GetComponent<ScrollRect>()!;
        scroll.Content = content;
        scroll.Vertical = false;
        for (int i = 0; i < 12; i++)
        {
            // The cells can start with no size because the grid gives them CellSize during layout.
            // The label inside is placed by hand and needs its real size.
            var cell = ui.Element($"cell{i}", 0, 0, 0, 0, content, typeof(Image));
            var name = ui.Element("label", 0, 0, 220, 60, cell, typeof(Label)).SceneObject.GetComponent<Label>()!;
            name.Text = $"地图 {i}";
            // At the scale of 2/3 this is 20 pixels, exactly the smallest size the legibility
            // check below accepts.
            name.FontSize = 30;
            name.Alignment = TextAnchor.MiddleCenter;
        }

        ui.Runtime.Step();
        float scale = 720f / 1080f;
        Assert.Equal(scale, ui.Canvas.EffectiveScale, 4);

        // press the button, flip the toggle, type a name in Chinese, swipe the strip
        var ok = buttonRect.ScreenRect.Center;
        ui.Tap(ok.X, ok.Y);
        ui.Tap(toggleRect.ScreenRect.Center.X, toggleRect.ScreenRect.Center.Y);
        ui.Tap(fieldRect.ScreenRect.Center.X, fieldRect.ScreenRect.Center.Y);
        ui.Frame(new InputFrame { Text = "我的地图" });
        var s = strip.ScreenRect;
        // Swiping from right to left pulls the content left, which raises the normalized position
        // above 0.
        ui.Swipe(new Vector2(s.XMax - 20, s.Center.Y), new Vector2(s.X + 20, s.Center.Y));

        Assert.Equal(1, clicks);
        // The toggle starts on, so one tap clears it, and its mark must then be missing from the
        // draw list.
        Assert.False(toggle.IsOn);
        Assert.Equal("我的地图", field.Text);
        Assert.True(scroll.HorizontalNormalizedPosition > 0);

        var items = UIDrawList.Build();
        var texts = items.Where(i => i.Kind == DrawKind.Text).ToList();
        Assert.Contains(texts, t => t.Text!.Lines.Any(l => l.Text == "我的地图"));
        Assert.DoesNotContain(items, i => i.Source == toggle.Mark);
        foreach (var t in texts)
        {
            // every line is whole, inside its box, and at least 20 pixels high
            Assert.True(t.Text!.FontSize >= 20, $"{t.Source.Name} is drawn at {t.Text.FontSize} px");
            foreach (var line in t.Text.Lines)
            {
                Assert.True(line.Width <= t.ScreenRect.Width + 0.01f, $"'{line.Text}' is wider than its box");
                Assert.InRange(line.TopLeft.X, t.ScreenRect.X - 0.01f, t.ScreenRect.XMax);
            }
            // Text carrying a clip must overlap it horizontally, so labels of cells scrolled fully
            // out of the strip may not remain in the draw list.
            if (t.Clip is { } clip) Assert.True(t.ScreenRect.X < clip.XMax && t.ScreenRect.XMax > clip.X);
        }
        // The title has 920 * 2/3, about 613 pixels of width, and must fit there without wrapping.
        Assert.Single(texts.Single(t => t.Source == title).Text!.Lines);
    }
}
