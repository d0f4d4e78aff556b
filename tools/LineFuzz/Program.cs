using Vantle.LineFuzz;

// Sends mutated host and automation lines to the built app and reports what they did to it.
int lines = 25_000, seed = 1;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--lines": lines = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: LineFuzz [--lines N] [--seed S]");
            return 2;
    }
}
using var session = new FuzzSession(Path.Combine(AppContext.BaseDirectory, "Vantle.App.dll"), seed, TimeSpan.FromSeconds(60));
var report = session.Run(lines, seed);
Console.WriteLine(report);
return report.Crashes == 0 && report.Stalls == 0 ? 0 : 1;
