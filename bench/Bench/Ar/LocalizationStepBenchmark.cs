using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform.Ar;

namespace Vantle.Bench.Ar;

/// <summary>
/// One localisation step against 20 loaded maps of 10,000 points: matching through the
/// descriptor index against comparing every descriptor with every stored one, both followed by
/// the same robust fit.
/// </summary>
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class LocalizationStepBenchmark
{
    private const int Maps = 20;
    private const int PointsPerMap = 10_000;

    private MapLocalizationEngine _engine = null!;
    private List<Descriptor256[]> _descriptors = new();
    private List<Observation> _frame = new();
    private DescriptorMatcher _fullScan = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var points = new List<Vector3[]>();
        for (int m = 0; m < Maps; m++)
        {
            points.Add(SurfaceCloud.Room(PointsPerMap, seed: 100 + m));
            _descriptors.Add(Enumerable.Range(0, PointsPerMap).Select(_ => Descriptor256.Random(random)).ToArray());
        }
        _engine = new MapLocalizationEngine(new Random(9));
        _engine.SetMaps(points, _descriptors);
        _fullScan = FullScan;

        // A frame as the simulation yields it: 400 features of map 7 seen from a session of its
        // own, with noise and flipped bits, and 100 features of things no map holds.
        var truth = new Pose(new Vector3(0.7f, -0.1f, 1.9f), Rotations.Euler(0f, 37f, 0f));
        var options = new ArSimulationOptions();
        for (int i = 0; i < 400; i++)
        {
            int k = random.Next(PointsPerMap);
            var noise = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.01f;
            _frame.Add(new Observation(truth.Apply(points[7][k]) + noise, _descriptors[7][k].FlipBits(random.Next(options.MaxFlippedBits + 1), random)));
        }
        for (int i = 0; i < 100; i++) _frame.Add(new Observation(new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 5f, Descriptor256.Random(random)));

        var indexed = _engine.Step(_frame);
        var scanned = _engine.Step(_frame, _fullScan);
        if (indexed?.Map != 7 || scanned?.Map != 7 || indexed.Value.Matches != scanned.Value.Matches)
            throw new InvalidOperationException("the indexed and the scanning step disagree");
        if (Pose.Difference(truth, indexed.Value.SessionFromMap).Distance > 0.02f) throw new InvalidOperationException("the step found the wrong pose");
    }

    [Benchmark]
    public int Indexed() => _engine.Step(_frame)?.Inliers ?? 0;

    [Benchmark(Baseline = true)]
    public int FullScanMatching() => _engine.Step(_frame, _fullScan)?.Inliers ?? 0;

    private bool FullScan(Descriptor256 query, int maxDistance, out int map, out int point)
    {
        map = point = -1;
        int best = maxDistance + 1;
        for (int m = 0; m < _descriptors.Count; m++)
        {
            var list = _descriptors[m];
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
    }
}
