using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Bench.Models;

/// <summary>
/// Whole window frames of the desktop host (under a display, or xvfb-run), two pairs in one run:
/// 20 skinned figures of 10,000 vertices (two bones a vertex) animating against the same figures
/// standing still; and 100 metal-and-roughness spheres with colour, metal-roughness and normal
/// maps, lit, against the same spheres drawn unlit with their colour map. Each pair is timed in
/// interleaved stretches (baseline, measured, measured, baseline) after a warm-up of both, so that
/// the load of a shared machine falls on both alike. Goals: animating at most 1.5 × still; lit at
/// most 1.5 × unlit. Beside the wall time it reports the processor time of all the process's
/// threads a frame: the software renderer shades on threads of its own, whose work the busy
/// machine's wall clock blurs. "lit" runs the sphere pair alone.
/// </summary>
public static class ModelFrames
{
    private const int Figures = 20;
    private const int FigureVertices = 10_000;
    private const int Spheres = 100;
    private const int WarmUpFrames = 200;
    private const int StretchFrames = 40;
    private const int Rounds = 6;

    public static void Run(bool litOnly = false)
    {
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null });
        using var host = new DesktopHost(runtime, new DesktopOptions { WindowWidth = BenchWindow.Width, WindowHeight = BenchWindow.Height, TargetFps = 0 });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 4f, -14f);

        var figures = FigureGroup(out var figureGroup);
        var colour = Picture((x, y) => ((x / 16 + y / 16) % 2 == 0 ? new Color32(200, 120, 60) : new Color32(90, 110, 160)));
        var metalRough = Picture((x, y) => new Color32(0, (byte)(60 + (x * 3 % 180)), (byte)((y / 32) % 2 == 0 ? 255 : 0)));
        var normals = Picture((x, y) => new Color32((byte)(128 + 60 * MathF.Sin(x * 0.3f)), (byte)(128 + 60 * MathF.Sin(y * 0.3f)), 230));
        var lit = Material.WithShader(BuiltInShaders.Lit);
        lit.MainTexture = colour;
        lit.SetTexture("_MetallicRoughnessMap", metalRough);
        lit.SetTexture("_BumpMap", normals);
        var unlit = Material.WithShader(BuiltInShaders.UnlitTexture);
        unlit.MainTexture = colour;
        var litGroup = SphereGroup("lit", lit);
        var unlitGroup = SphereGroup("unlit", unlit);
        var groups = new[] { figureGroup, litGroup, unlitGroup };

        bool flip = false;
        void Frame() => host.RunFrame();
        void Animating()
        {
            flip = !flip;
            foreach (var figure in figures) figure.Sway(flip);
            host.RunFrame();
        }

        Console.WriteLine($"Model frames in the window, {Rounds} rounds of baseline, measured, baseline ({StretchFrames}, {2 * StretchFrames}, {StretchFrames} frames) after {WarmUpFrames} frames of each");
        Console.WriteLine(Stretches.Header);
        void ShowFigures() => Show(groups, figureGroup);
        if (!litOnly)
        {
            var (still, animating) = Interleave(ShowFigures, Frame, ShowFigures, Animating);
            Report("20 skinned figures standing still", still, "20 skinned figures animating", animating);
        }
        var (flat, shaded) = Interleave(() => Show(groups, unlitGroup), Frame, () => Show(groups, litGroup), Frame);
        Report("100 spheres unlit", flat, "100 spheres lit with metal, roughness and normal maps", shaded);
    }

    /// <summary>Warms both up, then times them in rounds of baseline, measured, baseline; each is shown by its own step before its stretch.</summary>
    private static (Timed Baseline, Timed Measured) Interleave(Action showBaseline, Action baseline, Action showMeasured, Action measured)
    {
        showBaseline();
        for (int i = 0; i < WarmUpFrames; i++) baseline();
        showMeasured();
        for (int i = 0; i < WarmUpFrames; i++) measured();
        var b = new Timed();
        var m = new Timed();
        for (int round = 0; round < Rounds; round++)
        {
            showBaseline();
            b.Run(baseline, StretchFrames);
            showMeasured();
            m.Run(measured, 2 * StretchFrames);
            showBaseline();
            b.Run(baseline, StretchFrames);
        }
        return (b, m);
    }

    private static void Report(string baselineName, Timed baseline, string measuredName, Timed measured)
    {
        Console.WriteLine(baseline.Frames.Row(baselineName));
        Console.WriteLine(measured.Frames.Row(measuredName));
        double medians = measured.Frames.Median / baseline.Frames.Median, means = measured.Frames.Mean / baseline.Frames.Mean;
        Console.WriteLine($"processor time per frame, all threads: {baselineName} {baseline.CpuPerFrame:0.00} ms, {measuredName} {measured.CpuPerFrame:0.00} ms ({measured.CpuPerFrame / baseline.CpuPerFrame:0.000})");
        Console.WriteLine($"{measuredName} / {baselineName}: medians {medians:0.000}, means {means:0.000}; goal at most 1.5: {(medians <= 1.5 && means <= 1.5 ? "met" : "missed")}");
    }

    /// <summary>Stretches of frames with the processor time all the process's threads spent in them.</summary>
    private sealed class Timed
    {
        private readonly System.Diagnostics.Process _process = System.Diagnostics.Process.GetCurrentProcess();
        private double _cpuMs;

        public Stretches Frames { get; } = new();

        public double CpuPerFrame => _cpuMs / Frames.Frames;

        public void Run(Action step, int frames)
        {
            _process.Refresh();
            var before = _process.TotalProcessorTime;
            Frames.Run(step, frames);
            _process.Refresh();
            _cpuMs += (_process.TotalProcessorTime - before).TotalMilliseconds;
        }
    }

    private static SkinnedFigure[] FigureGroup(out SceneObject group)
    {
        var cloth = Material.WithShader(BuiltInShaders.Lit);
        cloth.SetFloat("_Metallic", 0f);
        var parent = new SceneObject("figures");
        group = parent;
        return Enumerable.Range(0, Figures).Select(i =>
        {
            var figure = new SkinnedFigure(FigureVertices, 2, seed: i, cloth);
            figure.Root.Transform.SetParent(parent.Transform, false);
            figure.Root.Transform.LocalPosition = new Vector3((i % 5 - 2) * 2.5f, 0f, i / 5 * 2f);
            figure.Root.Transform.LocalScale = Vector3.One * 0.5f;
            return figure;
        }).ToArray();
    }

    private static Engine.Texture2D Picture(Func<int, int, Color32> at)
    {
        var picture = new Engine.Texture2D(128, 128) { WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++) picture.SetPixel(x, y, at(x, y));
        picture.Apply();
        return picture;
    }

    private static SceneObject SphereGroup(string name, Material material)
    {
        var group = new SceneObject(name);
        for (int i = 0; i < Spheres; i++)
        {
            var sphere = Primitives.Create(PrimitiveType.Sphere, $"sphere {i}");
            sphere.Transform.SetParent(group.Transform, false);
            sphere.Transform.LocalPosition = new Vector3((i % 10 - 4.5f) * 1.2f, (i / 10 % 5) * 1.2f, i / 50 * 1.5f);
            sphere.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        }
        return group;
    }

    private static void Show(SceneObject[] groups, SceneObject shown)
    {
        foreach (var g in groups) g.SetActive(ReferenceEquals(g, shown));
    }
}
