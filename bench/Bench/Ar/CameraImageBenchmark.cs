using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Platform.Ar;

namespace Vantle.Bench.Ar;

/// <summary>One frame of the simulated camera picture at 270x480, in the furnished room and in the outdoor square.</summary>
[MedianColumn]
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CameraImageBenchmark
{
    private SimulatedEnvironment _place = null!;
    private CameraImageRasterizer _image = null!;
    private Pose[] _poses = Array.Empty<Pose>();
    private int _next;

    [Params(Environments.Room, Environments.Square)]
    public string Place { get; set; } = Environments.Room;

    [GlobalSetup]
    public void Setup()
    {
        _place = Environments.Create(Place, 1);
        _image = new CameraImageRasterizer(270, 480);
        // A phone turning about where it starts, looking a little down, as while scanning.
        var start = _place.Start.Position;
        _poses = Enumerable.Range(0, 36).Select(i => new Pose(start, Rotations.Euler(15f, i * 10f, 0f))).ToArray();
    }

    [Benchmark]
    public int Frame()
    {
        _image.Render(_place, _poses[_next++ % _poses.Length], 60f, 270f / 480f, mirrored: false);
        return _image.Texture.Version;
    }
}
