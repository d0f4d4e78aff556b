using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantle.Engine;

namespace Vantle.Bench.Models;

/// <summary>
/// The CPU skinning path: a figure of 10,000 vertices with normals on a chain of 16 bones, each
/// vertex moved by one, two or four of them, reshaped by its <see cref="MeshDeformer"/> after a
/// bone has moved (the bones' matrices, the blend, the mesh written, its bounds), against a plain
/// loop that transforms the same positions and normals by one matrix each. Goal: at most twice
/// the loop.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 6, iterationCount: 15)]
public class SkinningBenchmark
{
    private const int Vertices = 10_000;
    private const int Bones = 16;

    private Runtime _runtime = null!;
    private MeshDeformer _deformer = null!;
    private Transform _moved = null!;
    private Vector3[] _rest = Array.Empty<Vector3>();
    private Vector3[] _restNormals = Array.Empty<Vector3>();
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _bone = Array.Empty<int>();
    private Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    private bool _flip;

    [Params(1, 2, 4)]
    public int Influences;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var random = new Random(7);
        _rest = Enumerable.Range(0, Vertices).Select(i => new Vector3(random.NextSingle() - 0.5f, (float)i / Vertices * Bones, random.NextSingle() - 0.5f)).ToArray();
        _restNormals = _rest.Select(p => Vector3.Normalize(new Vector3(p.X, 0.1f, p.Z))).ToArray();
        var mesh = new Mesh { Vertices = _rest, Normals = _restNormals };
        mesh.SetTriangles(Enumerable.Range(0, Vertices / 3 * 3).ToArray(), 0);

        var figure = new SceneObject("figure");
        var bones = new Transform[Bones];
        for (int b = 0; b < Bones; b++)
        {
            bones[b] = new SceneObject($"bone{b}").Transform;
            bones[b].SetParent(b == 0 ? figure.Transform : bones[b - 1], false);
            bones[b].LocalPosition = b == 0 ? Vector3.Zero : Vector3.UnitY;
            bones[b].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        }
        _moved = bones[1];
        _bone = _rest.Select(p => Math.Min(Bones - 1, (int)p.Y)).ToArray();
        var body = new SceneObject("body");
        body.Transform.SetParent(figure.Transform, false);
        body.AddComponent<MeshFilter>().Mesh = mesh;
        _deformer = body.AddComponent<MeshDeformer>();
        _deformer.SharedMesh = mesh;
        _deformer.Bones = bones;
        _deformer.Bindposes = Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b, 0)).ToArray();
        _deformer.BoneWeights = _bone.Select(b => Influences switch
        {
            1 => new BoneWeight4(b, 0, 0, 0, 1f, 0f, 0f, 0f),
            2 => new BoneWeight4(b, Math.Min(b + 1, Bones - 1), 0, 0, 0.7f, 0.3f, 0f, 0f),
            _ => new BoneWeight4(b, Math.Min(b + 1, Bones - 1), Math.Max(b - 1, 0), Math.Min(b + 2, Bones - 1), 0.4f, 0.3f, 0.2f, 0.1f),
        }).ToArray();
        _runtime.Step();

        _positions = new Vector3[Vertices];
        _normals = new Vector3[Vertices];
        _matrices = bones.Select(b => b.LocalToWorldMatrix).ToArray();
    }

    [Benchmark(Baseline = true, Description = "plain loop: each vertex by one matrix")]
    public void OneMatrixEach()
    {
        var matrices = _matrices;
        for (int i = 0; i < _rest.Length; i++)
        {
            var m = matrices[_bone[i]];
            _positions[i] = Vector3.Transform(_rest[i], m);
            _normals[i] = Vector3.Normalize(Vector3.TransformNormal(_restNormals[i], m));
        }
    }

    [Benchmark(Description = "mesh deformer after a bone moved")]
    public void Deform()
    {
        _flip = !_flip;
        _moved.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _flip ? 0.2f : 0.1f);
        _deformer.Deform();
    }
}
