namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Triangle connectivity as corners: corner c belongs to face c / 3, each corner knows its vertex
/// and the corner across the edge opposite it (-1 on an open edge), each vertex one corner on it
/// (the left-most where the vertex lies on a boundary).
/// </summary>
internal sealed class DracoCornerTable
{
    public DracoCornerTable(int faces, int vertexCapacity)
    {
        Vertices = new int[faces * 3];
        Opposites = new int[faces * 3];
        Array.Fill(Vertices, -1);
        Array.Fill(Opposites, -1);
        LeftMost = new int[Math.Max(vertexCapacity, 4)];
    }

    /// <summary>A table that shares faces with <paramref name="vertices"/> and <paramref name="opposites"/> given whole.</summary>
    public DracoCornerTable(int[] vertices, int[] opposites, int[] leftMost, int vertexCount)
    {
        Vertices = vertices;
        Opposites = opposites;
        LeftMost = leftMost;
        VertexCount = vertexCount;
    }

    public int[] Vertices { get; }

    public int[] Opposites { get; }

    public int[] LeftMost { get; private set; }

    public int VertexCount { get; private set; }

    public int CornerCount => Vertices.Length;

    public int FaceCount => Vertices.Length / 3;

    public static int Next(int c) => c < 0 ? -1 : c % 3 == 2 ? c - 2 : c + 1;

    public static int Previous(int c) => c < 0 ? -1 : c % 3 == 0 ? c + 2 : c - 1;

    public int Vertex(int c) => c < 0 ? -1 : Vertices[c];

    public int Opposite(int c) => c < 0 ? -1 : Opposites[c];

    public int SwingLeft(int c) => Next(Opposite(Next(c)));

    public int SwingRight(int c) => Previous(Opposite(Previous(c)));

    /// <summary>The corner across the edge on the left of corner c (from its vertex to the previous one).</summary>
    public int LeftCorner(int c) => c < 0 ? -1 : Opposite(Previous(c));

    public int RightCorner(int c) => c < 0 ? -1 : Opposite(Next(c));

    public bool IsOnBoundary(int vertex)
    {
        int corner = LeftMost[vertex];
        return corner < 0 || SwingLeft(corner) < 0;
    }

    public int AddVertex()
    {
        if (VertexCount == LeftMost.Length) LeftMost = Grow(LeftMost);
        LeftMost[VertexCount] = -1;
        return VertexCount++;
    }

    public void SetOpposite(int a, int b)
    {
        Opposites[a] = b;
        Opposites[b] = a;
    }

    private static int[] Grow(int[] array)
    {
        var grown = new int[array.Length * 2];
        array.CopyTo(grown, 0);
        return grown;
    }
}
