using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantle.Engine;

namespace Vantle.Bench;

/// <summary>
/// The engine's own cost with a map's worth of props: 1 × 1 quads on a grid 0.1 apart, 10 units
/// in front of the only camera, each with a mesh renderer, a mesh collider and a trivial per-frame
/// step. A headless frame (every phase, culling, the headless backend) is measured against the
/// floor for the same work, plain objects that each take a virtual step and compose their world
/// matrix; a ray cast from the screen centre is measured against a plain scan of the quads'
/// world triangles. Both pairs run in one process, so the ratios hold on any machine.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class EngineFrameBenchmarks
{
    private const float Spacing = 0.1f;
    private const float Depth = 10f;

    private Runtime _runtime = null!;
    private Ray _centre;
    private PlainObject[] _plain = Array.Empty<PlainObject>();
    private Vector3[] _triangles = Array.Empty<Vector3>();

    [Params(5000, 20000)]
    public int Props;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // 100 × 50 for 5,000 props, 200 × 100 for 20,000: the grid keeps its spacing and grows.
        int columns = (int)MathF.Round(MathF.Sqrt(Props * 2f));
        var places = Enumerable.Range(0, Props)
            .Select(i => new Vector3(((i % columns) - (columns - 1) / 2f) * Spacing, ((i / columns) - (Props / columns - 1) / 2f) * Spacing, Depth))
            .ToArray();
        var quad = Primitives.CreateMesh(PrimitiveType.Quad);
        var material = Material.WithShader(BuiltInShaders.Standard);
        foreach (var place in places)
        {
            var prop = new SceneObject("prop");
            prop.AddComponent<MeshFilter>().Mesh = quad;
            prop.AddComponent<MeshRenderer>().SharedMaterial = material;
            prop.AddComponent<MeshCollider>();
            prop.AddComponent<Ticker>();
            prop.Transform.Position = place;
        }
        _centre = camera.ScreenPointToRay(new Vector2(360, 640));

        _plain = places.Select(p => new PlainObject(p)).ToArray();
        var corners = quad.Vertices;
        var triangles = quad.Triangles;
        _triangles = places.SelectMany(p => triangles.Select(t => corners[t] + p)).ToArray();

        _runtime.RunFrames(3);
        if (!Physics.Raycast(_centre, out var hit) || MathF.Abs(hit.Distance - ScanTriangles()) > 1e-3f)
            throw new InvalidOperationException("the ray cast and the scan disagree");
    }

    [BenchmarkCategory("frame"), Benchmark(Baseline = true, Description = "plain objects: virtual step and world matrix")]
    public float PlainFloor()
    {
        float sum = 0f;
        foreach (var o in _plain)
        {
            o.Update();
            sum += o.Compose().M41;
        }
        return sum;
    }

    [BenchmarkCategory("frame"), Benchmark(Description = "headless engine frame")]
    public void EngineFrame() => _runtime.Step();

    [BenchmarkCategory("ray"), Benchmark(Baseline = true, Description = "plain scan of every triangle")]
    public float TriangleScan() => ScanTriangles();

    [BenchmarkCategory("ray"), Benchmark(Description = "engine ray cast from the screen centre")]
    public float EngineRaycast() => Physics.Raycast(_centre, out var hit) ? hit.Distance : -1f;

    private float ScanTriangles()
    {
        var origin = _centre.Origin;
        var direction = _centre.Direction;
        float best = float.PositiveInfinity;
        var t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var e1 = t[i + 1] - t[i];
            var e2 = t[i + 2] - t[i];
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = origin - t[i];
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(direction, q) * inv;
            if (v < 0f || u + v > 1f) continue;
            float distance = Vector3.Dot(e2, q) * inv;
            if (distance >= 0f && distance < best) best = distance;
        }
        return best;
    }

    /// <summary>The prop's per-frame step: as little as a step can do.</summary>
    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    /// <summary>The floor's object: a pose, a virtual step, a world matrix.</summary>
    public class PlainObject
    {
        private readonly Vector3 _position;
        private readonly Quaternion _rotation = Quaternion.Identity;
        private readonly Vector3 _scale = Vector3.One;
        private int _ticks;

        public PlainObject(Vector3 position) => _position = position;

        public virtual void Update() => _ticks++;

        public Matrix4x4 Compose() =>
            Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
    }
}
