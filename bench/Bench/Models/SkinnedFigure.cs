using System.Numerics;
using Vantle.Engine;

namespace Vantle.Bench.Models;

/// <summary>
/// A measuring figure: random points in a column on a chain of 16 bones a unit apart, each point
/// moved by one, two or four bones, as a mesh with normals and a mesh deformer.
/// </summary>
internal sealed class SkinnedFigure
{
    public const int Bones = 16;

    public SkinnedFigure(int vertices, int influences, int seed, Material? material = null)
    {
        var random = new Random(seed);
        Rest = Enumerable.Range(0, vertices).Select(i => new Vector3(random.NextSingle() - 0.5f, (float)i / vertices * Bones, random.NextSingle() - 0.5f)).ToArray();
        RestNormals = Rest.Select(p => Vector3.Normalize(new Vector3(p.X, 0.1f, p.Z))).ToArray();
        var mesh = new Mesh { Vertices = Rest, Normals = RestNormals };
        mesh.SetTriangles(Enumerable.Range(0, vertices / 3 * 3).ToArray(), 0);

        Root = new SceneObject("figure");
        var bones = new Transform[Bones];
        for (int b = 0; b < Bones; b++)
        {
            bones[b] = new SceneObject($"bone{b}").Transform;
            bones[b].SetParent(b == 0 ? Root.Transform : bones[b - 1], false);
            bones[b].LocalPosition = b == 0 ? Vector3.Zero : Vector3.UnitY;
            bones[b].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f);
        }
        BoneTransforms = bones;
        Bone = Rest.Select(p => Math.Min(Bones - 1, (int)p.Y)).ToArray();
        var body = new SceneObject("body");
        body.Transform.SetParent(Root.Transform, false);
        body.AddComponent<MeshFilter>().Mesh = mesh;
        if (material is not null) body.AddComponent<MeshRenderer>().SharedMaterial = material;
        Deformer = body.AddComponent<MeshDeformer>();
        Deformer.SharedMesh = mesh;
        Deformer.Bones = bones;
        Deformer.Bindposes = Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b, 0)).ToArray();
        Deformer.BoneWeights = Bone.Select(b => influences switch
        {
            1 => new BoneWeight4(b, 0, 0, 0, 1f, 0f, 0f, 0f),
            2 => new BoneWeight4(b, Math.Min(b + 1, Bones - 1), 0, 0, 0.7f, 0.3f, 0f, 0f),
            _ => new BoneWeight4(b, Math.Min(b + 1, Bones - 1), Math.Max(b - 1, 0), Math.Min(b + 2, Bones - 1), 0.4f, 0.3f, 0.2f, 0.1f),
        }).ToArray();
    }

    public SceneObject Root { get; }

    public MeshDeformer Deformer { get; }

    public Transform[] BoneTransforms { get; }

    public Vector3[] Rest { get; }

    public Vector3[] RestNormals { get; }

    /// <summary>The bone each point sits on.</summary>
    public int[] Bone { get; }

    /// <summary>Turns the second bone to one of two angles, so that every call moves the figure.</summary>
    public void Sway(bool flip) => BoneTransforms[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, flip ? 0.2f : 0.1f);
}
