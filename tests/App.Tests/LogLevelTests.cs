/*
 * Starts the built app with a log level from the command line, the environment or neither, and
 * checks which lines reach standard error. A table row gives the arguments, the variable's value
 * and whether information lines and host-call lines must appear.
 */
using System.Text.RegularExpressions;

namespace Vantle.App.Tests;

/// <summary>The app's log as a person reads it on standard error: the level chosen on the command line or in the environment, with times and categories.</summary>
public partial class LogLevelTests
{
    /// <summary>
    /// The last two columns are the expected information lines and host calls. With "warning" as
    /// argument and "debug" in the environment both are false, since the argument decides.
    /// </summary>
    public static TheoryData<string, string[], string?, bool, bool> Levels => new()
    {
        { "the default shows information but not the host's calls", [], null, true, false },
        { "--log-level debug shows the host's calls", ["--log-level", "debug"], null, true, true },
        { "the environment sets the level", [], "debug", true, true },
        { "the command line wins over the environment", ["--log-level", "warning"], "debug", false, false },
        { "a wrong environment value is reported and passed over", [], "loud", true, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_level_comes_from_the_command_line_then_the_environment(string what, string[] args, string? variable, bool info, bool hostCalls)
    {
        var data = Directory.CreateTempSubdirectory("vantle-log-").FullName;
        var environment = new Dictionary<string, string>();
        if (variable is not null) environment[Cli.EnvironmentSettings.LogLevel] = variable;
        using var app = BuiltApp.Start(["--host", "dev", "--headless", "--automation", "--data-dir", data, .. args], environment);
        // Reading starts before the app gets its requests and ends only when standard error
        // closes, so the awaited text is the whole log.
        var error = app.StandardError.ReadToEndAsync();
        app.StandardInput.WriteLine("""{"op":"step","id":1,"frames":20}""");
        app.StandardInput.WriteLine("""{"op":"quit","id":2}""");
        app.StandardInput.Close();
        var log = await error.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(10)), what);
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // Comparing with the expected flag makes an unwanted line fail as surely as a missing one.
        Assert.True(info == lines.Any(l => InfoLine().IsMatch(l)), $"{what}: information lines\n{log}");
        Assert.True(hostCalls == lines.Any(l => l.Contains("dbug: Host[0] getArLoad(", StringComparison.Ordinal)), $"{what}: host calls\n{log}");
        if (variable == "loud") Assert.Contains(lines, l => l.StartsWith("VANTLE_LOG_LEVEL: ", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} info: App\[0\] scene ""Start"" loaded$")]
    private static partial Regex InfoLine();
}
