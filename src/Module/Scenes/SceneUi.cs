using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Module.Scenes;

/// <summary>
/// The building blocks of the scenes' screens, in canvas units of a 1080x1920 design that
/// scales with the screen: rectangles pinned to a corner or an edge, panels, labels whose text
/// comes from the interface texts, buttons, toggles and fields in the app's colours.
/// </summary>
internal static class SceneUi
{
    public static readonly Color Accent = new(0.07f, 0.52f, 0.93f);
    public static readonly Color Secondary = new(0.9f, 0.91f, 0.93f);
    public static readonly Color Ink = new(0.16f, 0.17f, 0.2f);
    public static readonly Color Overlay = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Sheet = new(0.97f, 0.97f, 0.98f);
    public static readonly Color DarkSheet = new(0.16f, 0.17f, 0.2f);

    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A screen-space canvas scaled from the phone design, so controls keep their size in portrait and landscape.</summary>
    public static Canvas Canvas(string name)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A rectangle whose pivot sits on <paramref name="anchor"/> of its parent, moved by <paramref name="position"/>.</summary>
    public static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, params Type[] components)
    {
        var obj = new SceneObject(name, components);
        var rt = Rect(obj);
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Transform parent, float inset = 0f, params Type[] components)
    {
        var obj = new SceneObject(name, components);
        var rt = Rect(obj);
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Centre;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, bool blocksPointers = true)
    {
        var image = rt.SceneObject.GetComponent<Image>() ?? rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksPointers;
        return image;
    }

    /// <summary>A label filling <paramref name="parent"/>; with a key, its text is the interface text of that key.</summary>
    public static Label Text(Transform parent, string? key, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0f)
    {
        var label = Fill("Text", parent, inset, typeof(Label)).SceneObject.GetComponent<Label>()!;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        if (key is not null) label.SceneObject.AddComponent<languagetext>().text = key;
        return label;
    }

    /// <summary>A button with a label child named "Text"; without a key its controller sets the label.</summary>
    public static Button Button(RectTransform rt, string? key, Action onClick, bool primary)
    {
        Panel(rt, primary ? Accent : Secondary);
        var button = rt.SceneObject.AddComponent<Button>();
        Text(rt, key, 40f, primary ? Color.White : Ink);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A switch: a box with a check mark, and its label to the right.</summary>
    public static Toggle Toggle(RectTransform rt, string key, Color labelColor)
    {
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var box = Place("Box", rt, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(rt.SizeDelta.Y, rt.SizeDelta.Y), typeof(Image));
        Panel(box, Secondary);
        var mark = Fill("Mark", box, rt.SizeDelta.Y * 0.2f, typeof(Image)).SceneObject.GetComponent<Image>()!;
        mark.Color = Accent;
        mark.RaycastTarget = false;
        toggle.TargetGraphic = box.SceneObject.GetComponent<Image>();
        toggle.Mark = mark;
        var label = Place("Label", rt, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(rt.SizeDelta.X - rt.SizeDelta.Y - 20f, rt.SizeDelta.Y));
        Text(label, key, 34f, labelColor, TextAnchor.MiddleLeft);
        return toggle;
    }

    public static InputField Field(RectTransform rt)
    {
        Panel(rt, Color.White);
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TextComponent = Text(rt, null, 38f, Ink, TextAnchor.MiddleLeft, inset: 20f);
        field.CharacterLimit = 64;
        return field;
    }

    /// <summary>Gives an image or a label the host's light or dark colour.</summary>
    public static void Themed(Graphic graphic, Color light, Color dark)
    {
        var theme = graphic.SceneObject.AddComponent<twocolorchange>();
        (theme.A, theme.darkB) = (light, dark);
        if (graphic is Image image) theme.gaob = image;
        else if (graphic is Label label) theme.text = label;
    }

    private static RectTransform Rect(SceneObject obj) =>
        obj.Transform as RectTransform ?? (RectTransform)obj.AddComponent(typeof(RectTransform));
}
