namespace Vantle.Platform.Gltf.Draco;

/// <summary>The component types a compressed attribute may carry.</summary>
internal enum DracoDataType
{
    Int8 = 1,
    UInt8 = 2,
    Int16 = 3,
    UInt16 = 4,
    Int32 = 5,
    UInt32 = 6,
    Int64 = 7,
    UInt64 = 8,
    Float32 = 9,
    Float64 = 10,
    Bool = 11,
}

/// <summary>One decoded attribute: its values, and which value each point takes.</summary>
internal sealed class DracoAttribute
{
    public int Type { get; init; }

    public DracoDataType DataType { get; init; }

    public int Components { get; init; }

    public uint UniqueId { get; init; }

    public int[] PointToValue { get; set; } = [];

    public int ValueCount { get; set; }

    /// <summary>The values when the attribute is of floats, <see cref="Components"/> a value.</summary>
    public float[]? Floats { get; set; }

    /// <summary>The values when the attribute is of integers (unsigned 32-bit ones as their bits).</summary>
    public int[]? Integers { get; set; }
}

/// <summary>A decoded triangle mesh: point ids three a face, and the attributes over the points.</summary>
internal sealed class DracoMesh
{
    public int PointCount { get; init; }

    public int[] Indices { get; init; } = [];

    public List<DracoAttribute> Attributes { get; } = [];

    public DracoAttribute? ById(uint id) => Attributes.Find(a => a.UniqueId == id);
}
