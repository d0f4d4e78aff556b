/*
 * Plays two roles, chosen by its arguments. Started plainly, it parses the options and hands each
 * chosen store to Drill.Run with a temporary folder of its own. Drill.Run starts this same program
 * again with "child", a kind, a folder and a seed, and that process writes until it is killed.
 */
using System.CommandLine;
using System.Globalization;
using Vantle.Cli;
using Vantle.CrashDrill;

// Kills a process that writes to the map store, the host's database, the map service or the
// host's store and maps on a PostgreSQL server at random moments and checks that everything it
// left reads whole and that nothing it committed is lost.
if (args is ["child", var kind, var childFolder, var childSeed])
{
    Drill.Workload(kind).Run(childFolder, int.Parse(childSeed, CultureInfo.InvariantCulture), () =>
    {
        // Drill.Run compares the whole output with "ready\n" after every second kill, so the line
        // ending is fixed and nothing else may go to standard output.
        Console.Out.Write("ready\n");
        Console.Out.Flush();
    });
    return ExitCodes.Success;
}

var kills = CommandLineRun.Number("--kills", "how many times each store's writer is killed", 200, minimum: 1);
var seed = CommandLineRun.Number("--seed", "the seed of the kill moments", 1);
var store = new Option<string>("--store") { Description = "the store to drill (default all)", HelpName = "STORE", DefaultValueFactory = _ => "all" };
store.AcceptOnlyFromAmong([.. Drill.Workloads.Select(w => w.Kind), "all"]);
var root = new RootCommand("Kills a process writing to each store at random moments and checks every file it left; exits 1 when a file is damaged")
{
    kills, seed, store,
};
root.SetAction(result =>
{
    int count = result.GetValue(kills), s = result.GetValue(seed);
    var chosen = result.GetValue(store)!;
    int faults = 0;
    foreach (var workload in chosen == "all" ? Drill.Workloads : [Drill.Workload(chosen)])
    {
        if (workload is ServerWorkload { Configured: false })
        {
            Console.WriteLine($"{workload.Kind}: skipped, as VANTLE_DRILL_POSTGRES names no PostgreSQL server");
            // Among all stores an unnamed server is passed over and leaves the exit code alone;
            // asked for by itself, it ends in a usage error.
            if (chosen == "all") continue;
            return ExitCodes.Usage;
        }
        var folder = Directory.CreateTempSubdirectory("vantle-crash-").FullName;
        try
        {
            var started = DateTime.UtcNow;
            var report = Progress.Run($"{workload.Kind}: kills", count, progress => Drill.Run(workload, folder, count, s, progress: progress));
            Console.WriteLine($"{report} in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
            faults += report.Faults.Count;
        }
        finally
        {
            // Clean comes before the delete because ServerWorkload reads the name of the database
            // to drop from a file in this folder.
            workload.Clean(folder);
            Directory.Delete(folder, recursive: true);
        }
    }
    return faults == 0 ? ExitCodes.Success : ExitCodes.Failure;
});
return CommandLineRun.Invoke(root, args);
