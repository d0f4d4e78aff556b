using System.Text;

namespace Vantle.Engine;

/// <summary>Text from outside made fit for a log line: control characters escaped, so a line stays one line and a terminal shows it as it is.</summary>
public static class LogText
{
    /// <summary>The text with every control character written as \uXXXX, cut to <paramref name="max"/> characters with a mark that it was cut.</summary>
    public static string Escape(string? text, int max = 200)
    {
        if (text is null) return "";
        var cut = text.Length > max;
        var shown = cut ? text[..max] : text;
        if (!cut && !shown.Any(char.IsControl)) return shown;
        var b = new StringBuilder(shown.Length + 16);
        foreach (var c in shown)
        {
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        if (cut) b.Append($"… ({text.Length} characters)");
        return b.ToString();
    }
}
