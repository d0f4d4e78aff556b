using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The window's copies of engine meshes, one per submesh, uploaded on first use and again when
/// the mesh's version moves on. A submesh whose vertices fit 16-bit indices is indexed;
/// a larger one is drawn from its triangles' corners laid out one after another. Copies of
/// destroyed meshes are freed at <see cref="FreeDestroyed"/>.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue + 1;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();

    public int Count => _entries.Count;

    /// <summary>The uploaded submeshes of <paramref name="mesh"/>; an empty submesh has a copy with no triangles.</summary>
    public RlMesh[] Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.SubMeshes;
            Unload(entry);
        }
        entry = new Entry(mesh.Version, Upload(mesh));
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

    private static unsafe RlMesh UploadSubMesh(Mesh mesh, ReadOnlySpan<int> engineTriangles)
    {
        if (engineTriangles.Length == 0) return default;
        var triangles = new int[engineTriangles.Length];
        EngineSpace.ToGlWinding(engineTriangles, triangles);
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        int count = indexed ? mesh.VertexCount : triangles.Length;

        // The window library frees these with its own allocator when the mesh is unloaded.
        var m = new RlMesh
        {
            VertexCount = count,
            TriangleCount = triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        var vertices = mesh.VertexData;
        var uv = mesh.UvData;
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        for (int i = 0; i < count; i++)
        {
            int v = indexed ? i : triangles[i];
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
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(Entry entry)
    {
        Rlgl.DrawRenderBatchActive();
        foreach (var m in entry.SubMeshes)
            if (m.VaoId != 0) Raylib.UnloadMesh(m);
    }

    private sealed record Entry(int Version, RlMesh[] SubMeshes);
}
