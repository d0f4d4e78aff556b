/*
 * Checks that control characters in a logged text come out as visible escapes, and that a capture
 * records entries of different levels in order.
 */
namespace Vantle.Engine.Tests;

public class LogTests
{
    /// <summary>
    /// Each pair is a raw text and its expected form. Printable text passes unchanged, and so does
    /// a backslash: it is not doubled.
    /// </summary>
    [Theory]
    [InlineData("plain text, 中文 and emoji 🙂", "plain text, 中文 and emoji 🙂")]
    [InlineData("two\nlines", "two\\nlines")]
    [InlineData("a\r\n14:00:00.000 info: App[0] forged", "a\\r\\n14:00:00.000 info: App[0] forged")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\u001b[2J\\u001b]0;title\\u0007")]
    [InlineData("nul\0 and del\u007f and c1\u009b", "nul\\u0000 and del\\u007f and c1\\u009b")]
    [InlineData("a back\\slash stays", "a back\\slash stays")]
    public void Control_characters_in_a_logged_text_are_written_as_escapes(string text, string written) =>
        Assert.Equal(written, Log.EscapeControls(text));

    [Fact]
    public void A_capture_sees_every_level_with_its_category_and_time()
    {
        using var log = Log.Capture();
        // Taken before the first entry, so it bounds the recorded times from below; the upper
        // bound is read during the check.
        var before = DateTimeOffset.Now;
        Log.Debug("step", "Host");
        Log.Info("loaded");
        Log.Error("broken", "App");
        Assert.Equal(
            [(LogLevel.Debug, "step", "Host"), (LogLevel.Info, "loaded", Log.DefaultCategory), (LogLevel.Error, "broken", "App")],
            log.Entries.Select(e => (e.Level, e.Message, e.Category)));
        Assert.All(log.Entries, e => Assert.InRange(e.Time, before, DateTimeOffset.Now));
    }
}
