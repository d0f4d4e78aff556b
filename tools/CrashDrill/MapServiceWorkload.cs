using System.Numerics;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.CrashDrill;

/// <summary>
/// The simulated map service: maps hosted again and again under a few ids with their previews.
/// Map n is named "v{n}" and holds n % 700 + 1 points, each at (n, i, 0), so a file left by a
/// killed write is told apart from a whole one.
/// </summary>
public sealed class MapServiceWorkload : IWorkload
{
    public string Kind => "service";

    public void Run(string folder, int seed, Action ready)
    {
        var service = new MapService(folder, minimumPoints: 1);
        var random = new Random(seed);
        for (long n = 1; ; n++)
        {
            var (points, descriptors) = Points(n);
            var side = (int)(n % 30) + 1;
            var (map, error) = service.Host(true, "m" + random.Next(8), "v" + n, points, descriptors, (side, side, new byte[side * side * 3]));
            // A refused map ends the child with this exception, which the drill reports as a child
            // that ended by itself.
            if (map is null) throw new InvalidOperationException(error);
            if (n == 1) ready();
        }
    }

    public (int Records, int LeftoverTemporaries, IReadOnlyList<string> Faults) Verify(string folder)
    {
        var faults = new List<string>();
        if (!Directory.Exists(folder)) return (0, 0, faults);
        var service = new MapService(folder, minimumPoints: 1);
        int records = 0;
        foreach (var id in service.MapIds())
        {
            var (map, error) = service.Load(true, id);
            if (map is null)
            {
                faults.Add($"map {id}: {error}");
                continue;
            }
            // Drops the leading "v" to get n back; a name without a number throws, and Drill.Run
            // records that as a failed check.
            var n = long.Parse(map.Info.Name.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            if (!map.Points.SequenceEqual(Points(n).Points)) faults.Add($"map {id} holds other points than map {map.Info.Name} was hosted with");
            records++;
        }
        foreach (var preview in Directory.GetFiles(folder, "*.preview"))
        {
            if (service.LoadPreview(Path.GetFileNameWithoutExtension(preview)) is null) faults.Add($"{Path.GetFileName(preview)} does not read");
            else records++;
        }
        // Leftover temporaries are counted, not added to the faults.
        return (records, Directory.GetFiles(folder, "*.tmp").Length, faults);
    }

    /// <summary>The points and descriptors of map n, told apart from those of every other n.</summary>
    internal static (Vector3[] Points, Descriptor256[] Descriptors) Points(long n)
    {
        var count = (int)(n % 700) + 1;
        var points = new Vector3[count];
        var descriptors = new Descriptor256[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = new Vector3(n % 1000, i, 0f);
            descriptors[i] = new Descriptor256((ulong)n, (ulong)i, 0, 0);
        }
        return (points, descriptors);
    }
}
