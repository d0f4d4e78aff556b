using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Bench;

/// <summary>
/// What a steady headless frame allocates: a few hundred objects, some opaque and some
/// transparent quads that turn a little every frame, late steps, routines that wait a frame,
/// a main camera, and a screen canvas with an event system, a scrolling grid of picture cells
/// with labels, and a button. Nothing is created or destroyed between frames, so the goal is no
/// allocation at all per frame. The frame is measured beside the floor for the same count of
/// objects (a virtual step and a world matrix each), so its time reads as a ratio on any machine.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private const int Props = 300;
    private const int Cells = 40;

    private Runtime _runtime = null!;
    private EngineFrameBenchmarks.PlainObject[] _plain = Array.Empty<EngineFrameBenchmarks.PlainObject>();

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        new SceneObject("events", typeof(EventSystem));
        new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        var quad = Primitives.CreateMesh(PrimitiveType.Quad);
        var opaque = Material.WithShader(BuiltInShaders.Standard);
        var transparent = Material.WithShader(BuiltInShaders.UnlitTransparent);
        var places = new Vector3[Props];
        for (int i = 0; i < Props; i++)
        {
            places[i] = new Vector3((i % 20 - 9.5f) * 0.5f, (i / 20 - 7f) * 0.5f, 10f + i % 3);
            var prop = new SceneObject("prop") { Tag = i % 10 == 0 ? "marker" : "Untagged" };
            prop.AddComponent<MeshFilter>().Mesh = quad;
            prop.AddComponent<MeshRenderer>().SharedMaterial = i % 5 == 0 ? transparent : opaque;
            prop.AddComponent<Spinner>();
            if (i % 10 == 0) prop.AddComponent<Follower>();
            if (i % 15 == 0) prop.AddComponent<Pulser>();
            prop.Transform.Position = places[i];
        }
        BuildUi();

        _plain = places.Select(p => new EngineFrameBenchmarks.PlainObject(p)).ToArray();
        _runtime.RunFrames(10);
    }

    private static void BuildUi()
    {
        var canvas = new SceneObject("canvas", typeof(Canvas)).GetComponent<Canvas>()!;
        UiFrameBench.PictureStrip(canvas, 700, Cells);
        var button = new SceneObject("button", typeof(Image), typeof(Button));
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(200, 80);
    }

    [Benchmark(Baseline = true, Description = "plain objects: virtual step and world matrix")]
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

    [Benchmark(Description = "steady headless engine frame")]
    public void EngineFrame() => _runtime.Step();

    /// <summary>Turns its object a little every frame, so culling boxes are worked out again.</summary>
    public sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(0f, 1f, 0f);
    }

    /// <summary>A late step that reads the main camera, as followers of the view do.</summary>
    public sealed class Follower : Behaviour
    {
        public float Distance;

        protected override void LateUpdate()
        {
            if (Camera.Main is { } camera) Distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        }
    }

    /// <summary>A routine that waits one frame between steps.</summary>
    public sealed class Pulser : Behaviour
    {
        public int Beats;

        protected override void Start() => StartRoutine(Beat());

        private IEnumerator Beat()
        {
            while (true)
            {
                Beats++;
                yield return null;
            }
        }
    }
}
