using System.Diagnostics;

namespace Vantle.CrashDrill;

/// <summary>What a drill over one store saw: kills made, records read after them, faults found.</summary>
public sealed record DrillReport(string Kind, int Kills, int KilledBeforeReady, long RecordsChecked, int LeftoverTemporaries, IReadOnlyList<string> Faults)
{
    public override string ToString() =>
        $"{Kind}: {Kills} kills ({KilledBeforeReady} before the first write), {RecordsChecked} records checked, {LeftoverTemporaries} temporary files left, {Faults.Count} faults" +
        string.Concat(Faults.Take(5).Select(f => "\n  " + f));
}

/// <summary>
/// Starts this program as a child that writes to one store without end, kills it at a random
/// moment, checks every file it left, and again, over the same folder, so later children meet
/// what earlier kills left behind.
/// </summary>
public static class Drill
{
    public static readonly IWorkload[] Workloads =
        [new MapStoreWorkload(), new HostDatabaseWorkload(), new MapServiceWorkload(), new ServerWorkload(Environment.GetEnvironmentVariable("VANTLE_DRILL_POSTGRES"))];

    public static IWorkload Workload(string kind) =>
        Workloads.FirstOrDefault(w => w.Kind == kind) ?? throw new ArgumentException($"unknown store \"{kind}\"", nameof(kind));

    /// <param name="maxDelayMs">The longest a child writes before it is killed.</param>
    /// <param name="progress">told the number of kills done so far, after each kill</param>
    public static DrillReport Run(IWorkload workload, string folder, int kills, int seed, int maxDelayMs = 60, Action<int>? progress = null)
    {
        workload.Prepare(folder);
        var random = new Random(seed);
        var faults = new List<string>();
        long records = 0;
        int early = 0, temporaries = 0;
        for (int k = 0; k < kills; k++)
        {
            using var child = StartChild(workload.Kind, folder, random.Next());
            // Half the kills wait for the first whole write, so the store is busy when they land; the others may land anywhere, start-up included.
            if (k % 2 == 0)
            {
                var line = child.StandardOutput.ReadLine();
                if (line != "ready") faults.Add($"kill {k}: the child did not start ({line ?? child.StandardError.ReadToEnd()})");
            }
            Thread.Sleep(random.Next(maxDelayMs));
            if (child.HasExited) faults.Add($"kill {k}: the child ended by itself with {child.ExitCode}: {child.StandardError.ReadToEnd()}");
            else child.Kill();
            child.WaitForExit();
            if (k % 2 == 1 && child.StandardOutput.ReadToEnd() != "ready\n") early++;
            try
            {
                var (read, left, found) = workload.Verify(folder);
                records += read;
                temporaries = left;
                faults.AddRange(found.Select(f => $"kill {k}: {f}"));
            }
            catch (Exception e)
            {
                faults.Add($"kill {k}: checking failed: {e.Message}");
            }
            progress?.Invoke(k + 1);
        }
        return new DrillReport(workload.Kind, kills, early, records, temporaries, faults);
    }

    private static Process StartChild(string kind, string folder, int seed)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vantle.CrashDrill.dll"), "child", kind, folder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}
