namespace Vantle.Engine.UI;

/// <summary>
/// The font one runtime's interface is drawn with and the metrics its text is laid out by: the
/// backend loads <see cref="FontPath"/> and, once it can measure with it, sets <see cref="Measurer"/>.
/// </summary>
public sealed class FontSettings
{
    public string FontPath { get; set; } = Fonts.DefaultFontPath;

    public ITextMeasurer Measurer { get; set; } = FixedAdvanceMeasurer.Instance;
}
