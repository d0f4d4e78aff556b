using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>A text label: a string laid out in the element's rectangle, in any mix of Chinese and English.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public Label() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font size in canvas units; the drawn size is this times the canvas scale.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether long lines wrap at the rectangle's width; otherwise they run past it.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Whether lines below the rectangle are dropped (the first line always stays); otherwise they run past it.</summary>
    public bool ClipToHeight { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Where an editing input field draws its caret (a character index), or null for none.</summary>
    internal int? Caret { get; set; }

    /// <summary>The part of the text an editing input field has selected (a start and a length), drawn highlighted; null for none.</summary>
    internal (int Start, int Length)? Selection { get; set; }

    /// <summary>The lines as they are drawn now, in screen pixels.</summary>
    public IReadOnlyList<TextLine> Lines => Lay().Lines;

    private float PixelScale => MathF.Abs(RectTransform.LossyScale.Y) is var s && s > 0 ? s : 1f;

    private (IReadOnlyList<TextLine> Lines, float Size, float LineHeight, Rect Box) Lay()
    {
        float size = FontSize * PixelScale;
        var box = RectTransform.ScreenRect;
        var lines = TextLayout.Lay(_text, box, size, Alignment, Wrap, ClipToHeight, LineSpacing);
        return (lines, size, Runtime.Fonts.Measurer.LineHeight(size) * LineSpacing, box);
    }

    /// <summary>The screen position of the caret before character <paramref name="index"/>: the top of the line and the x.</summary>
    internal (Vector2 Top, float Height) CaretPlace(int index)
    {
        var (lines, size, lineHeight, box) = Lay();
        if (lines.Count == 0) return (new Vector2(box.X, box.YMax), lineHeight);
        var line = lines[0];
        foreach (var l in lines)
            if (l.Start <= index) line = l;
        int into = Math.Clamp(index - line.Start, 0, line.Length);
        float x = line.TopLeft.X + Runtime.Fonts.Measurer.MeasureWidth(line.Text.AsSpan(0, into), size);
        return (new Vector2(x, line.TopLeft.Y), lineHeight);
    }

    internal override void Emit(DrawListBuilder builder)
    {
        var (lines, size, lineHeight, box) = Lay();
        var color = DrawColor;
        if (Selection is { } selection)
        {
            int from = selection.Start, to = selection.Start + selection.Length;
            foreach (var line in lines)
            {
                int a = Math.Max(from, line.Start), b = Math.Min(to, line.Start + line.Length);
                if (a >= b) continue;
                var (top, height) = CaretPlace(a);
                float right = CaretPlace(b).Top.X;
                if (b == line.Start + line.Length) right = line.TopLeft.X + Runtime.Fonts.Measurer.MeasureWidth(line.Text.AsSpan(), size);
                builder.Add(new DrawItem
                {
                    Kind = DrawKind.Quad,
                    Source = this,
                    ScreenRect = new Rect(top.X, top.Y - height, right - top.X, height),
                    Color = new Color(0.36f, 0.6f, 1f, 0.45f),
                });
            }
        }
        if (lines.Count > 0 && _text.Length > 0)
        {
            builder.Add(new DrawItem
            {
                Kind = DrawKind.Text,
                Source = this,
                ScreenRect = box,
                Color = color,
                Text = new TextBlock(lines, size, lineHeight, Runtime.Fonts.FontPath),
            });
        }
        if (Caret is { } caret)
        {
            var (top, height) = CaretPlace(caret);
            float width = MathF.Max(1f, size / 12f);
            builder.Add(new DrawItem
            {
                Kind = DrawKind.Quad,
                Source = this,
                ScreenRect = new Rect(top.X, top.Y - height, width, height),
                Color = color with { A = color.A <= 0 ? 1 : color.A },
            });
        }
    }
}
