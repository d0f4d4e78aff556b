using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Indexes;
using Vantle.Platform.Ar.Localization;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Ar;

/// <summary>
/// One localisation step against 1, 10, 20 and 100 loaded maps of 10,000 points, the frame
/// showing one of them: matching through the descriptor index, then the robust fit. The goal:
/// the step over 100 maps costs at most twice the step over 10 (the baseline), as matching
/// meets only the true matches however many maps there are. The setup checks that every engine
/// finds the map in view at its pose, and that the index matches what comparing every
/// descriptor with every stored one matches.
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class LocalizationStepBenchmark
{
    private const int PointsPerMap = 10_000;
    private const int InView = 7;

    private readonly Dictionary<int, MapLocalizationEngine> _engines = new();
    private readonly List<Observation> _frame = new();

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var points = new List<Vector3[]>();
        var descriptors = new List<Descriptor256[]>();
        for (int m = 0; m < 100; m++)
        {
            points.Add(SurfaceCloud.Room(PointsPerMap, seed: 100 + m));
            descriptors.Add(Enumerable.Range(0, PointsPerMap).Select(_ => Descriptor256.Random(random)).ToArray());
        }

        // A frame as the simulation yields it: 400 features of one map seen from a session of
        // its own, with noise and flipped bits (up to four on the stored side and four on the
        // seen side), and 100 features of things no map holds.
        var truth = new Pose(new Vector3(0.7f, -0.1f, 1.9f), Rotations.Euler(0f, 37f, 0f));
        var options = new ArSimulationOptions();
        for (int i = 0; i < 400; i++)
        {
            int k = random.Next(PointsPerMap);
            var noise = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.01f;
            var seen = descriptors[InView][k].FlipBits(random.Next(2 * options.MaxFlippedBits + 1), random);
            _frame.Add(new Observation(truth.Apply(points[InView][k]) + noise, seen));
        }
        for (int i = 0; i < 100; i++) _frame.Add(new Observation(new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 5f, Descriptor256.Random(random)));

        foreach (int maps in new[] { 1, 10, 20, 100 })
        {
            // The map in view is always among the loaded ones.
            var order = Enumerable.Range(0, 100).Where(m => m != InView).Take(maps - 1).Append(InView).ToList();
            var engine = new MapLocalizationEngine(new Random(9));
            engine.SetMaps(order.Select(m => points[m]).ToList(), new DescriptorIndex(order.Select(m => descriptors[m]).ToList()));
            var found = engine.Step(_frame) ?? throw new InvalidOperationException($"{maps} maps: nothing localized");
            if (found.Map != maps - 1) throw new InvalidOperationException($"{maps} maps: the wrong map localized");
            if (Pose.Difference(truth, found.SessionFromMap).Distance > 0.02f) throw new InvalidOperationException($"{maps} maps: the wrong pose");
            int scanned = engine.Step(_frame, FullScan(order.Select(m => descriptors[m]).ToList()))?.Matches ?? 0;
            if (scanned != found.Matches) throw new InvalidOperationException($"{maps} maps: the index matched {found.Matches}, a full comparison {scanned}");
            _engines[maps] = engine;
        }
    }

    [Benchmark]
    public int OneMap() => _engines[1].Step(_frame)?.Inliers ?? 0;

    [Benchmark(Baseline = true)]
    public int TenMaps() => _engines[10].Step(_frame)?.Inliers ?? 0;

    [Benchmark]
    public int TwentyMaps() => _engines[20].Step(_frame)?.Inliers ?? 0;

    [Benchmark]
    public int HundredMaps() => _engines[100].Step(_frame)?.Inliers ?? 0;

    private static DescriptorMatcher FullScan(List<Descriptor256[]> maps) => (Descriptor256 query, int maxDistance, out int map, out int point) =>
    {
        map = point = -1;
        int best = maxDistance + 1;
        for (int m = 0; m < maps.Count; m++)
        {
            var list = maps[m];
            for (int i = 0; i < list.Length; i++)
            {
                int d = list[i].Distance(query);
                if (d < best)
                {
                    best = d;
                    map = m;
                    point = i;
                }
            }
        }
        return map >= 0;
    };
}
