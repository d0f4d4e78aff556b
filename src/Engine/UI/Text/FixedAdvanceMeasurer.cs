namespace Vantle.Engine.UI;

/// <summary>
/// Deterministic metrics without a font: every character advances half the font size, and
/// wide characters (Chinese, Japanese, Korean and full-width forms) the whole font size; a line
/// is 1.2 font sizes high. Layout under it is the same on every machine.
/// </summary>
public sealed class FixedAdvanceMeasurer : ITextMeasurer
{
    public static readonly FixedAdvanceMeasurer Instance = new();

    public const float NarrowAdvance = 0.5f;
    public const float WideAdvance = 1f;
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float units = 0;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c)) continue; // the pair was counted at its high half
            units += char.IsHighSurrogate(c) || IsWide(c) ? WideAdvance : NarrowAdvance;
        }
        return units * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Characters drawn in a full square cell, which lines may also break before and after.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F'
        or >= '\u2E80' and <= '\uA4CF'
        or >= '\uAC00' and <= '\uD7A3'
        or >= '\uF900' and <= '\uFAFF'
        or >= '\uFE30' and <= '\uFE4F'
        or >= '\uFF00' and <= '\uFF60'
        or >= '\uFFE0' and <= '\uFFE6';
}
