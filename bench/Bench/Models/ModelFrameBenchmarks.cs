/*
 * Builds three groups of objects in one scene, skinned figures, lit spheres and unlit spheres, and
 * times whole frames with one group showing. OpenWindow creates the host, the materials and the
 * groups once and leaves them hidden. Before an iteration, the setup for its benchmark calls Show
 * to switch on the group it needs and runs a frame outside the measurement. The benchmarks then
 * just run a frame, and FiguresAnimating moves the figures first. Ratios are taken within a
 * category, so each pair has its own baseline.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Bench.Models;

/// <summary>
/// Whole window frames of the desktop host (under a display, or xvfb-run), two pairs in one run:
/// 20 skinned figures of 10,000 vertices (two bones a vertex) animating against the same figures
/// standing still; and 100 metal-and-roughness spheres with colour, metal-roughness and normal
/// maps, lit, against the same spheres drawn unlit with their colour map. Goals: animating at
/// most 1.5 × still; lit at most 1.5 × unlit.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 12)]
public class ModelFrameBenchmarks
{
    private const int Figures = 20;
    private const int FigureVertices = 10_000;
    private const int Spheres = 100;

    private Runtime _runtime = null!;
    private DesktopHost _host = null!;
    private SceneObject _figureGroup = null!, _litGroup = null!, _unlitGroup = null!;
    private SkinnedFigure[] _figures = Array.Empty<SkinnedFigure>();
    /// <summary>
    /// Carries over from one call of FiguresAnimating to the next, so the flag given to Sway keeps
    /// alternating.
    /// </summary>
    private bool _flip;

    [GlobalSetup]
    public void OpenWindow()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null });
        _host = new DesktopHost(_runtime, new DesktopOptions { WindowWidth = BenchWindow.Width, WindowHeight = BenchWindow.Height, TargetFps = 0 });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 4f, -14f);

        var cloth = Material.WithShader(BuiltInShaders.Lit);
        cloth.SetFloat("_Metallic", 0f);
        _figureGroup = new SceneObject("figures");
        _figures = Enumerable.Range(0, Figures).Select(i =>
        {
            var figure = new SkinnedFigure(FigureVertices, 2, seed: i, cloth);
            figure.Root.Transform.SetParent(_figureGroup.Transform, false);
            // Five columns 2.5 apart, centred on x = 0, in rows 2 apart in depth: figure 7 stands
            // in column 2 of row 1, at (0, 0, 2).
            figure.Root.Transform.LocalPosition = new Vector3((i % 5 - 2) * 2.5f, 0f, i / 5 * 2f);
            figure.Root.Transform.LocalScale = Vector3.One * 0.5f;
            return figure;
        }).ToArray();

        // A checkerboard of 16-pixel squares, used by both sphere materials so that the pair
        // differs in lighting and the extra maps, not in colour map.
        var colour = Picture((x, y) => ((x / 16 + y / 16) % 2 == 0 ? new Color32(200, 120, 60) : new Color32(90, 110, 160)));
        // Green, the roughness in glTF's layout, runs from 60 to 237 across x; blue, the
        // metalness, switches between 255 and 0 every 32 rows.
        var metalRough = Picture((x, y) => new Color32(0, (byte)(60 + (x * 3 % 180)), (byte)((y / 32) % 2 == 0 ? 255 : 0)));
        // Red and green swing between 68 and 188, so the casts to byte cannot overflow.
        var normals = Picture((x, y) => new Color32((byte)(128 + 60 * MathF.Sin(x * 0.3f)), (byte)(128 + 60 * MathF.Sin(y * 0.3f)), 230));
        var lit = Material.WithShader(BuiltInShaders.Lit);
        lit.MainTexture = colour;
        lit.SetTexture("_MetallicRoughnessMap", metalRough);
        lit.SetTexture("_BumpMap", normals);
        var unlit = Material.WithShader(BuiltInShaders.UnlitTexture);
        unlit.MainTexture = colour;
        _litGroup = Spheres3D("lit", lit);
        _unlitGroup = Spheres3D("unlit", unlit);
        // All groups start hidden, so a benchmark draws none but the group its own setup turns on.
        Show(null);
        _host.RunFrame();
    }

    /// <summary>
    /// Fills a 128 × 128 texture from a function of the pixel position; Apply comes once, after all
    /// pixels are set.
    /// </summary>
    private static Engine.Texture2D Picture(Func<int, int, Color32> at)
    {
        var picture = new Engine.Texture2D(128, 128) { WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++) picture.SetPixel(x, y, at(x, y));
        picture.Apply();
        return picture;
    }

    /// <summary>
    /// Both sphere groups come from here with identical positions, so they overlap and must not be
    /// shown together.
    /// </summary>
    private static SceneObject Spheres3D(string name, Material material)
    {
        var group = new SceneObject(name);
        for (int i = 0; i < Spheres; i++)
        {
            var sphere = Primitives.Create(PrimitiveType.Sphere, $"sphere {i}");
            sphere.Transform.SetParent(group.Transform, false);
            // Ten columns, five rows and two layers: sphere 73 is in column 3, row 2, layer 1, at
            // (-1.8, 2.4, 1.5).
            sphere.Transform.LocalPosition = new Vector3((i % 10 - 4.5f) * 1.2f, (i / 10 % 5) * 1.2f, i / 50 * 1.5f);
            // One material is shared by the whole group rather than copied for each sphere.
            sphere.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        }
        return group;
    }

    /// <summary>
    /// Activates the given group and deactivates the others; null matches none, so everything is
    /// hidden.
    /// </summary>
    private void Show(SceneObject? group)
    {
        foreach (var g in new[] { _figureGroup, _litGroup, _unlitGroup }) g.SetActive(ReferenceEquals(g, group));
    }

    [GlobalCleanup]
    public void Close() => _host.Dispose();

    /// <summary>
    /// Serves both benchmarks of the pair, so still and animating figures start from the same
    /// visible scene. The extra frame keeps the work of switching groups out of the timing.
    /// </summary>
    [IterationSetup(Targets = new[] { nameof(FiguresStill), nameof(FiguresAnimating) })]
    public void ShowFigures()
    {
        Show(_figureGroup);
        _host.RunFrame();
    }

    [IterationSetup(Target = nameof(Unlit))]
    public void ShowUnlit()
    {
        Show(_unlitGroup);
        _host.RunFrame();
    }

    [IterationSetup(Target = nameof(Lit))]
    public void ShowLit()
    {
        Show(_litGroup);
        _host.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "20 skinned figures standing still"), BenchmarkCategory("skinned")]
    public void FiguresStill() => _host.RunFrame();

    [Benchmark(Description = "20 skinned figures animating"), BenchmarkCategory("skinned")]
    public void FiguresAnimating()
    {
        // Successive frames pass opposite flags, so no two in a row ask the figures for the same
        // sway. The Sway calls are inside the measured time, as part of the cost of animating.
        _flip = !_flip;
        foreach (var figure in _figures) figure.Sway(_flip);
        _host.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "100 spheres unlit"), BenchmarkCategory("lit")]
    public void Unlit() => _host.RunFrame();

    [Benchmark(Description = "100 spheres lit with metal, roughness and normal maps"), BenchmarkCategory("lit")]
    public void Lit() => _host.RunFrame();
}
