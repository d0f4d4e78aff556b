namespace Vantle.Engine.UI;

/// <summary>
/// Font metrics for laying out text, in screen pixels. The window backend supplies one that
/// measures with the font it draws with; headless runs use <see cref="FixedAdvanceMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of the text on one line at the given pixel size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance between the tops of two lines at the given pixel size.</summary>
    float LineHeight(float fontSize);
}
