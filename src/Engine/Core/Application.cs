using System.Globalization;

namespace Vantle.Engine;

/// <summary>The kind of machine the runtime runs on, which module code asks to choose its paths and inputs.</summary>
public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    Headless,
}

/// <summary>The language of the system's user interface, from which the module picks its texts.</summary>
public enum SystemLanguage
{
    Unknown,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Russian,
    Other,
}

/// <summary>Facts about the running application: its folders, platform and language.</summary>
public sealed class ApplicationInfo
{
    internal ApplicationInfo(RuntimeOptions options)
    {
        PersistentDataPath = options.PersistentDataPath ?? DefaultDataPath();
        CachePath = options.CachePath ?? DefaultCachePath();
        AssetsPath = options.AssetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets");
        Platform = options.Platform ?? (OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
            : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop);
        SystemLanguage = options.SystemLanguage ?? LanguageFromTag(CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>The folder where the app keeps its own files across runs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// The folder for what the app can fetch or make again (downloaded answers, unpacked archives,
    /// copies of pictures): it may be emptied between runs, and nothing in it is the user's data.
    /// </summary>
    public string CachePath { get; }

    /// <summary>The packaged-assets folder, read-only.</summary>
    public string AssetsPath { get; }

    /// <summary>The kind of machine the runtime runs on.</summary>
    public RuntimePlatform Platform { get; }

    /// <summary>The language of the user interface, from the options or the system's culture.</summary>
    public SystemLanguage SystemLanguage { get; }

    /// <summary>Whether the app is in the background, as <see cref="Runtime.SetPaused"/> last said.</summary>
    public bool IsPaused { get; internal set; }

    /// <summary>Whether <see cref="Quit"/> was called: the frame loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, when quitting is asked for.</summary>
    public event Action? Quitting;

    /// <summary>Asks the frame loop to end; asking again does nothing.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>The user's data folder for this app (the local application data, VantleAR).</summary>
    public static string DefaultDataPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "VantleAR");

    /// <summary>The user's cache folder for this app: see <see cref="CacheFolderOf"/>.</summary>
    public static string DefaultCachePath() =>
        CacheFolderOf(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The cache folder for this app, given the environment and the user's home folder:
    /// "vantle" in XDG_CACHE_HOME (an absolute path) or else in ~/.cache on Linux, in
    /// ~/Library/Caches on macOS, and in the local application data elsewhere.
    /// </summary>
    public static string CacheFolderOf(Func<string, string?> environment, string home)
    {
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "vantle");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "vantle", "Cache");
        // XDG_CACHE_HOME counts only as an absolute path; a relative one is ignored, as the XDG base directories have it.
        var root = environment("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, "vantle");
    }

    /// <summary>The language of a BCP 47 tag such as "zh-TW", "en-US" or "ja".</summary>
    public static SystemLanguage LanguageFromTag(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return SystemLanguage.Unknown;
        var t = tag.Trim().Replace('_', '-').ToLowerInvariant();
        if (t is "zh" or "chinese") return SystemLanguage.Chinese;
        if (t.StartsWith("zh-", StringComparison.Ordinal))
        {
            // A traditional script or one of three regions decides: "zh_TW" becomes "zh-tw" and
            // gives ChineseTraditional, while "zh-CN" falls through to ChineseSimplified.
            return t.Contains("hant") || t.EndsWith("-tw") || t.EndsWith("-hk") || t.EndsWith("-mo")
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        var primary = t.Split('-')[0];
        return primary switch
        {
            "en" or "english" => SystemLanguage.English,
            "ja" or "japanese" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "ru" => SystemLanguage.Russian,
            "c" or "posix" or "iv" => SystemLanguage.English,
            _ => SystemLanguage.Other,
        };
    }
}

/// <summary>The ambient runtime's application facts (<see cref="ApplicationInfo"/>), for module code that has no runtime at hand.</summary>
public static class Application
{
    /// <inheritdoc cref="ApplicationInfo.PersistentDataPath"/>
    public static string PersistentDataPath => Runtime.Ambient.Application.PersistentDataPath;

    /// <inheritdoc cref="ApplicationInfo.AssetsPath"/>
    public static string AssetsPath => Runtime.Ambient.Application.AssetsPath;

    /// <inheritdoc cref="ApplicationInfo.Platform"/>
    public static RuntimePlatform Platform => Runtime.Ambient.Application.Platform;

    /// <inheritdoc cref="ApplicationInfo.SystemLanguage"/>
    public static SystemLanguage SystemLanguage => Runtime.Ambient.Application.SystemLanguage;

    /// <inheritdoc cref="ApplicationInfo.Quit"/>
    public static void Quit() => Runtime.Ambient.Application.Quit();
}
