namespace Vantle.Cli;

/// <summary>
/// The environment variables that stand in for options: an option on the command line wins, then
/// its variable, then the default. The README lists them beside the options.
/// </summary>
public static class EnvironmentSettings
{
    public const string DataDir = "VANTLE_DATA_DIR";
    public const string CacheDir = "VANTLE_CACHE_DIR";
    public const string Ffmpeg = "VANTLE_FFMPEG";
    public const string Font = "VANTLE_FONT";
    public const string LogLevel = "VANTLE_LOG_LEVEL";

    /// <summary>The option's value, else the variable's when it is set and not empty, else null.</summary>
    public static string? Chosen(string? option, string variable) =>
        option ?? (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : null);
}
