/*
 * Runs one FuzzSession against the app found beside the tool, prints its report and turns crashes
 * or stalls into the exit code. The one seed feeds both the mutated lines and the session's
 * replies.
 */
using System.CommandLine;
using Vantle.Cli;
using Vantle.LineFuzz;

// Sends mutated host and automation lines to the built app and reports what they did to it.
var lines = CommandLineRun.Number("--lines", "how many mutated lines to send", 25_000, minimum: 0);
var seed = CommandLineRun.Number("--seed", "the seed of the mutations", 1);
var root = new RootCommand("Sends the built app mutated host and automation lines and reports crashes, stalls and answers; exits 1 on a crash or a stall")
{
    lines, seed,
};
root.SetAction(result =>
{
    int count = result.GetValue(lines), s = result.GetValue(seed);
    using var session = new FuzzSession(Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll"), s, TimeSpan.FromSeconds(60));
    // Run sends the known bad lines first, so the default total is 25,000 + 13 = 25,013.
    var report = Progress.Run("lines sent", count + LineMutator.KnownBad.Length, progress => session.Run(count, s, progress));
    Console.WriteLine(report);
    return report.Crashes == 0 && report.Stalls == 0 ? ExitCodes.Success : ExitCodes.Failure;
});
return CommandLineRun.Invoke(root, args);
