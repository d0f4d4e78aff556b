namespace Vantle.Engine.UI;

/// <summary>
/// The font the UI is drawn with and the metrics its text is laid out by. One font covers both
/// interface languages (Chinese and English); the backend loads <see cref="FontPath"/> and, once
/// it can measure with it, sets <see cref="Measurer"/>.
/// </summary>
public static class Fonts
{
    /// <summary>The font that the set-up command installs (Debian's fonts-wqy-microhei).</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public const string DefaultFontName = "WenQuanYi Micro Hei";

    public static string FontPath { get; set; } = DefaultFontPath;

    public static string FontName { get; set; } = DefaultFontName;

    public static ITextMeasurer Measurer { get; set; } = FixedAdvanceMeasurer.Instance;
}
