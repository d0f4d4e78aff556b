/*
 * Measures how map loading, nearby queries and concurrent saves behave under load, and prints each
 * as a table row on the console. Run reads the arguments and starts the chosen parts; each part
 * goes through the local store first and then, if a server answered the probe, through a database
 * made for that part. Single calls are timed by Timings, except the saves, which Connections times
 * on its own threads. Temporary folders and databases are removed as each measurement ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Vantle.DevHost;
using Vantle.DevHost.Data;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Scale;

/// <summary>
/// "scale [records] [maps|nearby|saves]…": how the host's data holds up as it grows, each figure a ratio against a
/// baseline measured beside it in the same run after warm-up, with allocations:
/// <list type="bullet">
/// <item>loading a map among 1,000 against loading one among 10, for the folder and the server
/// map services (goal: at most 1.5 ×);</item>
/// <item>the nearby feed (200 m, nearest 200) over <c>records</c> records (default 1,000,000):
/// p99 against p50 (goal: at most 3 ×) and p50 against a full read (goal: at most 1/50);</item>
/// <item>100 module connections saving items through one host at once against one connection:
/// throughput, p99, and whether every item was kept under its own id.</item>
/// </list>
/// Naming parts runs only those. The server runs come when VANTLE_BENCH_POSTGRES names a server (its password in PGPASSWORD);
/// each makes databases of its own and drops them.
/// </summary>
internal static class ScaleReport
{
    /// <summary>
    /// Points, and as many descriptors, in each hosted map; the same for both map counts, so the
    /// load ratio reflects the number of maps and not their size.
    /// </summary>
    private const int MapPoints = 2_000;

    /// <summary>
    /// Arguments may come in any order: "nearby 50000" runs only the nearby part, over 50,000
    /// records. A name that matches no part still counts as a choice, so alone it runs nothing.
    /// </summary>
    public static void Run(string[] args)
    {
        int records = args.FirstOrDefault(a => a.All(char.IsAsciiDigit)) is { } n ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        var parts = args.Where(a => !a.All(char.IsAsciiDigit)).ToHashSet();
        bool Part(string name) => parts.Count == 0 || parts.Contains(name);
        // Creating a database is the test for a server; the probe is dropped at once, since each
        // part makes its own.
        bool server = BenchDatabase.Create() is { } probe && Drop(probe);
        Console.WriteLine(server ? "backends: sqlite/folder and postgresql" : "backends: sqlite/folder only (VANTLE_BENCH_POSTGRES names no server)");

        if (Part("maps")) MapLoads(server);
        if (Part("nearby")) Nearby(server, records);
        if (Part("saves")) Saves(server);
    }

    private static void MapLoads(bool server)
    {
        Console.WriteLine("\n| map service | load among 10 (median) | load among 1,000 (median) | ratio | p99 among 1,000 | allocated per load |");
        Console.WriteLine("|---|---|---|---|---|---|");
        MapLoads("folder", count => new FolderMaps(count));
        if (server) MapLoads("postgresql", count => new ServerMaps(count));
    }

    private static void Nearby(bool server, int records)
    {
        Console.WriteLine($"\n| store | nearby p50 | nearby p99 | p99 / p50 | full read of {records:N0} | p50 / full read | allocated per query |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        Nearby("sqlite", records, null);
        if (server)
        {
            // Outlives the store that the inner call opens and disposes, so the database is
            // dropped only after its last user has gone.
            using var database = BenchDatabase.Create()!;
            Nearby("postgresql", records, database.ConnectionString);
        }
    }

    private static void Saves(bool server)
    {
        Console.WriteLine("\n| store | connections | saves | saves/s | p50 | p99 | throughput / one connection | p99 / one connection | kept, distinct ids |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        Saves("sqlite", null);
        if (server)
        {
            using var database = BenchDatabase.Create()!;
            Saves("postgresql", database.ConnectionString);
        }
    }

    /// <summary>
    /// Returns true so that the disposal can stand inside the condition that detects a server.
    /// </summary>
    private static bool Drop(BenchDatabase database)
    {
        database.Dispose();
        return true;
    }

    /// <summary>A map service holding a number of maps, to load from.</summary>
    private interface IMaps : IDisposable
    {
        IMapService Service { get; }
    }

    private sealed class FolderMaps : IMaps
    {
        /// <summary>
        /// Set by the field initialiser, so it exists before the constructor body hands it to the
        /// service.
        /// </summary>
        private readonly string _folder = Directory.CreateTempSubdirectory("vantle-bench-maps-").FullName;

        public FolderMaps(int count)
        {
            Service = new MapService(_folder, 0);
            Host(Service, count);
        }

        public IMapService Service { get; }

        public void Dispose() => Directory.Delete(_folder, recursive: true);
    }

    private sealed class ServerMaps : IMaps
    {
        private readonly BenchDatabase _database = BenchDatabase.Create()!;
        private readonly PostgresMapService _service;

        public ServerMaps(int count)
        {
            _service = new PostgresMapService(_database.ConnectionString, 0);
            Host(_service, count);
        }

        public IMapService Service => _service;

        /// <summary>
        /// The service goes first, because it works on the database that is dropped next.
        /// </summary>
        public void Dispose()
        {
            _service.Dispose();
            _database.Dispose();
        }
    }

    /// <summary>
    /// Hosts maps named map-0000 upwards, the same format MapLoads uses to pick one. The seed is
    /// the count, so the folder and the server receive the same generated content. A map that can't
    /// be hosted stops the run, as later loads would miss it.
    /// </summary>
    private static void Host(IMapService service, int count)
    {
        var random = new Random(count);
        for (int m = 0; m < count; m++)
        {
            var points = new Vector3[MapPoints];
            var descriptors = new Descriptor256[MapPoints];
            for (int i = 0; i < MapPoints; i++)
            {
                points[i] = new Vector3(random.NextSingle() * 8, random.NextSingle() * 3, random.NextSingle() * 8);
                descriptors[i] = Descriptor256.Random(random);
            }
            var (map, error) = service.HostAsync($"map-{m:D4}", $"Map {m}", points, descriptors, (4, 4, new byte[48])).GetAwaiter().GetResult();
            if (map is null) throw new InvalidOperationException(error);
        }
    }

    /// <summary>
    /// Keeps both collections alive together, so that loads from the small and the large one can
    /// alternate.
    /// </summary>
    private static void MapLoads(string kind, Func<int, IMaps> make)
    {
        using var few = make(10);
        using var many = make(1_000);
        var random = new Random(5);
        // Builds an action that loads one randomly picked map among the first count. A failed load
        // throws, so that a quick failure can't pass for a fast load.
        Action Load(IMapService service, int count) => () =>
        {
            var (map, error) = service.LoadAsync($"map-{random.Next(count):D4}").GetAwaiter().GetResult();
            if (map is null) throw new InvalidOperationException(error);
        };
        var (a, b) = Interleaved(Load(few.Service, 10), Load(many.Service, 1_000), warm: 200, rounds: 600);
        Console.WriteLine($"| {kind} | {a.P(50):0.000} ms | {b.P(50):0.000} ms | {b.P(50) / a.P(50):0.00} | {b.P(99):0.000} ms | {b.BytesEach / 1024:0} KB |");
    }

    private static void Nearby(string kind, int records, string? connection)
    {
        var folder = Directory.CreateTempSubdirectory("vantle-bench-nearby-").FullName;
        // The store is declared inside the try, so it is disposed before the finally block deletes
        // the folder holding its file.
        try
        {
            using IHostStore store = connection is null ? new HostDatabase(Path.Combine(folder, HostDatabase.FileName)) : new PostgresHostStore(connection);
            NearbyFeedBenchmarks.Fill(store, records);
            int next = 0;
            // Moves to another point at each call. The grid has 17 × 17 = 289 points, so the 300
            // warm-up calls visit all of them once before timing begins.
            void Query()
            {
                var (lat, lon) = NearbyFeedBenchmarks.Point(next++);
                store.Nearby(lat, lon, 200, 200);
            }
            var full = new Timings();
            // Three reads are enough for a median: P(50) takes index 3 * 50 / 100 = 1, the middle
            // one.
            full.Run(() => store.Feed(), warm: 1, count: 3);
            var near = new Timings();
            near.Run(Query, warm: 300, count: 2_000);
            // The last ratio is printed inverted: a full read of 500 ms against a query of 2 ms
            // shows as 1/250.
            Console.WriteLine($"| {kind} | {near.P(50):0.000} ms | {near.P(99):0.000} ms | {near.P(99) / near.P(50):0.00} | {full.P(50):0.0} ms | 1/{full.P(50) / near.P(50):0} | {near.BytesEach / 1024:0.0} KB |");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Saves of placed items through one host's calls, as the host hears them from its module
    /// connections: one connection saving in turn, then 100 saving at once, the same number of
    /// saves each way.
    /// </summary>
    private static void Saves(string kind, string? connection)
    {
        const int total = 2_000;
        var folder = Directory.CreateTempSubdirectory("vantle-bench-saves-").FullName;
        // Raised from the host's Post callback, which may run on several saving threads at once,
        // hence the interlocked increment.
        int answered = 0;
        try
        {
            using var host = new DevHost.DevHost(new DevHostOptions
            {
                DataFolder = folder,
                AssetsFolder = folder,
                Post = (_, method, _) =>
                {
                    if (method == "setItemId") Interlocked.Increment(ref answered);
                },
                ActiveScene = () => SceneNames.SpatialMap,
                Store = connection,
                Serve = false,
            });
            // Written once, outside the timed calls. Every save sends this same item without an
            // id, so distinct ids in the result must come from the host.
            var prop = FieldJson.Write(new PropInfo { Name = "chair", Position = [1, 0, 2], Rotation = [0, 0, 0, 1], Scale = [1, 1, 1] });
            void Save(string map) => host.Call(new HostCall(HostTarget.Current, "saveARMapItems", ["m-" + map, "Bench", "s-landscape", prop], HostKind.String));

            // Warm-up saves go to a map of their own, which keeps them out of the item counts
            // checked below.
            Connections(host, "warm", 100, 300, Save);
            var one = Connections(host, "one", 1, total, Save);
            var hundred = Connections(host, "hundred", 100, total, Save);
            foreach (var (name, n, run) in new[] { ("one", 1, one), ("hundred", 100, hundred) })
            {
                var items = host.Data.Items("m-" + name);
                // Both tests are needed: the count shows lost or extra items, the distinct ids
                // show two items sharing one.
                var kept = items.Count == total && items.Select(i => i.ItemId).Distinct().Count() == total;
                Console.WriteLine($"| {kind} | {n} | {total} | {total / run.Seconds:0} | {run.Times.P(50):0.00} ms | {run.Times.P(99):0.00} ms | " +
                                  $"{one.Seconds / run.Seconds:0.00} | {run.Times.P(99) / one.Times.P(99):0.00} | {(kept ? "yes" : $"NO: {items.Count}")} |");
            }
            // Expects 300 warm-up answers plus 2,000 for each run, 4,300 in all; a mismatch is
            // reported and doesn't stop the run.
            if (answered != 300 + 2 * total) Console.WriteLine($"the host answered {answered} saves of {300 + 2 * total}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Splits total saves over one thread per connection and returns each save's time with the wall
    /// time of the whole run.
    /// </summary>
    private static (Timings Times, double Seconds) Connections(DevHost.DevHost host, string map, int connections, int total, Action<string> save)
    {
        var times = new ConcurrentBag<double>();
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, connections).Select(c => new Thread(() =>
        {
            // Threads wait here until all have been started, so that thread creation stays out of
            // the clock and the saves begin together.
            go.Wait();
            // Strides share the work without a common counter: with 100 connections and 300 saves,
            // thread 0 takes 0, 100 and 200, three saves like the others.
            for (int i = c; i < total; i += connections)
            {
                long t0 = Stopwatch.GetTimestamp();
                save(map);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        var clock = Stopwatch.StartNew();
        go.Set();
        threads.ForEach(t => t.Join());
        clock.Stop();
        return (new Timings(times), clock.Elapsed.TotalSeconds);
    }

    /// <summary>Two operations timed in turn, one call each per round after warm-up, so that both meet the same load on the machine.</summary>
    private static (Timings A, Timings B) Interleaved(Action a, Action b, int warm, int rounds)
    {
        var (ta, tb) = (new Timings(), new Timings());
        // A count of zero runs the warm-up without recording anything.
        ta.Run(a, warm, 0);
        tb.Run(b, warm, 0);
        for (int i = 0; i < rounds; i++)
        {
            ta.Run(a, 0, 1);
            tb.Run(b, 0, 1);
        }
        return (ta, tb);
    }

    /// <summary>Times of single calls in milliseconds and the bytes the process allocated for them.</summary>
    private sealed class Timings
    {
        private readonly List<double> _ms;
        /// <summary>
        /// Sum over the recorded calls only; it stays zero when the times are handed to the
        /// constructor, so BytesEach means something only after Run.
        /// </summary>
        private long _bytes;

        public Timings(IEnumerable<double>? ms = null) => _ms = ms?.ToList() ?? new List<double>();

        public double BytesEach => _ms.Count == 0 ? 0 : _bytes / (double)_ms.Count;

        /// <summary>
        /// Adds to what earlier calls recorded, which lets Interleaved collect its samples one at a
        /// time.
        /// </summary>
        public void Run(Action call, int warm, int count)
        {
            for (int i = 0; i < warm; i++) call();
            for (int i = 0; i < count; i++)
            {
                // Read before the clock starts and again after the time is taken, so the cost of a
                // precise count stays out of the milliseconds. The counter covers the whole
                // process, including other threads.
                long bytes = GC.GetTotalAllocatedBytes(precise: true);
                long t0 = Stopwatch.GetTimestamp();
                call();
                _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                _bytes += GC.GetTotalAllocatedBytes(precise: true) - bytes;
            }
        }

        /// <summary>
        /// Picks a measured value by rank, without interpolation: of 600 samples, P(99) is index
        /// 594 in ascending order. The cap keeps 100 percent on the last sample. Needs at least one
        /// sample, as an empty list has no index to return.
        /// </summary>
        public double P(int percent)
        {
            var sorted = _ms.Order().ToList();
            return sorted[Math.Min(sorted.Count - 1, sorted.Count * percent / 100)];
        }
    }
}
