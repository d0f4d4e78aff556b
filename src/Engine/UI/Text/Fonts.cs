namespace Vantle.Engine.UI;

/// <summary>
/// The ambient runtime's font (see <see cref="FontSettings"/>). One font covers both interface
/// languages (Chinese and English). Without a runtime on the thread, text is measured with fixed
/// advances.
/// </summary>
public static class Fonts
{
    /// <summary>The font that the set-up command installs (Debian's fonts-wqy-microhei).</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public const string DefaultFontName = "WenQuanYi Micro Hei";

    public static string FontPath => Runtime.AmbientOrNull?.Fonts.FontPath ?? DefaultFontPath;

    public static ITextMeasurer Measurer => Runtime.AmbientOrNull?.Fonts.Measurer ?? FixedAdvanceMeasurer.Instance;
}
