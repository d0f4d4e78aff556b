using System.Globalization;
using Vantle.CrashDrill;

// Kills a process that writes to the map store, the host's database or the map service at random
// moments and checks that every file it leaves reads whole.
if (args is ["child", var kind, var childFolder, var childSeed])
{
    Drill.Workload(kind).Run(childFolder, int.Parse(childSeed, CultureInfo.InvariantCulture), () =>
    {
        Console.Out.Write("ready\n");
        Console.Out.Flush();
    });
    return 0;
}

int kills = 200, seed = 1;
string store = "all";
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--store": store = args[i + 1]; break;
        default:
            Console.Error.WriteLine("usage: CrashDrill [--kills N] [--seed S] [--store meta|db|service|all]");
            return 2;
    }
}
int faults = 0;
foreach (var workload in store == "all" ? Drill.Workloads : [Drill.Workload(store)])
{
    var folder = Directory.CreateTempSubdirectory("vantle-crash-").FullName;
    try
    {
        var started = DateTime.UtcNow;
        var report = Drill.Run(workload, folder, kills, seed);
        Console.WriteLine($"{report} in {(DateTime.UtcNow - started).TotalSeconds:0.0} s");
        faults += report.Faults.Count;
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
}
return faults == 0 ? 0 : 1;
