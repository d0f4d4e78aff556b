using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// Breaks text into lines and places them in a screen rectangle. Lines break at line feeds and,
/// when wrapping, after spaces and before or after wide (CJK) characters, so Chinese wraps
/// between any two characters and English between words; a word wider than the box is cut
/// between characters.
/// </summary>
public static class TextLayout
{
    public static IReadOnlyList<TextLine> Lay(string text, Rect box, float fontSize, TextAnchor alignment, bool wrap,
        bool clipToHeight, float lineSpacing = 1f, ITextMeasurer? measurer = null)
    {
        measurer ??= Fonts.Measurer;
        var spans = Break(text, wrap ? box.Width : float.PositiveInfinity, fontSize, measurer);
        float lineHeight = measurer.LineHeight(fontSize) * lineSpacing;
        int count = spans.Count;
        if (clipToHeight && lineHeight > 0)
            count = Math.Clamp((int)MathF.Floor(box.Height / lineHeight + 1e-4f), 1, spans.Count);
        float total = count * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Y + (box.Height + total) / 2f,
            _ => box.Y + total,
        };
        var lines = new List<TextLine>(count);
        for (int i = 0; i < count; i++)
        {
            var (start, length) = spans[i];
            var content = text.Substring(start, length);
            float width = measurer.MeasureWidth(content, fontSize);
            float x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) / 2f,
                _ => box.XMax - width,
            };
            lines.Add(new TextLine(content, start, length, new Vector2(x, top - i * lineHeight), width));
        }
        return lines;
    }

    /// <summary>The line spans (start, length) of the text within a maximum width.</summary>
    public static List<(int Start, int Length)> Break(string text, float maxWidth, float fontSize, ITextMeasurer measurer)
    {
        var spans = new List<(int, int)>();
        int paragraph = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraph);
            int stop = end < 0 ? text.Length : end;
            BreakParagraph(text, paragraph, stop, maxWidth, fontSize, measurer, spans);
            if (end < 0) break;
            paragraph = end + 1;
        }
        return spans;
    }

    private static void BreakParagraph(string text, int from, int to, float maxWidth, float fontSize,
        ITextMeasurer measurer, List<(int, int)> spans)
    {
        if (to > from && text[to - 1] == '\r') to--;
        int start = from;
        while (true)
        {
            if (start >= to || measurer.MeasureWidth(text.AsSpan(start, to - start), fontSize) <= maxWidth)
            {
                spans.Add((start, to - start));
                return;
            }
            int cut = LastFit(text, start, to, maxWidth, fontSize, measurer);
            int lineEnd = cut;
            while (lineEnd > start && text[lineEnd - 1] == ' ') lineEnd--;
            spans.Add((start, lineEnd - start));
            start = cut;
            while (start < to && text[start] == ' ') start++;
        }
    }

    /// <summary>Where to end a line that starts at <paramref name="start"/>: the last break that fits, else the last character that does.</summary>
    private static int LastFit(string text, int start, int to, float maxWidth, float fontSize, ITextMeasurer measurer)
    {
        int fits = start;
        int lastBreak = -1;
        for (int i = start + 1; i <= to; i++)
        {
            if (i < to && char.IsLowSurrogate(text[i])) continue; // never between the halves of a pair
            if (measurer.MeasureWidth(text.AsSpan(start, i - start), fontSize) > maxWidth)
            {
                // a space may hang past the edge: break after it
                if (text[i - 1] == ' ') return i;
                break;
            }
            fits = i;
            if (i < to && IsBreak(text[i - 1], text[i])) lastBreak = i;
        }
        if (lastBreak > start) return lastBreak;
        if (fits > start) return fits;
        // not even one character fits: it takes a line of its own
        return start + (char.IsHighSurrogate(text[start]) && start + 1 < to ? 2 : 1);
    }

    private static bool IsBreak(char before, char after) =>
        before == ' ' || FixedAdvanceMeasurer.IsWide(before) || FixedAdvanceMeasurer.IsWide(after);
}
