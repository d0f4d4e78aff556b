/*
 * Times the same 3D scene drawn by raw window-library calls and by the engine's host. OpenWindow
 * creates the runtime and host first, then the engine scene, then the raw meshes, materials and
 * matrices, because the raw side borrows the host's texture. Both scenes take their positions from
 * the same seeded functions, so index i means the same object in each. One host frame then runs so
 * that every renderer's IsVisible can be read, and the visible indices are kept for
 * HandWrittenLoop. SceneWalk needs nothing but the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vantle.Engine;
using Vantle.Engine.Desktop;

namespace Vantle.Bench;

/// <summary>
/// The cost of one window frame holding 1,000 textured quads and 100 meshes: a hand-written
/// loop of the window library's own calls (the floor), against a whole frame of the desktop
/// host drawing the same scene through the engine (input, the runtime's step, culling and
/// ordering every renderer, the render backend's state and uniforms, the empty UI pass).
/// Both draw into the same window, in one run (under a display, or xvfb-run); the hand-written
/// loop draws just the objects the engine's culling keeps, so both draw the same.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    public const int QuadCount = 1000;
    public const int MeshCount = 100;

    private Runtime _runtime = null!;
    private DesktopHost _host = null!;
    private Raylib_cs.Texture2D _picture;
    private Raylib_cs.Mesh _quad;
    private Raylib_cs.Material _pictureMaterial;
    /// <summary>
    /// Indexed like the first QuadCount renderers of the engine scene; culled quads keep their slot
    /// and are skipped through _visibleQuads.
    /// </summary>
    private Matrix4x4[] _quadPlaces = Array.Empty<Matrix4x4>();
    private Raylib_cs.Mesh _sphere;
    private Raylib_cs.Material[] _meshMaterials = Array.Empty<Raylib_cs.Material>();
    private Matrix4x4[] _meshPlaces = Array.Empty<Matrix4x4>();
    private Camera3D _camera;
    /// <summary>
    /// Holds indices into _quadPlaces, not matrices, and is filled only after the first host frame.
    /// </summary>
    private int[] _visibleQuads = Array.Empty<int>();
    private int[] _visibleMeshes = Array.Empty<int>();

    [GlobalSetup]
    public void OpenWindow()
    {
        _runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null });
        _host = new DesktopHost(_runtime, new DesktopOptions { WindowWidth = BenchWindow.Width, WindowHeight = BenchWindow.Height, TargetFps = 0 });
        var checks = new Engine.Texture2D(256, 256);
        // Integer division gives 32-pixel squares, eight to a side: pixel (40, 10) gives 1 + 0,
        // which is odd, so it is blue, while (40, 40) gives 2 and is orange.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                checks.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? new Color32(255, 161, 0) : new Color32(0, 82, 172));
        checks.Apply();
        var renderers = BuildEngineScene(checks);
        BuildRawScene(checks);
        // The hand-written loop draws exactly what the engine's camera sees, so both draw the same.
        _host.RunFrame();
        // The renderer list holds the quads first and then the meshes, so mesh 7 is renderer 1007.
        // This must follow RunFrame, since the flags it reads belong to a frame that has been
        // drawn.
        _visibleMeshes = Enumerable.Range(0, MeshCount).Where(i => renderers[QuadCount + i].IsVisible).ToArray();
        _visibleQuads = Enumerable.Range(0, QuadCount).Where(i => renderers[i].IsVisible).ToArray();
        Console.WriteLine($"// visible: {_visibleQuads.Length} of {QuadCount} quads, {_visibleMeshes.Length} of {MeshCount} meshes");
    }

    /// <summary>Quads stand upright like video screens, spread through the room in front of the camera; spheres among them.</summary>
    private static (Vector3 Position, float Yaw)[] QuadPlaces()
    {
        // The fixed seed makes each call return the same places, which is what keeps the engine
        // and raw scenes alike. Yaw is drawn before x, y and z, so changing the order of the draws
        // changes the scene. Positions span x -8 to 8, y -1 to 3 and z 2 to 18.
        var random = new Random(5);
        return Enumerable.Range(0, QuadCount).Select(_ => (Yaw: random.NextSingle() * MathF.Tau,
            Position: new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 4f - 1f, random.NextSingle() * 16f + 2f)))
            .Select(p => (p.Position, p.Yaw)).ToArray();
    }

    private static Vector3[] MeshPlaces()
    {
        // Seeded apart from the quads, and again repeatable across the two calls. Positions span x
        // -6 to 6, y 0 to 3 and z 3 to 15.
        var random = new Random(6);
        return Enumerable.Range(0, MeshCount).Select(_ => new Vector3(random.NextSingle() * 12f - 6f, random.NextSingle() * 3f, random.NextSingle() * 12f + 3f)).ToArray();
    }

    private static Color32 Hue(int i)
    {
        // Steps of 3.6 degrees spread 100 meshes once round the colour wheel: mesh 50 gets 180
        // degrees and mesh 99 gets 356.4.
        var c = Raylib.ColorFromHSV(i * 3.6f, 0.7f, 0.9f);
        return new Color32(c.R, c.G, c.B, 255);
    }

    private static List<MeshRenderer> BuildEngineScene(Engine.Texture2D checks)
    {
        var renderers = new List<MeshRenderer>();
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // BuildRawScene repeats this position and target with z negated, so moving the camera here
        // means moving it there too.
        camera.Transform.Position = new Vector3(0, 1.5f, -4f);
        camera.Transform.LookAt(new Vector3(0, 1f, 6f));
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Engine.Color.Black;

        var quad = Primitives.CreateMesh(PrimitiveType.Quad);
        // One material serves all the quads, while each sphere below gets its own; the raw scene
        // is split the same way.
        var picture = new Engine.Material(Engine.Shader.Find(BuiltInShaders.UnlitTexture)!) { MainTexture = checks };
        foreach (var (position, yaw) in QuadPlaces())
        {
            var obj = new SceneObject("quad");
            obj.AddComponent<MeshFilter>().Mesh = quad;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = picture;
            // The order of adding is relied on by OpenWindow, which finds a mesh at QuadCount + i.
            renderers.Add(renderer);
            obj.Transform.Position = position;
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            obj.Transform.LocalScale = new Vector3(0.4f, 0.3f, 1f);
        }
        var sphere = Primitives.CreateMesh(PrimitiveType.Sphere);
        var places = MeshPlaces();
        for (int i = 0; i < MeshCount; i++)
        {
            var obj = new SceneObject("mesh");
            obj.AddComponent<MeshFilter>().Mesh = sphere;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Engine.Material(Engine.Shader.Find(BuiltInShaders.UnlitColor)!) { Color = Hue(i) };
            renderers.Add(renderer);
            obj.Transform.Position = places[i];
            // The raw scene puts this size into the mesh itself, as a radius of 0.3, so its sphere
            // matrices hold only a translation.
            obj.Transform.LocalScale = new Vector3(0.6f);
        }
        return renderers;
    }

    /// <summary>
    /// Needs the host, whose texture cache and window it uses. Each matrix is built in the
    /// row-vector order of System.Numerics, so scale comes first and translation last, and is then
    /// transposed for the window library, which keeps translation in the last column. Negating z
    /// mirrors the scene, which also reverses the turn about y, hence -p.Yaw. A quad at (2, 1, 5)
    /// ends up at (2, 1, -5).
    /// </summary>
    private unsafe void BuildRawScene(Engine.Texture2D checks)
    {
        _picture = _host.Textures.Get(checks)!.Value;
        // This plane is generated lying flat in x and z, which is why the quad matrices scale x
        // and z and then turn it 90 degrees about x to stand it up.
        _quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _pictureMaterial = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref _pictureMaterial, MaterialMapIndex.Albedo, _picture);
        // The same places, mirrored in z for the window library's right-handed space.
        _quadPlaces = QuadPlaces().Select(p => Matrix4x4.Transpose(Matrix4x4.CreateScale(0.4f, 1f, 0.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
            * Matrix4x4.CreateRotationY(-p.Yaw) * Matrix4x4.CreateTranslation(p.Position.X, p.Position.Y, -p.Position.Z))).ToArray();
        _sphere = Raylib.GenMeshSphere(0.3f, 16, 24);
        _meshMaterials = Enumerable.Range(0, MeshCount).Select(i =>
        {
            var m = Raylib.LoadMaterialDefault();
            var c = Hue(i);
            // Maps is a pointer, so this writes to memory the returned struct still refers to.
            // Loading a material per mesh gives each its own maps; a shared one would show only
            // the last colour.
            m.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
            return m;
        }).ToArray();
        _meshPlaces = MeshPlaces().Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z))).ToArray();
        _camera = new Camera3D(new Vector3(0, 1.5f, 4f), new Vector3(0, 1f, -6f), Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    [Benchmark(Baseline = true, Description = "hand-written window loop")]
    public void HandWrittenLoop()
    {
        var layout = _host.Layout;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginScissorMode(layout.X, layout.Y, layout.Width, layout.Height);
        Raylib.BeginMode3D(_camera);
        // The visible lists choose entries from the full arrays, so the material and matrix of a
        // mesh always share one index.
        foreach (int i in _visibleMeshes) Raylib.DrawMesh(_sphere, _meshMaterials[i], _meshPlaces[i]);
        foreach (int i in _visibleQuads) Raylib.DrawMesh(_quad, _pictureMaterial, _quadPlaces[i]);
        Raylib.EndMode3D();
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "desktop host frame through the scene walk")]
    public void SceneWalk() => _host.RunFrame();

    [GlobalCleanup]
    public void CloseWindow()
    {
        // The meshes hold graphics buffers, so they are unloaded before the host is disposed,
        // while the window's context is still there.
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_quad);
        _host.Dispose();
    }
}
