/*
 * Runs the built programs as separate processes and checks what they print and the codes they exit
 * with. Short command lines come from a table and go through Run, which waits for the end and
 * joins both output streams; the signal test uses Start directly because it needs the process
 * while it is alive. Another test holds the exit codes in the README against the constants in
 * ExitCodes. Repository finds the source tree for this class and for other tests that read its
 * files.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vantle.Cli;

namespace Vantle.App.Tests;

/// <summary>The command lines of the built programs: help, version and usage errors, and the exit codes as the README lists them.</summary>
public partial class ProgramLineTests
{
    /// <summary>
    /// The columns are the program, its arguments, the expected exit code and a text that must
    /// occur in its standard output or standard error.
    /// </summary>
    public static TheoryData<string, string[], int, string> Lines => new()
    {
        { "Vantle.App", ["--help"], ExitCodes.Success, "--log-level" },
        { "Vantle.App", ["-h"], ExitCodes.Success, "--host" },
        { "Vantle.App", ["--version"], ExitCodes.Success, "1." },
        { "Vantle.App", ["--verbose"], ExitCodes.Usage, "Try 'Vantle.App --help'" },
        { "Vantle.App", ["--seed", "x"], ExitCodes.Usage, "--seed takes a whole number" },
        { "Vantle.App", ["--host=tcp://127.0.0.1:1", "--headless"], ExitCodes.HostUnreachable, "cannot reach the host" },
        { "Vantle.App", ["--headless", "--font", "/nonexistent/font.ttf"], ExitCodes.Usage, "no font file" },
        { "Vantle.DevHost", ["--help"], ExitCodes.Success, "--listen" },
        { "Vantle.DevHost", [], ExitCodes.Usage, "--listen" },
        { "Vantle.DevHost", ["--listen", "10.0.0.1:5701"], ExitCodes.Usage, "not a loopback address" },
        { "Vantle.LineFuzz", ["--help"], ExitCodes.Success, "--lines" },
        { "Vantle.LineFuzz", ["--lines", "many"], ExitCodes.Usage, "--lines takes a whole number" },
        { "Vantle.CrashDrill", ["--help"], ExitCodes.Success, "--kills" },
        { "Vantle.CrashDrill", ["--kills", "abc"], ExitCodes.Usage, "--kills takes a whole number" },
        { "Vantle.CrashDrill", ["--store", "disk"], ExitCodes.Usage, "'disk'" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_program_answers_its_command_line_with_the_documented_code(string program, string[] args, int code, string text)
    {
        var (exit, output) = Run(program, args);
        Assert.Equal(code, exit);
        Assert.Contains(text, output);
    }

    [Fact]
    public void The_ffmpeg_program_named_on_the_command_line_is_the_one_recordings_start()
    {
        var data = Directory.CreateTempSubdirectory("vantle-ffmpeg-").FullName;
        // The encoder path does not exist on purpose: the error shown after the record button is
        // tapped then reveals which program the app tried to start.
        using var app = ScriptedHostApp.WithDevelopmentHost(data, "--scene", "HelloARVideo", "--screen", "360x640", "--ffmpeg", "/nonexistent/encoder");
        app.Step(30);
        app.Tap("RecordButton");
        var shown = app.StepUntil(s => ScriptedHostApp.Messages(s).Any(m => m.Contains("Recording Error", StringComparison.Ordinal)), 60);
        Assert.Contains(ScriptedHostApp.Messages(shown), m => m.Contains("/nonexistent/encoder", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_development_host_stops_in_order_on_SIGTERM_with_its_code()
    {
        var data = Directory.CreateTempSubdirectory("vantle-hostterm-").FullName;
        // Port 0 lets the system choose a free port, so the check below compares only the part of
        // the address before the port.
        using var host = Start("Vantle.DevHost", ["--listen", "127.0.0.1:0", "--data-dir", data]);
        // Waiting for this line makes sure the host is up before the signal is sent.
        Assert.Contains("listening on tcp://127.0.0.1:", await host.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
        // sends TERM instead.
        using (var kill = Process.Start("kill", ["-s", "TERM", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        await host.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(ExitCodes.Terminated, host.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "devhost.db")));
    }

    [Fact]
    public void The_readmes_table_of_exit_codes_is_the_one_the_programs_use()
    {
        var readme = File.ReadAllText(Path.Combine(Repository(), "README.md"));
        // A name listed twice in the README throws here, as the names are dictionary keys.
        var documented = ExitCodeRow().Matches(readme).ToDictionary(m => m.Groups["name"].Value, m => int.Parse(m.Groups["code"].Value, System.Globalization.CultureInfo.InvariantCulture));
        // Reading the raw constant value works only for const fields, so the public fields of
        // ExitCodes must all be int constants.
        var used = typeof(ExitCodes).GetFields().ToDictionary(f => f.Name, f => (int)f.GetRawConstantValue()!);
        Assert.Equal(used.OrderBy(p => p.Key), documented.OrderBy(p => p.Key));
        // Two names sharing one number would leave fewer distinct values than names and fail.
        Assert.Equal(used.Count, used.Values.Distinct().Count());
    }

    /// <summary>
    /// A row matches only with a bare number in the first cell and a name in backquotes in the
    /// second, as in "| 0 | `Success` |".
    /// </summary>
    [GeneratedRegex(@"^\| (?<code>\d+) \| `(?<name>\w+)` \|", RegexOptions.Multiline)]
    private static partial Regex ExitCodeRow();

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file, and
    /// throws when it reaches the root without finding it.
    /// </summary>
    internal static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VantleAR.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>
    /// The program's dll is expected beside the test assembly and is run through dotnet. The three
    /// standard streams are redirected; the caller reads them and disposes the process.
    /// </summary>
    private static Process Start(string program, string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program + ".dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static (int Exit, string Output) Run(string program, string[] args)
    {
        using var process = Start(program, args);
        // Closing the input at once means a program that reads it sees its end and does not wait
        // for more.
        process.StandardInput.Close();
        // Both reads begin before the wait, so a long help text cannot fill a pipe and hold the
        // program up.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} was still running after 30 s");
        }
        // The process has ended by now, and taking the results waits for the rest of both streams;
        // standard output comes first in the joined text.
        return (process.ExitCode, output.Result + error.Result);
    }
}
