using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Vantle.Engine;

/// <summary>
/// Reshapes the mesh of its object's <see cref="MeshFilter"/> every frame before it is drawn:
/// <see cref="SharedMesh"/> (the shape at rest, shared with copies) blended towards its
/// <see cref="Targets"/> by <see cref="Weights"/>, then moved by up to four of
/// <see cref="Bones"/> a vertex. The result is this object's own mesh, in its local space, so
/// that its renderer draws it where the bones have taken it. A frame in which no bone moved and
/// no weight changed costs nothing. Where the backend skins while it draws (the window), the
/// deformer hands it the bones instead: it poses the mesh's <see cref="Mesh.Skin"/> and keeps the
/// mesh's box around the moved shape, and the vertices move only when the morph does.
/// </summary>
public sealed class MeshDeformer : Behaviour
{
    private Mesh? _shape;
    private Vector3[] _positions = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Matrix4x4[] _joints = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _lastJoints = Array.Empty<Matrix4x4>();
    private Vector3[] _boxMin = Array.Empty<Vector3>(), _boxMax = Array.Empty<Vector3>();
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

    /// <summary>
    /// Whether the backend moves this mesh's vertices by the bones while it draws (a window that
    /// skins), so that the deformer poses the mesh's <see cref="Mesh.Skin"/> and leaves its
    /// vertices at rest (or morphed); false while it moves them itself (headless, or a skin with
    /// more bones than the backend takes).
    /// </summary>
    public bool SkinsWhileDrawing => _shape is { } shape && shape && shape.Skin is not null;

    /// <summary>Reshapes the mesh now from the bones' and weights' present state.</summary>
    public void Deform()
    {
        if (SharedMesh is not { } rest || !rest) return;
        int count = rest.VertexCount;
        var weights = EnsureWeights();
        bool skinned = Bones.Length > 0 && BoneWeights.Length == count;
        bool whileDrawing = skinned && Bones.Length <= Runtime.Graphics.Backend.SkinningJoints;
        if (skinned) JointMatrices();

        bool fresh = _fresh;
        if (_shape is null || !_shape || _shape.VertexCount != count)
        {
            _shape = CopyOf(rest);
            fresh = true;
        }
        if (whileDrawing ? _shape.Skin is not { } skin || !skin.IsFor(BoneWeights, Bones.Length) : _shape.Skin is not null)
        {
            _shape.Skin = whileDrawing ? new MeshSkin(BoneWeights, Bones.Length) : null;
            fresh = true;
        }
        bool morphed = fresh || !weights.AsSpan().SequenceEqual(_lastWeights);
        bool posed = skinned && (fresh || !_joints.AsSpan().SequenceEqual(_lastJoints));
        if (!morphed && !posed) return;
        _fresh = false;
        Remember(weights, skinned);
        if (GetComponent<MeshFilter>() is { } filter && !ReferenceEquals(filter.Mesh, _shape)) filter.Mesh = _shape;

        Span<Vector3> toPositions = _shape.WritableVertices, toNormals = _shape.WritableNormals;
        Span<Vector4> toTangents = _shape.WritableTangents;
        if (whileDrawing)
        {
            // The backend skins; the vertices change only when the morph does.
            if (morphed)
            {
                if (!Morph(rest, weights, toPositions, toNormals, toTangents)) CopyRest(rest, toPositions, toNormals, toTangents);
                JointBoxes(toPositions);
            }
            _shape.Skin!.Pose(_joints);
            var posedBounds = SkinnedBounds();
            if (morphed) _shape.VerticesMoved(posedBounds);
            else _shape.Bounds = posedBounds;
            return;
        }

        // Morphing needs a copy of the rest shape to add to; skinning alone reads the rest shape as it is.
        ReadOnlySpan<Vector3> positions = rest.VertexData, normals = rest.NormalData;
        ReadOnlySpan<Vector4> tangents = rest.TangentData;
        if (skinned)
        {
            EnsureMorphBuffers(rest);
            if (Morph(rest, weights, _positions, _normals, _tangents))
            {
                positions = _positions;
                normals = _normals;
                tangents = _tangents;
            }
            _shape.VerticesMoved(Skin(positions, normals, tangents, toPositions, toNormals, toTangents));
            return;
        }
        if (!Morph(rest, weights, toPositions, toNormals, toTangents)) CopyRest(rest, toPositions, toNormals, toTangents);
        _shape.VerticesMoved(Bounds.FromPoints(toPositions));
    }

    private void EnsureMorphBuffers(Mesh rest)
    {
        int count = rest.VertexCount;
        if (_positions.Length == count) return;
        _positions = new Vector3[count];
        _normals = new Vector3[rest.NormalData.Length == count ? count : 0];
        _tangents = new Vector4[rest.TangentData.Length == count ? count : 0];
    }

    private static void CopyRest(Mesh rest, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        rest.VertexData.CopyTo(positions);
        if (rest.NormalData.Length == normals.Length) rest.NormalData.CopyTo(normals);
        if (rest.TangentData.Length == tangents.Length) rest.TangentData.CopyTo(tangents);
    }

    /// <summary>The rest shape plus each weighted target, into the given buffers; false (and nothing written) when no weight is set.</summary>
    private bool Morph(Mesh rest, float[] weights, Span<Vector3> positions, Span<Vector3> normals, Span<Vector4> tangents)
    {
        bool any = false;
        for (int t = 0; t < Targets.Length && !any; t++) any = weights[t] != 0f;
        if (!any) return false;
        CopyRest(rest, positions, normals, tangents);
        bool withNormals = rest.NormalData.Length == normals.Length && normals.Length > 0;
        bool withTangents = rest.TangentData.Length == tangents.Length && tangents.Length > 0;
        for (int t = 0; t < Targets.Length; t++)
        {
            float w = weights[t];
            if (w == 0f) continue;
            var target = Targets[t];
            var dp = target.Positions;
            for (int i = 0; i < dp.Length && i < positions.Length; i++) positions[i] += dp[i] * w;
            var dn = target.Normals;
            if (withNormals)
                for (int i = 0; i < dn.Length && i < normals.Length; i++) normals[i] += dn[i] * w;
            var dt = target.Tangents;
            if (withTangents)
                for (int i = 0; i < dt.Length && i < tangents.Length; i++) tangents[i] += new Vector4(dt[i] * w, 0f);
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

    /// <summary>
    /// Per joint, the box around the unmoved positions of the vertices it pulls on. Each skinned
    /// vertex is a weighted mean of its position moved by each of its joints, so it lies within
    /// the union of these boxes moved by their joints.
    /// </summary>
    private void JointBoxes(ReadOnlySpan<Vector3> positions)
    {
        if (_boxMin.Length != Bones.Length)
        {
            _boxMin = new Vector3[Bones.Length];
            _boxMax = new Vector3[Bones.Length];
        }
        _boxMin.AsSpan().Fill(new Vector3(float.PositiveInfinity));
        _boxMax.AsSpan().Fill(new Vector3(float.NegativeInfinity));
        var influences = BoneWeights;
        for (int i = 0; i < positions.Length; i++)
        {
            ref readonly var b = ref influences[i];
            var p = positions[i];
            Widen(b.Bone0, b.Weight0, p);
            Widen(b.Bone1, b.Weight1, p);
            Widen(b.Bone2, b.Weight2, p);
            Widen(b.Bone3, b.Weight3, p);
        }
    }

    private void Widen(int joint, float weight, Vector3 p)
    {
        if (weight == 0f) return;
        _boxMin[joint] = Vector3.Min(_boxMin[joint], p);
        _boxMax[joint] = Vector3.Max(_boxMax[joint], p);
    }

    private Bounds SkinnedBounds()
    {
        Bounds all = default;
        bool any = false;
        for (int j = 0; j < _boxMin.Length; j++)
        {
            if (_boxMin[j].X > _boxMax[j].X) continue;
            var box = Bounds.FromMinMax(_boxMin[j], _boxMax[j]).Transformed(_joints[j]);
            if (any) all.Encapsulate(box);
            else all = box;
            any = true;
        }
        return all;
    }

    /// <summary>
    /// Moves each vertex by the weighted sum of its bones' matrices, skipping weights of 0, and
    /// answers the box around the moved positions. The blended matrix is held as two halves of
    /// two rows each, so that blending a bone and moving a point take two wide steps each.
    /// </summary>
    private Bounds Skin(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector4> tangents,
        Span<Vector3> toPositions, Span<Vector3> toNormals, Span<Vector4> toTangents)
    {
        if (positions.Length == 0) return default;
        ReadOnlySpan<Matrix4x4> joints = _joints;
        ReadOnlySpan<BoneWeight4> influences = BoneWeights;
        bool withNormals = normals.Length == positions.Length && toNormals.Length == positions.Length;
        bool withTangents = tangents.Length == positions.Length && toTangents.Length == positions.Length;
        var min = Vector128.Create(float.PositiveInfinity);
        var max = Vector128.Create(float.NegativeInfinity);
        for (int i = 0; i < positions.Length; i++)
        {
            Blend(joints, in influences[i], out var upper, out var lower);
            var moved = Apply(upper, lower, in positions[i], 1f);
            toPositions[i] = moved.AsVector3();
            min = Vector128.Min(min, moved);
            max = Vector128.Max(max, moved);
            if (withNormals)
            {
                toNormals[i] = Unit(Apply(upper, lower, in normals[i], 0f));
            }
            if (withTangents)
            {
                ref readonly var t = ref tangents[i];
                toTangents[i] = new Vector4(Unit(Apply(upper, lower, in Unsafe.As<Vector4, Vector3>(ref Unsafe.AsRef(in t)), 0f)), t.W);
            }
        }
        return Bounds.FromMinMax(min.AsVector3(), max.AsVector3());
    }

    /// <summary>The blended matrix of one vertex: its first two rows in <paramref name="upper"/>, the last two in <paramref name="lower"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ReadOnlySpan<Matrix4x4> joints, in BoneWeight4 b, out Vector256<float> upper, out Vector256<float> lower)
    {
        ref readonly var first = ref joints[b.Bone0];
        upper = Vector256.LoadUnsafe(in first.M11);
        lower = Vector256.LoadUnsafe(in first.M31);
        if (b.Weight0 >= 1f) return;
        var w = Vector256.Create(b.Weight0);
        upper *= w;
        lower *= w;
        if (b.Weight1 != 0f) Add(joints[b.Bone1], b.Weight1, ref upper, ref lower);
        if (b.Weight2 != 0f) Add(joints[b.Bone2], b.Weight2, ref upper, ref lower);
        if (b.Weight3 != 0f) Add(joints[b.Bone3], b.Weight3, ref upper, ref lower);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(in Matrix4x4 joint, float weight, ref Vector256<float> upper, ref Vector256<float> lower)
    {
        var w = Vector256.Create(weight);
        upper = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(in joint.M11), w, upper);
        lower = Vector256.MultiplyAddEstimate(Vector256.LoadUnsafe(in joint.M31), w, lower);
    }

    /// <summary>(v, w) times the blended matrix, row-vector style.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Apply(Vector256<float> upper, Vector256<float> lower, in Vector3 v, float w)
    {
        var sum = Vector256.MultiplyAddEstimate(upper, Vector256.Create(Vector128.Create(v.X), Vector128.Create(v.Y)),
            lower * Vector256.Create(Vector128.Create(v.Z), Vector128.Create(w)));
        return sum.GetLower() + sum.GetUpper();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Unit(Vector128<float> v)
    {
        var d = v.AsVector3();
        float length = d.Length();
        return length > 0f ? d / length : d;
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
        _boxMin = _boxMax = Array.Empty<Vector3>();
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
