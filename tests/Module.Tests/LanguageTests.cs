/*
 * Covers how the interface language is chosen and how its text table is parsed. LanguageFor maps
 * the system language to a resource name, the constructor parses key=text lines, and Make combines
 * both for the current runtime. The last test runs the packaged tables through that whole path, so
 * a key missing from either language shows up here.
 */
using Vantle.Engine;
using Vantle.Module.Common;

namespace Vantle.Module.Tests;

public class LanguageTests
{
    [Theory]
    [InlineData(SystemLanguage.Chinese, "cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    [InlineData(SystemLanguage.ChineseTraditional, "cn")]
    [InlineData(SystemLanguage.Japanese, "en")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void Chinese_of_any_script_uses_cn_and_everything_else_en(SystemLanguage system, string resource) =>
        Assert.Equal(resource, LocationLanguageManager.LanguageFor(system));

    [Fact]
    public void Lines_split_at_line_feeds_and_the_text_ends_at_a_second_equals_sign()
    {
        using var log = Log.Capture();
        // Only line feeds split lines, so the carriage return stays in the text of b. The later
        // b=again does not replace the first entry. An empty text is stored as such, while an
        // unknown key gives null, which leaves three keys.
        var table = new LocationLanguageManager("en", "a=one=dropped\nb=two\r\nno equals sign\n\nb=again\nc=");
        Assert.Equal("one", table.GetValue("a"));
        Assert.Equal("two\r", table.GetValue("b"));
        Assert.Equal("", table.GetValue("c"));
        Assert.Null(table.GetValue("missing"));
        Assert.Equal(3, table.dic.Count);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Keys must match to the character: one ends in a space, and two differ only by a final full
    /// stop.
    /// </summary>
    private static readonly string[] KeysAskedByCode =
    {
        "track", "NotTracking", "Limited", "Tracking", "workmode", "Build", "Localize", "Localized map ", "Map Generated",
        "Fail to generate Map", "Fail to host map", "loadmap", "localizedmap", "stoplocalizedmap", "OK", "Retry",
        "Upload and Generate Map", "Upload and Generate Map.",
    };

    [Theory]
    [InlineData("zh-TW", "cn", "确定")]
    [InlineData("ja-JP", "en", "OK")]
    public void The_packaged_tables_hold_every_key_in_the_system_language(string tag, string language, string ok)
    {
        using var log = Log.Capture();
        // Has to precede Make, which takes no argument and picks its table by the current
        // runtime's system language.
        _ = new Runtime(new RuntimeOptions { SystemLanguage = ApplicationInfo.LanguageFromTag(tag) });
        var table = LocationLanguageManager.Make();
        Assert.Equal(language, table.language);
        Assert.Equal(ok, table.GetValue("OK"));
        // The key is passed as the failure message, so a gap in a table is reported by name.
        Assert.All(KeysAskedByCode, key => Assert.False(string.IsNullOrEmpty(table.GetValue(key)), key));
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }
}
