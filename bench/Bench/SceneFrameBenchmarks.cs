using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;

namespace Vantle.Bench;

/// <summary>
/// The cost of one window frame holding 1,000 textured quads and 100 meshes, drawn by a
/// hand-written loop of the window library's own calls: the floor that drawing the same scene
/// through the engine's scene walk is measured against (run under a display, or xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    public const int QuadCount = 1000;
    public const int MeshCount = 100;

    private Raylib_cs.Texture2D _picture;
    private Mesh _quad;
    private Material _pictureMaterial;
    private Matrix4x4[] _quadPlaces = Array.Empty<Matrix4x4>();
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private Material[] _meshMaterials = Array.Empty<Material>();
    private Matrix4x4[] _meshPlaces = Array.Empty<Matrix4x4>();
    private Camera3D _camera;

    [GlobalSetup]
    public void OpenWindow()
    {
        BenchWindow.Open();
        var image = Raylib.GenImageChecked(256, 256, 32, 32, Raylib_cs.Color.Orange, Raylib_cs.Color.DarkBlue);
        _picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);

        _quad = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _pictureMaterial = Raylib.LoadMaterialDefault();
        Raylib.SetMaterialTexture(ref _pictureMaterial, MaterialMapIndex.Albedo, _picture);
        var random = new Random(5);
        // Quads stand upright like video screens, spread through the room in front of the camera.
        _quadPlaces = Enumerable.Range(0, QuadCount).Select(_ =>
            Matrix4x4.Transpose(Matrix4x4.CreateScale(0.4f, 1f, 0.3f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                * Matrix4x4.CreateTranslation(random.NextSingle() * 16f - 8f, random.NextSingle() * 4f - 1f, random.NextSingle() * 16f + 2f))).ToArray();

        _meshes = Enumerable.Range(0, MeshCount).Select(_ => Raylib.GenMeshSphere(0.3f, 12, 16)).ToArray();
        _meshMaterials = Enumerable.Range(0, MeshCount).Select(Coloured).ToArray();
        _meshPlaces = Enumerable.Range(0, MeshCount).Select(_ =>
            Matrix4x4.Transpose(Matrix4x4.CreateTranslation(random.NextSingle() * 12f - 6f, random.NextSingle() * 3f, random.NextSingle() * 12f + 3f))).ToArray();

        _camera = new Camera3D(new Vector3(0, 1.5f, -4f), new Vector3(0, 1f, 6f), Vector3.UnitY, 60f, CameraProjection.Perspective);
    }

    private static unsafe Material Coloured(int i)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib.ColorFromHSV(i * 3.6f, 0.7f, 0.9f);
        return m;
    }

    [Benchmark(Baseline = true, Description = "hand-written window loop")]
    public void HandWrittenLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < MeshCount; i++) Raylib.DrawMesh(_meshes[i], _meshMaterials[i], _meshPlaces[i]);
        for (int i = 0; i < QuadCount; i++) Raylib.DrawMesh(_quad, _pictureMaterial, _quadPlaces[i]);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void CloseWindow()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadTexture(_picture);
        BenchWindow.Close();
    }
}
