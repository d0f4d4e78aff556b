using Vantle.Cli;
using Vantle.Engine;

namespace Vantle.App.Logging;

/// <summary>The names of the log levels on the command line and in <see cref="EnvironmentSettings.LogLevel"/>.</summary>
public static class LogLevels
{
    public const string Default = "info";

    public static readonly IReadOnlyList<string> Names = ["debug", "info", "warning", "error"];

    public static LogLevel Parse(string text) => text.Trim().ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" or "information" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => throw new FormatException($"the log level is one of {string.Join(", ", Names)}, not \"{text}\""),
    };

    /// <summary>The level asked for: the command line's, else the variable's, else information; a wrong variable is reported and passed over.</summary>
    public static LogLevel Choose(LogLevel? fromCommandLine, string? fromEnvironment, TextWriter error)
    {
        if (fromCommandLine is { } chosen) return chosen;
        if (string.IsNullOrWhiteSpace(fromEnvironment)) return LogLevel.Info;
        try
        {
            return Parse(fromEnvironment);
        }
        catch (FormatException e)
        {
            error.WriteLine($"{EnvironmentSettings.LogLevel}: {e.Message}; logging at {Default}");
            return LogLevel.Info;
        }
    }
}
