using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vantle.DevHost.Data;

namespace Vantle.Bench.Scale;

/// <summary>
/// The nearby feed over a table of 1,000,000 records spread evenly over 20 km by 20 km: the 200
/// nearest within 200 m of a point (about 300 lie in the circle) against the baseline, a full
/// read of the same table. Goal: the nearby query costs at most 1/50 of the full read. The
/// embedded file always runs; the server backend runs when VANTLE_BENCH_POSTGRES gives the
/// connection settings of a server with PostGIS (its password in PGPASSWORD), on which each run
/// makes a database of its own and drops it at the end.
/// </summary>
[MemoryDiagnoser]
public class NearbyFeedBenchmarks
{
    private const int Records = 1_000_000;
    private const double Lat = 31.2304, Lon = 121.4737, Side = 0.18;
    private string _folder = "";
    private IHostStore _store = null!;
    private int _next;
    private BenchDatabase? _database;

    public static IEnumerable<string> Backends() =>
        Environment.GetEnvironmentVariable("VANTLE_BENCH_POSTGRES") is { Length: > 0 } ? ["sqlite", "postgresql"] : ["sqlite"];

    [ParamsSource(nameof(Backends))]
    public string Backend { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vantle-bench-nearby-").FullName;
        if (Backend == "sqlite") _store = new HostDatabase(Path.Combine(_folder, HostDatabase.FileName));
        else
        {
            _database = BenchDatabase.Create()!;
            _store = new PostgresHostStore(_database.ConnectionString);
        }
        Fill(_store, Records);
    }

    /// <summary>Fills the store's feed with records spread evenly over the area, in batches.</summary>
    internal static void Fill(IHostStore store, int records)
    {
        var random = new Random(11);
        string Degrees(double d) => d.ToString("0.0000000", CultureInfo.InvariantCulture);
        for (int start = 0; start < records; start += 50_000)
        {
            var batch = new FeedRecord[Math.Min(50_000, records - start)];
            for (int i = 0; i < batch.Length; i++)
            {
                batch[i] = new FeedRecord(3, 1, 0, "", 0, "note " + (start + i), "", "", "", "",
                    Degrees(Lon + (random.NextDouble() - 0.5) * Side), Degrees(Lat + (random.NextDouble() - 0.5) * Side), "", "", "", "");
            }
            store.AddFeed(batch);
        }
    }

    /// <summary>The n-th query point, on a grid inside the area, so that no answer is one the database has just given.</summary>
    internal static (double Latitude, double Longitude) Point(int n) =>
        (Lat + ((n % 17) / 17.0 - 0.5) * Side * 0.8, Lon + ((n / 17 % 17) / 17.0 - 0.5) * Side * 0.8);

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
        _database?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int FullRead() => _store.Feed().Count;

    /// <summary>A different point each time (<see cref="Point"/>).</summary>
    [Benchmark]
    public int Nearby()
    {
        var (lat, lon) = Point(_next++);
        return _store.Nearby(lat, lon, 200, 200).Records.Count;
    }
}
