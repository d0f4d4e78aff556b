using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The window's copies of engine meshes, one per submesh, uploaded on first use and again when
/// the mesh's version moves on; a mesh whose vertices only moved (a skinned or morphing one)
/// has just its positions, normals and tangents written over. A submesh whose vertices fit
/// 16-bit indices is indexed; a larger one is drawn from its triangles' corners laid out one
/// after another. A mesh with a skin also carries each vertex's four joints and weights, which
/// the programs move it by. Copies of destroyed meshes are freed at <see cref="FreeDestroyed"/>.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue + 1;
    // The window library's buffer numbers of a mesh's positions, normals and tangents.
    private const int PositionBuffer = 0, NormalBuffer = 2, TangentBuffer = 4;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();
    private float[] _scratch = Array.Empty<float>();

    public int Count => _entries.Count;

    /// <summary>The uploaded submeshes of <paramref name="mesh"/>; an empty submesh has a copy with no triangles.</summary>
    public RlMesh[] Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.SubMeshes;
            if (entry.Layout == mesh.LayoutVersion)
            {
                Rewrite(mesh, entry);
                entry.Version = mesh.Version;
                return entry.SubMeshes;
            }
            Unload(entry);
        }
        entry = new Entry(mesh.Version, mesh.LayoutVersion, Upload(mesh));
        _entries[mesh] = entry;
        return entry.SubMeshes;
    }

    public void FreeDestroyed()
    {
        foreach (var (mesh, entry) in _entries)
        {
            if (mesh.IsAlive) continue;
            Unload(entry);
            _dead.Add(mesh);
        }
        foreach (var mesh in _dead) _entries.Remove(mesh);
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }

    private static RlMesh[] Upload(Mesh mesh)
    {
        var result = new RlMesh[mesh.SubMeshCount];
        for (int s = 0; s < result.Length; s++) result[s] = UploadSubMesh(mesh, mesh.TriangleData(s));
        return result;
    }

    /// <summary>The vertex of each corner of a submesh's copy: itself when indexed, the triangles' corners otherwise.</summary>
    private static int VertexAt(ReadOnlySpan<int> glTriangles, bool indexed, int i) => indexed ? i : glTriangles[i];

    private static unsafe RlMesh UploadSubMesh(Mesh mesh, ReadOnlySpan<int> engineTriangles)
    {
        if (engineTriangles.Length == 0) return default;
        var triangles = new int[engineTriangles.Length];
        EngineSpace.ToGlWinding(engineTriangles, triangles);
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        int count = indexed ? mesh.VertexCount : triangles.Length;
        var uv2 = mesh.Uv2Data;
        var tangents = mesh.TangentData;
        var skin = mesh.Skin is { } s ? s.Weights : ReadOnlySpan<BoneWeight4>.Empty;

        // The window library frees these with its own allocator when the mesh is unloaded.
        var m = new RlMesh
        {
            VertexCount = count,
            TriangleCount = triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
            TexCoords2 = uv2.Length > 0 ? (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))) : null,
            Tangents = tangents.Length > 0 ? (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float))) : null,
            BoneIds = skin.Length > 0 ? (byte*)Raylib.MemAlloc((uint)(count * 4)) : null,
            BoneWeights = skin.Length > 0 ? (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float))) : null,
        };
        var vertices = mesh.VertexData;
        var uv = mesh.UvData;
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        for (int i = 0; i < count; i++)
        {
            int v = VertexAt(triangles, indexed, i);
            var p = vertices[v];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var t = uv.Length > 0 ? uv[v] : default;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            var n = normals.Length > 0 ? normals[v] : default;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            var c = colors.Length > 0 ? colors[v] : new Color32(255, 255, 255, 255);
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
            if (m.TexCoords2 != null)
            {
                m.TexCoords2[i * 2] = uv2[v].X;
                m.TexCoords2[i * 2 + 1] = uv2[v].Y;
            }
            if (m.Tangents != null)
            {
                var g = tangents[v];
                m.Tangents[i * 4] = g.X;
                m.Tangents[i * 4 + 1] = g.Y;
                m.Tangents[i * 4 + 2] = g.Z;
                m.Tangents[i * 4 + 3] = g.W;
            }
            if (m.BoneIds != null)
            {
                // The skin has no more joints than the programs take, so each index fits a byte.
                var b = skin[v];
                m.BoneIds[i * 4] = (byte)b.Bone0;
                m.BoneIds[i * 4 + 1] = (byte)b.Bone1;
                m.BoneIds[i * 4 + 2] = (byte)b.Bone2;
                m.BoneIds[i * 4 + 3] = (byte)b.Bone3;
                m.BoneWeights[i * 4] = b.Weight0;
                m.BoneWeights[i * 4 + 1] = b.Weight1;
                m.BoneWeights[i * 4 + 2] = b.Weight2;
                m.BoneWeights[i * 4 + 3] = b.Weight3;
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        // Dynamic, since a skinned mesh writes its vertices again every frame it moves.
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    /// <summary>Writes the moved positions, normals and tangents over each submesh's buffers.</summary>
    private unsafe void Rewrite(Mesh mesh, Entry entry)
    {
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        for (int s = 0; s < entry.SubMeshes.Length; s++)
        {
            var sub = entry.SubMeshes[s];
            if (sub.VaoId == 0) continue;
            Span<int> glTriangles = indexed ? Span<int>.Empty : new int[mesh.TriangleData(s).Length];
            if (!indexed) EngineSpace.ToGlWinding(mesh.TriangleData(s), glTriangles);
            Write(sub, PositionBuffer, mesh.VertexData, glTriangles, indexed);
            if (mesh.NormalData.Length > 0) Write(sub, NormalBuffer, mesh.NormalData, glTriangles, indexed);
            if (mesh.TangentData.Length > 0 && sub.Tangents != null) Write(sub, TangentBuffer, mesh.TangentData, glTriangles, indexed);
        }
    }

    private unsafe void Write<T>(RlMesh sub, int buffer, ReadOnlySpan<T> values, ReadOnlySpan<int> glTriangles, bool indexed) where T : unmanaged
    {
        int floats = sizeof(T) / sizeof(float);
        int count = sub.VertexCount;
        if (_scratch.Length < count * floats) _scratch = new float[count * floats];
        var source = System.Runtime.InteropServices.MemoryMarshal.Cast<T, float>(values);
        if (indexed) source[..(count * floats)].CopyTo(_scratch);
        else
            for (int i = 0; i < count; i++) source.Slice(glTriangles[i] * floats, floats).CopyTo(_scratch.AsSpan(i * floats, floats));
        fixed (float* data = _scratch) Raylib.UpdateMeshBuffer(sub, buffer, data, count * floats * sizeof(float), 0);
    }

    private static void Unload(Entry entry)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var m in entry.SubMeshes)
            if (m.VaoId != 0) Raylib.UnloadMesh(m);
    }

    private sealed class Entry
    {
        public Entry(int version, int layout, RlMesh[] subMeshes)
        {
            Version = version;
            Layout = layout;
            SubMeshes = subMeshes;
        }

        public int Version { get; set; }

        public int Layout { get; }

        public RlMesh[] SubMeshes { get; }
    }
}
