/*
 * Turns a Draco byte range into a DracoMesh of corner indices and attribute values. Decode wraps
 * DecodeStream, which reads front to back: header, optional metadata, connectivity, then
 * attributes, so a wrong byte count in one step would shift what the next one reads.
 * DecodeAttributes lays out the groups, gets each attribute's numbers from ReadRaw or
 * ReadIntegers, then lets Dequantize or Unfold turn integers into floats. The DracoConnectivity
 * made early on supplies the corner tables and point numbers that the attributes hang on, and the
 * first integer-coded position attribute with three components is kept as input for predicting
 * later groups.
 */
using System.Buffers.Binary;

namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Decodes one compressed triangle mesh: the header, the faces (sent face by face or by
/// edgebreaker), then the attributes, each group in the order of a walk over the faces.
/// </summary>
internal static class DracoDecoder
{
    /// <summary>
    /// Attribute type code of positions; it picks the attribute whose integers become parents for
    /// later predictions.
    /// </summary>
    private const int PositionType = 0;

    /// <summary>Decodes <paramref name="length"/> bytes at <paramref name="offset"/>; throws <see cref="DracoException"/> when it cannot.</summary>
    public static DracoMesh Decode(byte[] data, int offset, int length)
    {
        try
        {
            // Bounds, overflow and argument failures raised deep in the reading are treated as
            // signs of a damaged stream, so callers have one exception type to handle for them.
            return DecodeStream(new DracoBuffer(data, offset, length));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or OverflowException or DivideByZeroException)
        {
            throw DracoException.Damaged("the stream's numbers disagree");
        }
    }

    private static DracoMesh DecodeStream(DracoBuffer buffer)
    {
        // The fixed header takes 11 bytes: five of signature, four single-byte fields and two of
        // flags. Each U8 consumes a byte, so the comparisons must stay in this order.
        if (buffer.Remaining < 11 || buffer.U8() != 'D' || buffer.U8() != 'R' || buffer.U8() != 'A' || buffer.U8() != 'C' || buffer.U8() != 'O')
            throw DracoException.Damaged("the stream does not start with the Draco signature");
        int major = buffer.U8(), minor = buffer.U8();
        int encoderType = buffer.U8(), method = buffer.U8();
        int flags = buffer.U16();
        if (major != 2 || minor != 2) throw DracoException.Unread($"Draco stream version {major}.{minor} (version 2.2 is read)");
        if (encoderType == 0) throw DracoException.Unread("Draco point clouds");
        if (encoderType != 1) throw DracoException.Damaged($"encoder type {encoderType} is unknown");
        // The top flag bit announces a metadata block between header and connectivity; it must be
        // stepped over or the connectivity would be read from the wrong place.
        if ((flags & 0x8000) != 0) SkipMetadata(buffer);
        var connectivity = method switch
        {
            0 => DracoConnectivity.Sequential(buffer),
            1 => DracoEdgebreaker.Decode(buffer),
            _ => throw DracoException.Damaged($"mesh coding {method} is unknown"),
        };
        // Indices holds the very array that DecodeAttributes later uses to look up points, so it
        // must not be changed in between.
        var mesh = new DracoMesh { PointCount = connectivity.PointCount, Indices = connectivity.CornerPoints };
        DecodeAttributes(buffer, connectivity, mesh);
        return mesh;
    }

    /// <summary>
    /// Walks past one id and element per attribute, then one more element for the whole mesh,
    /// keeping nothing.
    /// </summary>
    private static void SkipMetadata(DracoBuffer buffer)
    {
        uint attributes = buffer.VarU32();
        for (uint i = 0; i < attributes; i++)
        {
            buffer.VarU32();
            SkipMetadataElement(buffer, 0);
        }
        SkipMetadataElement(buffer, 0);
    }

    /// <summary>
    /// Skips length-prefixed names and values, then recurses into named children. The depth limit
    /// makes a hostile nesting end in a DracoException, as a stack overflow could not be caught.
    /// </summary>
    private static void SkipMetadataElement(DracoBuffer buffer, int depth)
    {
        if (depth > 32) throw DracoException.Damaged("the stream's metadata nests too deep");
        uint entries = buffer.VarU32();
        for (uint i = 0; i < entries; i++)
        {
            // The inner call reads the length and the outer one skips that many bytes, so a name
            // of 5 moves the reader 6 bytes.
            buffer.Advance(buffer.U8());
            buffer.Advance(buffer.U8());
        }
        uint children = buffer.VarU32();
        for (uint i = 0; i < children; i++)
        {
            buffer.Advance(buffer.U8());
            SkipMetadataElement(buffer, depth + 1);
        }
    }

    /// <summary>
    /// What the stream says about one set of attributes that share a walk and a point-to-value map.
    /// </summary>
    private sealed class Group
    {
        /// <summary>
        /// Index into the connectivity's Attributes, or -1 when the group relies on the position's
        /// connectivity alone.
        /// </summary>
        public int DataId = -1;
        /// <summary>
        /// True when values follow the attribute's own corner table, cut at its seams, rather than
        /// the mesh's table.
        /// </summary>
        public bool PerCorner;
        public bool ByDegree;
        /// <summary>
        /// Coding is 0 for raw values, 1 for integers, 2 for quantised floats and 3 for normals
        /// sent as two integers. It is entered as 0 and replaced once the coding bytes are read.
        /// </summary>
        public readonly List<(DracoAttribute Attribute, int Coding)> Members = [];
    }

    /// <summary>
    /// Works in three passes because the stream holds the headers of the groups first, then their
    /// descriptions, then their values; merging the loops would read bytes out of order.
    /// </summary>
    private static void DecodeAttributes(DracoBuffer buffer, DracoConnectivity connectivity, DracoMesh mesh)
    {
        bool edgebreaker = connectivity.Table is not null;
        int count = buffer.U8();
        var groups = new Group[count];
        for (int i = 0; i < count; i++)
        {
            var group = groups[i] = new Group();
            // A sequential mesh has no corner table, and its groups have no header bytes here.
            if (!edgebreaker) continue;
            group.DataId = buffer.I8();
            int type = buffer.U8(), traversal = buffer.U8();
            if (group.DataId < -1 || group.DataId >= connectivity.Attributes.Count) throw DracoException.Damaged("an attribute group refers to connectivity it lacks");
            if (group.DataId >= 0)
            {
                var data = connectivity.Attributes[group.DataId];
                // A group claims a connectivity by writing its own index into DecoderId, so a
                // value of 0 or more means another group came first.
                if (data.DecoderId >= 0) throw DracoException.Damaged("two attribute groups share one connectivity");
                data.DecoderId = i;
            }
            if (type > 1 || traversal > 1) throw DracoException.Damaged("an attribute group's walk is unknown");
            group.PerCorner = type == 1;
            group.ByDegree = traversal == 1;
            if (group.PerCorner && (group.DataId < 0 || group.ByDegree)) throw DracoException.Damaged("a per-corner attribute group has no connectivity of its own");
            // This group walks the mesh's own table, so the seam-cut table is marked unused,
            // although its encoding data still serves the group below.
            if (!group.PerCorner && group.DataId >= 0) connectivity.Attributes[group.DataId].ConnectivityUsed = false;
        }
        foreach (var group in groups)
        {
            int attributes = buffer.Count();
            // Each attribute takes at least one byte, so a count above the bytes left cannot be
            // true and is refused before the loop.
            if (attributes == 0 || attributes > buffer.Remaining) throw DracoException.Damaged("an attribute group is empty or too large");
            for (int j = 0; j < attributes; j++)
            {
                int type = buffer.U8(), dataType = buffer.U8(), components = buffer.U8();
                // Whether integers stand for fractions: the file's accessor says so too, and that is what is followed.
                buffer.U8();
                uint id = buffer.VarU32();
                if (type >= 9 || dataType is < 1 or > 11 || components == 0) throw DracoException.Damaged("an attribute's description is out of range");
                var attribute = new DracoAttribute
                {
                    Type = type, DataType = (DracoDataType)dataType, Components = components, UniqueId = id,
                };
                mesh.Attributes.Add(attribute);
                group.Members.Add((attribute, 0));
            }
            // The coding bytes follow the descriptions of the whole group, which is why they need
            // a second loop.
            for (int j = 0; j < attributes; j++)
            {
                int coding = buffer.U8();
                if (coding > 3) throw DracoException.Damaged($"attribute coding {coding} is unknown");
                var attribute = group.Members[j].Attribute;
                if (coding >= 2 && attribute.DataType != DracoDataType.Float32) throw DracoException.Damaged("a quantised attribute is not of floats");
                if (coding == 3 && attribute.Components != 3) throw DracoException.Damaged("a normal attribute does not have three components");
                group.Members[j] = (attribute, coding);
            }
        }
        // Stays null until a suitable position attribute has been decoded. It is set after a
        // group's integers are read, so it helps later groups and not members of the same one.
        DracoParentPositions? positions = null;
        foreach (var group in groups)
        {
            int[] points;
            DracoMeshData? meshData = null;
            if (!edgebreaker)
            {
                points = new int[connectivity.PointCount];
                // Without a corner table, value p belongs to point p; the members share this one
                // identity array.
                for (int p = 0; p < points.Length; p++) points[p] = p;
                foreach (var (attribute, _) in group.Members) attribute.PointToValue = points;
            }
            else
            {
                var table = group.PerCorner ? connectivity.Attributes[group.DataId].Table : connectivity.Table!;
                var encoding = group.DataId < 0 ? connectivity.PositionEncoding! : connectivity.Attributes[group.DataId].Encoding;
                // Must come before the map is filled, since the loop below looks up values through
                // the same encoding object that is handed to the walk.
                points = DracoTraversal.Sequence(table, encoding, connectivity.CornerPoints, group.ByDegree);
                var map = new int[connectivity.PointCount];
                // Carries values from vertices over to points. If corner 7 is point 4 and lies on
                // vertex 2, whose value is 5, then map[4] becomes 5.
                for (int c = 0; c < connectivity.CornerPoints.Length; c++)
                {
                    int vertex = table.Vertices[c];
                    int value = vertex < 0 ? -1 : encoding.VertexToValue[vertex];
                    // Negative means the corner has no vertex or its vertex was given no value, so
                    // the point could not be filled.
                    if (value < 0) throw DracoException.Damaged("a corner has no attribute value");
                    map[connectivity.CornerPoints[c]] = value;
                }
                foreach (var (attribute, _) in group.Members) attribute.PointToValue = map;
                meshData = new DracoMeshData(table, encoding.VertexToValue, encoding.ValueToCorner.ToArray());
            }
            var portable = new int[group.Members.Count][];
            // The integers of the whole group come before the ranges and bit counts that
            // Dequantize and Unfold read, so the two loops cannot be joined. Raw members leave
            // their portable slot null.
            for (int j = 0; j < group.Members.Count; j++)
            {
                var (attribute, coding) = group.Members[j];
                attribute.ValueCount = points.Length;
                if (coding == 0) ReadRaw(buffer, attribute, points.Length);
                else portable[j] = ReadIntegers(buffer, attribute, coding, points, meshData, positions);
            }
            for (int j = 0; j < group.Members.Count; j++)
            {
                var (attribute, coding) = group.Members[j];
                switch (coding)
                {
                    case 1:
                        attribute.Integers = portable[j];
                        break;
                    case 2:
                        Dequantize(buffer, attribute, portable[j]);
                        break;
                    case 3:
                        Unfold(buffer, attribute, portable[j]);
                        break;
                }
                // Prediction works on integers, so a raw-coded position attribute is passed over,
                // and once one is found later ones are ignored.
                if (attribute.Type == PositionType && positions is null && coding != 0 && attribute.Components == 3)
                    positions = new DracoParentPositions(portable[j], attribute.PointToValue);
            }
        }
    }

    /// <summary>
    /// Copies uncompressed little-endian values, either to Floats or, widened to 32 bits, to
    /// Integers.
    /// </summary>
    private static void ReadRaw(DracoBuffer buffer, DracoAttribute attribute, int values)
    {
        int size = attribute.DataType switch
        {
            DracoDataType.Int8 or DracoDataType.UInt8 => 1,
            DracoDataType.Int16 or DracoDataType.UInt16 => 2,
            DracoDataType.Int32 or DracoDataType.UInt32 or DracoDataType.Float32 => 4,
            _ => throw DracoException.Unread($"uncompressed attributes of type {attribute.DataType}"),
        };
        // Computed as long so that a large value count times the component count does not wrap
        // round.
        long total = (long)values * attribute.Components;
        int start = buffer.Skip(total * size);
        var bytes = buffer.Data.AsSpan(start, (int)(total * size));
        if (attribute.DataType == DracoDataType.Float32)
        {
            var floats = new float[total];
            for (int i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
            attribute.Floats = floats;
            return;
        }
        var ints = new int[total];
        for (int i = 0; i < ints.Length; i++)
        {
            // Signed types keep their sign: byte 0xFF gives -1 as Int8 but 255 as UInt8. UInt32
            // keeps its bit pattern, so large values appear negative in the int array.
            ints[i] = attribute.DataType switch
            {
                DracoDataType.Int8 => (sbyte)bytes[i],
                DracoDataType.UInt8 => bytes[i],
                DracoDataType.Int16 => BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]),
                DracoDataType.UInt16 => BinaryPrimitives.ReadUInt16LittleEndian(bytes[(i * 2)..]),
                _ => BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]),
            };
        }
        attribute.Integers = ints;
    }

    /// <summary>
    /// Reads symbols, undoes the sign folding where needed, then adds predictions in place. The
    /// prediction header comes before the values and the prediction data after them.
    /// </summary>
    private static int[] ReadIntegers(DracoBuffer buffer, DracoAttribute attribute, int coding, int[] points, DracoMeshData? mesh, DracoParentPositions? positions)
    {
        if (coding == 1 && attribute.DataType is not (DracoDataType.Int8 or DracoDataType.UInt8 or DracoDataType.Int16 or DracoDataType.UInt16 or DracoDataType.Int32 or DracoDataType.UInt32))
            throw DracoException.Unread($"integer-coded attributes of type {attribute.DataType}");
        // A normal travels as two coordinates, which Unfold later expands to three components.
        int components = coding == 3 ? 2 : attribute.Components;
        int method = buffer.I8();
        if (method < DracoPrediction.None || method > DracoPrediction.GeometricNormal) throw DracoException.Damaged($"prediction {method} is unknown");
        DracoPrediction? prediction = null;
        if (method != DracoPrediction.None)
        {
            int transformType = buffer.I8();
            if (transformType < -1 || transformType > 3) throw DracoException.Damaged($"prediction transform {transformType} is unknown");
            // Normals accept transforms 2 and 3, other codings only 1. With a different number
            // prediction stays null and the values are used without it.
            DracoTransform? transform = coding == 3
                ? transformType switch { 2 => new DracoOctahedronTransform(false), 3 => new DracoOctahedronTransform(true), _ => null }
                : transformType == 1 ? new DracoWrapTransform() : null;
            if (transform is not null) prediction = new DracoPrediction(method, transform, mesh, positions, points);
        }
        long total = (long)points.Length * components;
        // Keeps the array's size in bytes, four per value, within an int.
        if (total > int.MaxValue / 4) throw DracoException.Damaged("an attribute has too many values");
        var values = new int[total];
        if (buffer.U8() != 0)
        {
            // The cast views the same memory as unsigned, so the symbols land directly in values
            // without a copy.
            DracoSymbols.Decode(buffer, System.Runtime.InteropServices.MemoryMarshal.Cast<int, uint>(values.AsSpan()), components);
        }
        else
        {
            int size = buffer.U8();
            if (size is < 1 or > 4) throw DracoException.Damaged($"a value width of {size} bytes is out of range");
            int start = buffer.Skip(total * size);
            var bytes = buffer.Data.AsSpan(start);
            for (int i = 0; i < values.Length; i++)
            {
                int value = 0;
                // Assembles little-endian bytes: with size 2, bytes 0x34 and 0x12 give 0x1234.
                for (int b = 0; b < size; b++) value |= bytes[i * size + b] << (8 * b);
                values[i] = value;
            }
        }
        // Signs are folded into the lowest bit, so symbols 0, 1, 2, 3 become 0, -1, 1, -2. A
        // prediction whose corrections are all positive has no such folding and skips this.
        if (prediction is null || !prediction.CorrectionsPositive)
        {
            for (int i = 0; i < values.Length; i++)
            {
                uint symbol = (uint)values[i];
                values[i] = (symbol & 1) == 0 ? (int)(symbol >> 1) : -(int)(symbol >> 1) - 1;
            }
        }
        if (prediction is not null)
        {
            // Read even when there are no values, since the bytes are in the stream and the next
            // attribute starts after them.
            prediction.ReadData(buffer);
            if (values.Length > 0) prediction.Compute(values, components);
        }
        return values;
    }

    /// <summary>
    /// Maps integers back to floats with one minimum per component and a single range for all. With
    /// 8 bits, range 2 and minimum -1, the step is 2/255, so 0 gives -1 and 255 gives 1.
    /// </summary>
    private static void Dequantize(DracoBuffer buffer, DracoAttribute attribute, int[] values)
    {
        int n = attribute.Components;
        Span<float> min = stackalloc float[n];
        for (int i = 0; i < n; i++) min[i] = buffer.F32();
        float range = buffer.F32();
        int bits = buffer.U8();
        // At least 1 bit avoids a zero divisor below, and at most 30 keeps the shift within a
        // positive int.
        if (bits is < 1 or > 30) throw DracoException.Damaged($"a quantisation of {bits} bits is out of range");
        float delta = range / ((1 << bits) - 1);
        var floats = new float[values.Length];
        for (int i = 0; i < floats.Length; i++) floats[i] = values[i] * delta + min[i % n];
        attribute.Floats = floats;
    }

    /// <summary>
    /// Expands each pair of integers to a three-component vector, so 10 integers give 5 normals and
    /// 15 floats.
    /// </summary>
    private static void Unfold(DracoBuffer buffer, DracoAttribute attribute, int[] values)
    {
        var box = new DracoOctahedron();
        // The bit count has to be set before ToVector is used, and this byte follows the group's
        // integers in the stream.
        box.SetBits(buffer.U8());
        int count = values.Length / 2;
        var floats = new float[count * 3];
        for (int i = 0; i < count; i++) box.ToVector(values[2 * i], values[2 * i + 1], floats.AsSpan(3 * i, 3));
        attribute.Floats = floats;
    }
}
