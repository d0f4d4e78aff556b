using Vantle.Engine;

namespace Vantle.Module.Common;

/// <summary>
/// The interface texts in the system's language: the packaged resource "cn" or "en", one
/// "key=text" per line. Made on first use and kept for the module's runtime, so a change of the
/// system language shows at the next start.
/// </summary>
public sealed class LocationLanguageManager
{
    public const string cn = "cn";
    public const string en = "en";

    public string language = "";
    public Dictionary<string, string> dic = new(StringComparer.Ordinal);

    internal LocationLanguageManager(string language, string? resource)
    {
        this.language = language;
        if (resource is null)
        {
            Log.Error($"the text resource \"{language}\" is missing; every text shows empty");
            return;
        }
        Fill(resource);
    }

    public static LocationLanguageManager GetInstance => ModuleState.Ambient.Shared(Make);

    /// <summary>A table in the current system language, from its packaged resource.</summary>
    internal static LocationLanguageManager Make()
    {
        var language = LanguageFor(Application.SystemLanguage);
        return new LocationLanguageManager(language, Resources.LoadText(language)?.Text);
    }

    /// <summary>The text of the key, or null when the table has none (shown as an empty text).</summary>
    public string? GetValue(string key) => dic.TryGetValue(key, out var text) ? text : null;

    internal static string LanguageFor(SystemLanguage system) =>
        system is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? cn : en;

    /// <summary>
    /// Lines end at each line feed; a carriage return stays part of the text. The key ends at
    /// the first "=", the text at the second. A line without "=" and a repeated key are logged
    /// and skipped, so one bad line does not cost the whole table.
    /// </summary>
    private void Fill(string resource)
    {
        var lines = resource.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var pieces = lines[i].Split('=');
            if (pieces.Length < 2)
            {
                if (lines[i].Length > 0) Log.Warning($"text resource \"{language}\" line {i + 1} has no \"=\"; skipped");
                continue;
            }
            if (!dic.TryAdd(pieces[0], pieces[1])) Log.Warning($"text resource \"{language}\" line {i + 1} repeats the key \"{pieces[0]}\"; skipped");
        }
    }
}
