using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Indexes;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Bench.Ar;

/// <summary>
/// One hit test on a 200,000-point cloud: the points near the ray from the k-d tree against a
/// scan of every point, and the whole hit test under the finger (those points, then the
/// surface fitted to them where the ray meets it).
/// </summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class HitTestBenchmark
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private PointCloudIndex _index = null!;
    private (Vector3 Origin, Vector3 Direction)[] _rays = Array.Empty<(Vector3, Vector3)>();
    private readonly List<PointHit> _hits = new();
    private readonly SurfaceHitTest _surface = new();
    private readonly List<Vector3> _surfaceHits = new();
    private HitTolerance _tolerance;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _points = SurfaceCloud.Room(200_000, seed: 1);
        _index = new PointCloudIndex(_points);
        var defaults = new ArSimulationOptions();
        _tolerance = new HitTolerance(defaults.HitTestRadius, MathF.Tan(defaults.HitTestAngle * Rotations.Deg2Rad));
        // A phone in the room, looking about; the view points cover the screen.
        var device = new SimulatedDevice(new Pose(new Vector3(0.3f, 1.4f, -2f), Rotations.Euler(15f, 10f, 0f)), defaults.VerticalFieldOfView);
        var camera = device.CameraPose;
        _rays = Enumerable.Range(0, 64)
            .Select(i => (camera.Position, camera.Rotate(device.ViewDirection(new Vector2((i % 8 + 0.5f) / 8f, (i / 8 + 0.5f) / 8f), 9f / 16f))))
            .ToArray();
        foreach (var (origin, direction) in _rays)
        {
            _index.HitTest(origin, direction, _tolerance, _hits);
            var indexed = _hits.ToList();
            if (!indexed.SequenceEqual(Scan(origin, direction))) throw new InvalidOperationException("the index and the scan disagree");
        }
    }

    [Benchmark]
    public int Indexed()
    {
        var (origin, direction) = _rays[_next++ & 63];
        _index.HitTest(origin, direction, _tolerance, _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int UnderTheFinger()
    {
        var (origin, direction) = _rays[_next++ & 63];
        _surface.Run(_index, _points, origin, direction, _tolerance, _surfaceHits);
        return _surfaceHits.Count;
    }

    [Benchmark(Baseline = true)]
    public int FullScan()
    {
        var (origin, direction) = _rays[_next++ & 63];
        return Scan(origin, direction).Count;
    }

    private List<PointHit> Scan(Vector3 origin, Vector3 direction)
    {
        _hits.Clear();
        for (int i = 0; i < _points.Length; i++)
        {
            var v = _points[i] - origin;
            float depth = Vector3.Dot(v, direction);
            float r = _tolerance.At(depth);
            if (depth > 0f && v.LengthSquared() - depth * depth <= r * r) _hits.Add(new PointHit(i, depth));
        }
        _hits.Sort();
        return _hits;
    }
}
