/*
 * Builds a panel out of scene objects inside a real window, then judges it by the pixels read
 * back. BuildPanel makes the tree through Element, which places a rectangle, and Text, which
 * stretches a label over one; the test runs one frame, reads the view after a second, and compares
 * single pixels and Ink counts. Controls are placed relative to the panel, which itself sits at
 * (20, 20), so a control's view position is its own plus 20 on each axis. Moving or recolouring a
 * control in BuildPanel means changing the sampled points too.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>A panel of every kind of control, drawn by the window: each must show where its layout puts it.</summary>
public class UiPanelTests
{
    private static readonly Color32 Panel = new(235, 235, 240);
    private static readonly Color32 ButtonFill = new(250, 140, 0);
    private static readonly Color32 Mark = new(30, 160, 70);
    private static readonly Color32 Field = new(255, 255, 255);
    private static readonly Color32 Cell = new(60, 110, 220);

    /// <summary>
    /// Anchors and pivot all sit at the lower-left corner, so x and y are the distance between the
    /// parent's lower-left corner and the element's, and w and h are its plain size. A
    /// RectTransform is added only when the listed components have not brought one.
    /// </summary>
    private static RectTransform Element(string name, Transform parent, float x, float y, float w, float h, params Type[] components)
    {
        var obj = new SceneObject(name, components);
        var rt = obj.GetComponent<RectTransform>() ?? (RectTransform)obj.AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Anchoring from corner to corner with a zero SizeDelta makes the label as large as its
    /// parent, whatever that size is. The label is returned so the caller can recolour it or hand
    /// it to an input field.
    /// </summary>
    private static Label Text(Transform parent, string text, float size, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var rt = Element("text", parent, 0, 0, 0, 0, typeof(Label));
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var label = rt.GetComponent<Label>()!;
        (label.Text, label.FontSize, label.Alignment, label.Color) = (text, size, anchor, Color.Black);
        return label;
    }

    /// <summary>Builds the panel on a view of at least 330x600; positions are view pixels from the lower-left corner.</summary>
    private static void BuildPanel()
    {
        new SceneObject("EventSystem", typeof(EventSystem));
        var canvas = new SceneObject("Canvas", typeof(Canvas)).Transform;
        var panel = Element("panel", canvas, 20, 20, 300, 560, typeof(Image));
        panel.GetComponent<Image>()!.Color = Panel;

        var title = Element("title", panel, 20, 480, 260, 60);
        Text(title, "地图编辑 Map editor", 28);

        var button = Element("button", panel, 20, 400, 130, 56, typeof(Image), typeof(Button));
        button.GetComponent<Image>()!.Color = ButtonFill;
        Text(button, "确定", 24);

        var toggle = Element("toggle", panel, 180, 400, 56, 56, typeof(Image), typeof(Toggle));
        toggle.GetComponent<Image>()!.Color = new Color32(200, 200, 200, 255);
        // Centred by its numbers: 12 + 32 + 12 fills the toggle's 56 on both axes.
        var mark = Element("mark", toggle, 12, 12, 32, 32, typeof(Image));
        mark.GetComponent<Image>()!.Color = Mark;
        toggle.GetComponent<Toggle>()!.Mark = mark.GetComponent<Image>();
        toggle.GetComponent<Toggle>()!.IsOn = true;

        var field = Element("field", panel, 20, 320, 260, 50, typeof(Image), typeof(InputField));
        field.GetComponent<Image>()!.Color = Field;
        // Left empty here, so the words seen in the field have to arrive through InputField.Text.
        var fieldText = Text(field, "", 22, TextAnchor.MiddleLeft);
        field.GetComponent<InputField>()!.TextComponent = fieldText;
        field.GetComponent<InputField>()!.Text = "Kitchen 厨房";

        var strip = Element("strip", panel, 20, 120, 260, 160, typeof(Image), typeof(RectMask), typeof(ScrollRect));
        strip.GetComponent<Image>()!.Color = new Color32(210, 210, 215, 255);
        // Wide enough for the whole row: 5 + 12 * 100 + 11 * 10 + 5 = 1320, of which the strip has
        // room for 260.
        var content = Element("content", strip, 0, 0, 12 * 110, 160, typeof(GridLayoutGroup));
        var grid = content.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(100, 140);
        grid.Spacing = new Vector2(10, 0);
        grid.Padding = new RectOffset { Left = 5, Right = 5, Top = 10, Bottom = 10 };
        var scroll = strip.GetComponent<ScrollRect>()!;
        (scroll.Content, scroll.Vertical) = (content, false);
        for (int i = 0; i < 12; i++)
        {
            // The grid moves each cell away from (0, 0): cell i starts at x = 5 + 110 * i within
            // the content.
            var cell = Element($"cell {i}", content, 0, 0, 100, 140, typeof(Image));
            cell.GetComponent<Image>()!.Color = Cell;
            Text(cell, $"视频 {i + 1}", 18).Color = Color.White;
        }

        var caption = Element("caption", panel, 20, 40, 260, 50);
        Text(caption, "拖动到地图上 Drag onto the map", 18);
    }

    /// <summary>
    /// Counts the box's pixels that Near rejects as background at a tolerance of 40, so slight
    /// shading is not taken for text.
    /// </summary>
    private static int Ink(Texture2D view, RectInt box, Color32 background) =>
        Enumerable.Range(box.X, box.Width).SelectMany(x => Enumerable.Range(box.Y, box.Height).Select(y => view.GetPixel(x, y)))
            .Count(p => !Near(p, background, 40));

    [WindowFact]
    public void Every_control_of_the_panel_shows_in_its_place_and_the_strip_clips_its_cells()
    {
        // A portrait view 600 high is 600 * 9 / 16 = 337.5, rounded to 338, wide, so the view
        // fills this window; the panel reaches to (320, 580) in it.
        using var w = new WindowFixture(338, 600);
        Assert.True(w.Runtime.Screen.Width >= 330 && w.Runtime.Screen.Height == 600, $"{w.Runtime.Screen.Width}x{w.Runtime.Screen.Height}");
        BuildPanel();
        w.Host.RunFrame();
        var view = w.Frame(h => h.ReadViewPixels());
        if (Environment.GetEnvironmentVariable("VANTLE_PANEL_PNG") is { Length: > 0 } shot) File.WriteAllBytes(shot, view.EncodeToPNG());

        // panel, button fill beside its text, toggle mark, field background beside its text
        Assert.True(Near(Panel, view.GetPixel(30, 30), 3));
        Assert.True(Near(ButtonFill, view.GetPixel(45, 425), 3));
        Assert.True(Near(Mark, view.GetPixel(228, 448), 3));
        // Ten pixels from the field's right end, which the left-aligned text does not reach.
        Assert.True(Near(Field, view.GetPixel(290, 365), 3));
        // the first cells of the strip are laid out by the grid, and nothing of the twelve spills past the strip
        Assert.True(Near(Cell, view.GetPixel(50, 155), 3));
        // Cell 0 starts at view x 20 + 20 + 5 = 45 and cell 1 at 155, so both points lie 5 inside
        // their cell.
        Assert.True(Near(Cell, view.GetPixel(160, 155), 3));
        // Cell 2 would span x 265 to 365, but the strip ends at 300; without the mask this point
        // would show the cell's colour.
        Assert.True(Near(Panel, view.GetPixel(310, 200), 3));
        // every text has ink: the Chinese title, the button, the field, the cells and the caption
        Assert.True(Ink(view, new RectInt(50, 510, 240, 40), Panel) > 200, "title");
        Assert.True(Ink(view, new RectInt(70, 410, 60, 36), ButtonFill) > 50, "button text");
        Assert.True(Ink(view, new RectInt(45, 330, 200, 30), Field) > 100, "field text");
        Assert.True(Ink(view, new RectInt(50, 190, 80, 30), Cell) > 30, "cell text");
        Assert.True(Ink(view, new RectInt(45, 70, 250, 30), Panel) > 200, "caption");
    }
}
