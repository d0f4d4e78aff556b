using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Reshapes the mesh of its object's <see cref="MeshFilter"/> every frame before it is drawn:
/// <see cref="SharedMesh"/> (the shape at rest, shared with copies) blended towards its
/// <see cref="Targets"/> by <see cref="Weights"/>, then moved by up to four of
/// <see cref="Bones"/> a vertex. The result is this object's own mesh, in its local space, so
/// that its renderer draws it where the bones have taken it. A frame in which no bone moved and
/// no weight changed costs nothing.
/// </summary>
public sealed class MeshDeformer : Behaviour
{
    private Mesh? _shape;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Matrix4x4[] _joints = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _lastJoints = Array.Empty<Matrix4x4>();
    private float[] _lastWeights = Array.Empty<float>();
    private bool _fresh;

    /// <summary>The mesh at rest: bind pose, no target applied.</summary>
    public Mesh? SharedMesh { get; set; }

    public MorphTarget[] Targets { get; set; } = Array.Empty<MorphTarget>();

    /// <summary>One weight per target; what clips animate.</summary>
    public float[] Weights { get; set; } = Array.Empty<float>();

    /// <summary>The transforms that move the vertices; none for a mesh that only morphs.</summary>
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();

    /// <summary>Per bone, from the rest mesh's space into the bone's own space as it stood when the mesh was bound.</summary>
    public Matrix4x4[] Bindposes { get; set; } = Array.Empty<Matrix4x4>();

    /// <summary>Per vertex of the rest mesh; empty without bones.</summary>
    public BoneWeight4[] BoneWeights { get; set; } = Array.Empty<BoneWeight4>();

    /// <summary>The reshaped mesh that the filter shows, or null before the first frame.</summary>
    public Mesh? DeformedMesh => _shape;

    /// <summary>Sets the weights from the start of <paramref name="weights"/>; targets beyond it keep theirs.</summary>
    public void SetWeights(ReadOnlySpan<float> weights)
    {
        var into = EnsureWeights();
        weights[..Math.Min(weights.Length, into.Length)].CopyTo(into);
    }

    private float[] EnsureWeights()
    {
        if (Weights.Length < Targets.Length)
        {
            var grown = new float[Targets.Length];
            Weights.CopyTo(grown, 0);
            Weights = grown;
        }
        return Weights;
    }

    protected override void OnEnable()
    {
        Deformers.Of(Runtime).Add(this);
        _fresh = true;
    }

    protected override void OnDisable() => Deformers.Of(Runtime).Remove(this);

    /// <summary>Reshapes the mesh now from the bones' and weights' present state.</summary>
    public void Deform()
    {
        if (SharedMesh is not { } rest || !rest) return;
        int count = rest.VertexCount;
        var weights = EnsureWeights();
        bool skinned = Bones.Length > 0 && BoneWeights.Length == count;
        if (skinned) JointMatrices();
        if (!_fresh && _shape && Unchanged(weights, skinned)) return;
        _fresh = false;
        Remember(weights, skinned);

        if (_shape is null || !_shape || _shape.VertexCount != count) _shape = CopyOf(rest);
        if (GetComponent<MeshFilter>() is { } filter && !ReferenceEquals(filter.Mesh, _shape)) filter.Mesh = _shape;

        // Morphing needs a copy of the rest shape to add to; skinning alone reads the rest shape as it is.
        ReadOnlySpan<Vector3> positions = rest.VertexData, normals = rest.NormalData;
        ReadOnlySpan<Vector4> tangents = rest.TangentData;
        if (Morph(rest, weights))
        {
            positions = _positions;
            normals = _normals;
            tangents = _tangents;
        }
        Span<Vector3> toPositions = _shape.WritableVertices, toNormals = _shape.WritableNormals;
        Span<Vector4> toTangents = _shape.WritableTangents;
        if (skinned) Skin(positions, normals, tangents, toPositions, toNormals, toTangents);
        else
        {
            positions.CopyTo(toPositions);
            if (normals.Length == toNormals.Length) normals.CopyTo(toNormals);
            if (tangents.Length == toTangents.Length) tangents.CopyTo(toTangents);
        }
        _shape.VerticesMoved(Bounds.FromPoints(toPositions));
    }

    /// <summary>The rest shape plus each weighted target, into the deformer's own buffers; false when no weight is set.</summary>
    private bool Morph(Mesh rest, float[] weights)
    {
        bool any = false;
        for (int t = 0; t < Targets.Length && !any; t++) any = weights[t] != 0f;
        if (!any) return false;
        int count = rest.VertexCount;
        if (_positions.Length != count)
        {
            _positions = new Vector3[count];
            _normals = new Vector3[rest.NormalData.Length == count ? count : 0];
            _tangents = new Vector4[rest.TangentData.Length == count ? count : 0];
        }
        rest.VertexData.CopyTo(_positions);
        if (_normals.Length > 0) rest.NormalData.CopyTo(_normals);
        if (_tangents.Length > 0) rest.TangentData.CopyTo(_tangents);
        for (int t = 0; t < Targets.Length; t++)
        {
            float w = weights[t];
            if (w == 0f) continue;
            var target = Targets[t];
            var dp = target.Positions;
            for (int i = 0; i < dp.Length && i < _positions.Length; i++) _positions[i] += dp[i] * w;
            var dn = target.Normals;
            if (_normals.Length > 0)
                for (int i = 0; i < dn.Length && i < _normals.Length; i++) _normals[i] += dn[i] * w;
            var dt = target.Tangents;
            if (_tangents.Length > 0)
                for (int i = 0; i < dt.Length && i < _tangents.Length; i++) _tangents[i] += new Vector4(dt[i] * w, 0f);
        }
        return true;
    }

    /// <summary>Each bone's matrix from the rest mesh's space to this object's local space as the bone stands now.</summary>
    private void JointMatrices()
    {
        if (_joints.Length != Bones.Length) _joints = new Matrix4x4[Bones.Length];
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < Bones.Length; i++)
        {
            var bone = Bones[i];
            var bind = i < Bindposes.Length ? Bindposes[i] : Matrix4x4.Identity;
            _joints[i] = bone ? bind * bone!.LocalToWorldMatrix * toLocal : Matrix4x4.Identity;
        }
    }

    private void Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> tangents,
        Span<Vector3> toPositions, Span<Vector3> toNormals, Span<Vector4> toTangents)
    {
        var joints = _joints;
        var influences = BoneWeights;
        bool withNormals = normals.Length == positions.Length && toNormals.Length == positions.Length;
        bool withTangents = tangents.Length == positions.Length && toTangents.Length == positions.Length;
        for (int i = 0; i < positions.Length; i++)
        {
            ref readonly var b = ref influences[i];
            Matrix4x4 m;
            if (b.Weight0 >= 1f) m = joints[b.Bone0];
            else
            {
                m = joints[b.Bone0] * b.Weight0;
                if (b.Weight1 != 0f) m += joints[b.Bone1] * b.Weight1;
                if (b.Weight2 != 0f) m += joints[b.Bone2] * b.Weight2;
                if (b.Weight3 != 0f) m += joints[b.Bone3] * b.Weight3;
            }
            toPositions[i] = Vector3.Transform(positions[i], m);
            if (withNormals) toNormals[i] = Unit(Vector3.TransformNormal(normals[i], m));
            if (withTangents)
            {
                var t = tangents[i];
                toTangents[i] = new Vector4(Unit(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m)), t.W);
            }
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0f ? v / length : v;
    }

    private bool Unchanged(float[] weights, bool skinned)
    {
        if (!weights.AsSpan().SequenceEqual(_lastWeights)) return false;
        return !skinned || _joints.AsSpan().SequenceEqual(_lastJoints);
    }

    private void Remember(float[] weights, bool skinned)
    {
        if (_lastWeights.Length != weights.Length) _lastWeights = new float[weights.Length];
        weights.CopyTo(_lastWeights, 0);
        if (!skinned) return;
        if (_lastJoints.Length != _joints.Length) _lastJoints = new Matrix4x4[_joints.Length];
        _joints.CopyTo(_lastJoints, 0);
    }

    private static Mesh CopyOf(Mesh rest)
    {
        var copy = new Mesh { Name = rest.Name + " (Deformed)" };
        copy.Vertices = rest.Vertices;
        copy.Normals = rest.Normals;
        copy.Tangents = rest.Tangents;
        copy.Uv = rest.Uv;
        copy.Uv2 = rest.Uv2;
        copy.Colors = rest.Colors;
        copy.SubMeshCount = rest.SubMeshCount;
        for (int s = 0; s < rest.SubMeshCount; s++) copy.SetTriangles(rest.GetTriangles(s), s);
        return copy;
    }

    protected override void OnDestroy()
    {
        if (_shape) DestroyImmediate(_shape);
    }

    private protected override void ResetForCopy()
    {
        base.ResetForCopy();
        // A copy reshapes a mesh of its own, from its own bones.
        _shape = null;
        _positions = Array.Empty<Vector3>();
        _lastJoints = Array.Empty<Matrix4x4>();
        Weights = (float[])Weights.Clone();
    }

    /// <summary>The deformers of one runtime, run when its frame starts drawing.</summary>
    private sealed class Deformers
    {
        private readonly List<MeshDeformer> _enabled = new();

        public static Deformers Of(Runtime runtime) => runtime.Services.GetOrAdd(() =>
        {
            var deformers = new Deformers();
            runtime.Graphics.Preparing += deformers.Run;
            return deformers;
        });

        public void Add(MeshDeformer deformer) => _enabled.Add(deformer);

        public void Remove(MeshDeformer deformer) => _enabled.Remove(deformer);

        private void Run()
        {
            foreach (var deformer in _enabled)
            {
                try
                {
                    deformer.Deform();
                }
                catch (Exception e)
                {
                    Log.Error($"{deformer}: reshaping its mesh failed: {e.Message}");
                }
            }
        }
    }
}
