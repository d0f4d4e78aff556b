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

    private Runtime _runtime = null!;
    private SkinnedFigure _figure = null!;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    private bool _flip;

    [Params(1, 2, 4)]
    public int Influences;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _figure = new SkinnedFigure(Vertices, Influences, seed: 7);
        _runtime.Step();
        _positions = new Vector3[Vertices];
        _normals = new Vector3[Vertices];
        _matrices = _figure.BoneTransforms.Select(b => b.LocalToWorldMatrix).ToArray();
    }

    [Benchmark(Baseline = true, Description = "plain loop: each vertex by one matrix")]
    public void OneMatrixEach()
    {
        var matrices = _matrices;
        var (rest, normals, bone) = (_figure.Rest, _figure.RestNormals, _figure.Bone);
        for (int i = 0; i < rest.Length; i++)
        {
            var m = matrices[bone[i]];
            _positions[i] = Vector3.Transform(rest[i], m);
            _normals[i] = Vector3.Normalize(Vector3.TransformNormal(normals[i], m));
        }
    }

    [Benchmark(Description = "mesh deformer after a bone moved")]
    public void Deform()
    {
        _flip = !_flip;
        _figure.Sway(_flip);
        _figure.Deformer.Deform();
    }
}
