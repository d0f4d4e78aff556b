using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// Draws a text over the view: white on a dark translucent strip near the bottom (the on-screen
/// message) or near the top (the device's tracking hint), as tall as the wrapped text, hidden
/// while there is no text. It lets pointers pass through to the views beneath.
/// </summary>
public sealed class ScreenMessageCaption : Behaviour
{
    /// <summary>Above the module's own canvases.</summary>
    public const int SortingOrder = 1000;

    private const float FontSize = 40f;
    private const float Padding = 24f;
    private const float Margin = 40f;
    private const float Lift = 180f;
    private const float TopLift = 520f;

    internal Func<string?>? Source;

    private Canvas _canvas = null!;
    private RectTransform _strip = null!;
    private Label _label = null!;
    private (string? Text, int Width, int Height) _shown;

    /// <summary>The strip with the text; inactive while no message is shown.</summary>
    public SceneObject Strip => _strip.SceneObject;

    public Label Label => _label;

    /// <summary>Builds the canvas, the strip and the label on <paramref name="root"/>, showing what <paramref name="source"/> answers each frame.</summary>
    internal static ScreenMessageCaption Create(SceneObject root, Func<string?> source, bool top = false)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = SortingOrder;

        var strip = new SceneObject("Strip");
        var back = strip.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.6f);
        back.RaycastTarget = false;
        var stripRect = back.RectTransform;
        stripRect.SetParent(root.Transform, false);
        float edge = top ? 1f : 0f;
        stripRect.AnchorMin = new Vector2(0f, edge);
        stripRect.AnchorMax = new Vector2(1f, edge);
        stripRect.Pivot = new Vector2(0.5f, edge);
        // At the top it sits below the module's own top rows (status line, buttons), over the camera picture.
        stripRect.AnchoredPosition = new Vector2(0f, top ? -TopLift : Lift);
        stripRect.SizeDelta = new Vector2(-2f * Margin, FontSize + 2f * Padding);

        var text = new SceneObject("Text");
        var label = text.AddComponent<Label>();
        var textRect = label.RectTransform;
        textRect.SetParent(stripRect, false);
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.OffsetMin = new Vector2(Padding, Padding);
        textRect.OffsetMax = new Vector2(-Padding, -Padding);
        label.Color = Color.White;
        label.FontSize = FontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;

        var caption = root.AddComponent<ScreenMessageCaption>();
        caption.Source = source;
        caption._canvas = canvas;
        caption._strip = stripRect;
        caption._label = label;
        strip.SetActive(false);
        return caption;
    }

    protected override void LateUpdate()
    {
        if (Source is null) return;
        (string? Text, int Width, int Height) shown = (Source(), Screen.Width, Screen.Height);
        if (shown == _shown) return;
        _shown = shown;
        if (shown.Text is not { } message)
        {
            _strip.SceneObject.SetActive(false);
            return;
        }
        // A message that ends in a line break (a map's name and then an empty error) shows no empty line.
        _label.Text = message.TrimEnd('\r', '\n');
        _strip.SceneObject.SetActive(true);
        // The strip grows with the wrapped lines; wrapping depends only on the width, so the
        // lines read at any height decide the height.
        _canvas.ForceUpdate();
        int lines = Math.Max(1, _label.Lines.Count);
        float height = lines * _label.Runtime.Fonts.Measurer.LineHeight(FontSize) * _label.LineSpacing + 2f * Padding;
        _strip.SizeDelta = new Vector2(-2f * Margin, height);
    }
}
