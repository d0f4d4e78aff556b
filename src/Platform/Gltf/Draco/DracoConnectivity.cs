namespace Vantle.Platform.Gltf.Draco;

/// <summary>Which attribute value each vertex of a table got, in the order the values were sent.</summary>
internal sealed class DracoEncodingData
{
    public DracoEncodingData(int vertices)
    {
        VertexToValue = new int[vertices];
        Array.Fill(VertexToValue, -1);
    }

    public int[] VertexToValue { get; }

    public List<int> ValueToCorner { get; } = [];
}

/// <summary>The connectivity of one attribute other than the position: its own seams, so its own vertices.</summary>
internal sealed class DracoAttributeConnectivity
{
    public List<int> SeamCorners { get; } = [];

    public int DecoderId { get; set; } = -1;

    /// <summary>False once a per-vertex decoder takes the attribute: it then follows the position's table.</summary>
    public bool ConnectivityUsed { get; set; } = true;

    public DracoCornerTable Table { get; set; } = null!;

    public bool[] VertexOnSeam { get; set; } = [];

    public DracoEncodingData Encoding { get; set; } = null!;
}

/// <summary>A decoded mesh's faces before its attributes: point ids on every corner, and the tables the attributes follow.</summary>
internal sealed class DracoConnectivity
{
    public int PointCount { get; set; }

    /// <summary>Point id on every corner, three a face.</summary>
    public int[] CornerPoints { get; set; } = [];

    /// <summary>The position's table; null for a mesh sent face by face.</summary>
    public DracoCornerTable? Table { get; set; }

    public DracoEncodingData? PositionEncoding { get; set; }

    public List<DracoAttributeConnectivity> Attributes { get; } = [];

    /// <summary>Reads faces listed one index after another.</summary>
    public static DracoConnectivity Sequential(DracoBuffer buffer)
    {
        int faces = buffer.Count();
        int points = buffer.Count();
        if (faces > buffer.Remaining * 8L + 64 || points > (long)faces * 3 + buffer.Remaining * 8L) throw DracoException.Damaged("the face or point count is out of range");
        byte method = buffer.U8();
        var corners = new int[faces * 3];
        if (method == 0)
        {
            var symbols = new uint[corners.Length];
            DracoSymbols.Decode(buffer, symbols, 1);
            int last = 0;
            for (int i = 0; i < corners.Length; i++)
            {
                uint encoded = symbols[i];
                int delta = (int)(encoded >> 1);
                if ((encoded & 1) != 0)
                {
                    if (delta > last) throw DracoException.Damaged("a face index is negative");
                    delta = -delta;
                }
                last += delta;
                corners[i] = last;
            }
        }
        else if (method == 1)
        {
            for (int i = 0; i < corners.Length; i++)
                corners[i] = points < 256 ? buffer.U8() : points < 1 << 16 ? buffer.U16() : points < 1 << 21 ? (int)buffer.VarU32() : buffer.I32();
        }
        else
        {
            throw DracoException.Damaged($"face coding {method} is unknown");
        }
        foreach (int index in corners)
            if ((uint)index >= (uint)points) throw DracoException.Damaged("a face refers to a point past the last");
        return new DracoConnectivity { PointCount = points, CornerPoints = corners };
    }
}
