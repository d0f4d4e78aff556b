using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// Triangles over vertices with optional normals, texture coordinates and colours, in the
/// object's local space. Front faces wind clockwise as seen from in front (left-handed).
/// The getters return copies; <see cref="Version"/> grows with every change so a backend
/// knows when to upload again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Color32[] _colors = Array.Empty<Color32>();
    private List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;
    private MeshSkin? _skin;

    public int Version { get; private set; }

    /// <summary>Grows with every change but a deformer's moving of the vertices: while it stays, only positions, normals and tangents moved.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Grows with every change of the vertices, triangles or bounds.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Setting the vertices recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _vertices = (Vector3[])value.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    public int VertexCount => _vertices.Length;

    internal int TriangleCount
    {
        get
        {
            int corners = 0;
            foreach (var triangles in _subMeshes) corners += triangles.Length;
            return corners / 3;
        }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = CheckPerVertex(value, nameof(Normals));
            Changed();
        }
    }

    /// <summary>Texture coordinates, one per vertex, or empty; (0, 0) is the texture's lower-left corner.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = CheckPerVertex(value, nameof(Uv));
            Changed();
        }
    }

    /// <summary>A second set of texture coordinates, one per vertex, or empty; materials say which set each texture reads.</summary>
    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set
        {
            _uv2 = CheckPerVertex(value, nameof(Uv2));
            Changed();
        }
    }

    /// <summary>
    /// Tangents for normal maps, one per vertex, or empty: xyz the direction in which the first
    /// texture coordinate's u grows, w (1 or −1) the side on which v grows (normal × tangent × w).
    /// </summary>
    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set
        {
            _tangents = CheckPerVertex(value, nameof(Tangents));
            Changed();
        }
    }

    /// <summary>The arrays themselves, for a deformer that writes every vertex in place and then calls <see cref="VerticesMoved"/>.</summary>
    internal Span<Vector3> WritableVertices => _vertices;

    internal Span<Vector3> WritableNormals => _normals;

    internal Span<Vector4> WritableTangents => _tangents;

    /// <summary>The positions, normals and tangents were written in place and now lie within <paramref name="bounds"/>; nothing else changed.</summary>
    internal void VerticesMoved(Bounds bounds)
    {
        _bounds = bounds;
        Version++;
        ShapeVersion++;
        CountChange();
    }

    /// <summary>
    /// The bones that a skinning backend moves the vertices by while it draws, or null. Only a
    /// deformer sets it, on the mesh it owns; the vertices themselves are not moved by it.
    /// </summary>
    public MeshSkin? Skin
    {
        get => _skin;
        internal set
        {
            _skin = value;
            Changed();
        }
    }

    /// <summary>Vertex colours, one per vertex, or empty.</summary>
    public Color32[] Colors
    {
        get => (Color32[])_colors.Clone();
        set
        {
            _colors = CheckPerVertex(value, nameof(Colors));
            Changed();
        }
    }

    /// <summary>The triangles of every submesh, concatenated; setting replaces them with a single submesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            var checkedValue = CheckTriangles(value);
            _subMeshes = new List<int[]> { checkedValue };
            Changed();
        }
    }

    /// <summary>Each submesh draws with the renderer's material of the same index.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one submesh");
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh));
        _subMeshes[subMesh] = CheckTriangles(triangles);
        Changed();
    }

    /// <summary>The box around the vertices, in local space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            ShapeVersion++;
            CountChange();
        }
    }

    /// <summary>Read-only views for backends and physics, without copying.</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;

    public ReadOnlySpan<Vector3> NormalData => _normals;

    public ReadOnlySpan<Vector2> UvData => _uv;

    public ReadOnlySpan<Color32> ColorData => _colors;

    public ReadOnlySpan<Vector2> Uv2Data => _uv2;

    public ReadOnlySpan<Vector4> TangentData => _tangents;

    public ReadOnlySpan<int> TriangleData(int subMesh) => _subMeshes[subMesh];

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(_vertices);

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front.
                var n = Vector3.Cross(b - a, c - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.Zero;
        _normals = normals;
        Changed();
    }

    /// <summary>Removes every vertex, attribute and triangle.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _tangents = Array.Empty<Vector4>();
        _colors = Array.Empty<Color32>();
        _skin = null;
        _subMeshes = new List<int[]> { Array.Empty<int>() };
        Bounds = default;
        Changed();
    }

    private T[] CheckPerVertex<T>(T[] value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{what} has {value.Length} entries for {_vertices.Length} vertices");
        return (T[])value.Clone();
    }

    private int[] CheckTriangles(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
        foreach (var i in value)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} is outside {_vertices.Length} vertices", nameof(value));
        return (int[])value.Clone();
    }

    private void Changed()
    {
        LayoutVersion++;
        Version++;
        ShapeVersion++;
        CountChange();
    }

    // Changes are counted by the runtime of the thread that makes them, so that its colliders
    // refit; a mesh built on a worker thread is counted when it is handed to a collider.
    private static void CountChange() => Runtime.AmbientOrNull?.MeshChanged();

    // A destroyed mesh draws nothing: renderers that drew it are read again.
    internal override void MarkDestroyed()
    {
        IsAlive = false;
        Runtime.AmbientOrNull?.RenderStateChanged();
    }

    internal override void DestroyNow() => MarkDestroyed();
}
