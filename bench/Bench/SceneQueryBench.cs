using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;

namespace Vantle.Bench;

/// <summary>
/// The per-frame scene queries of a content-heavy view: drawing a frame (culling every
/// renderer against the camera) and a touch's ray cast, with a few hundred props.
/// </summary>
[MemoryDiagnoser]
public class SceneQueryBench
{
    private Runtime _runtime = null!;
    private Ray _ray;

    [Params(100, 500)]
    public int Props;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var random = new Random(1);
        for (int i = 0; i < Props; i++)
        {
            var prop = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Quad);
            prop.Transform.Position = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20, random.NextSingle() * 60 - 10);
        }
        _ray = camera.ScreenPointToRay(new Vector2(360, 640));
    }

    [Benchmark]
    public void Frame() => _runtime.Step();

    [Benchmark]
    public bool TouchRaycast() => Physics.Raycast(_ray, out _);
}
