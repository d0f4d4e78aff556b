/*
 * Rebuilds integer attribute values from the corrections a stream carries. The caller constructs a
 * DracoPrediction, calls ReadData to take the side data from the buffer, and then calls Compute,
 * which picks a routine by method and overwrites the corrections with values in the same array.
 * Entries are restored in ascending order because a prediction reads entries already restored;
 * where the neighbours are not ready, the routines for parallelograms and texture coordinates fall
 * back to an earlier value. The transform combines a prediction with its correction. Mesh methods
 * find neighbours through the corner table, and those for texture coordinates and normals also
 * read decoded positions.
 */
namespace Vantle.Platform.Gltf.Draco;

/// <summary>What a mesh prediction walks: the table of the attribute's vertices and the order its values came in.</summary>
internal sealed record DracoMeshData(DracoCornerTable Table, int[] VertexToValue, int[] ValueToCorner);

/// <summary>The decoded position a prediction may lean on: its quantised values and which value each point has.</summary>
internal sealed record DracoParentPositions(int[] Values, int[] PointToValue);

/// <summary>
/// Undoes the prediction a value was sent against: the previous value (difference), the
/// parallelogram across the opposite face, the mean of several such parallelograms that the
/// encoder marked usable, a texture coordinate placed like its triangle's positions, or a normal
/// from the surrounding faces' areas.
/// </summary>
internal sealed class DracoPrediction
{
    /// <summary>
    /// The method numbers as the caller passes them. One without a case of its own in ReadData and
    /// Compute is handled as a difference.
    /// </summary>
    public const int None = -2, Difference = 0, Parallelogram = 1, MultiParallelogram = 2, TexCoordsDeprecated = 3,
        ConstrainedMultiParallelogram = 4, TexCoordsPortable = 5, GeometricNormal = 6;

    /// <summary>
    /// The most parallelograms gathered around one vertex, and so also the number of crease flag
    /// lists.
    /// </summary>
    private const int MaxParallelograms = 4;

    private readonly int _method;
    private readonly DracoTransform _transform;
    private readonly DracoMeshData? _mesh;
    private readonly DracoParentPositions? _positions;
    /// <summary>
    /// Gives a point for an entry; PositionOf goes through it to reach the position that belongs to
    /// that entry.
    /// </summary>
    private readonly int[] _entryToPoint;
    /// <summary>
    /// Indexed by the number of parallelograms found less one, then by how many flags of that list
    /// are already used. True means the parallelogram is left out of the mean.
    /// </summary>
    private bool[][] _crease = [];
    /// <summary>
    /// Stored in stream order but used from the last one back.
    /// </summary>
    private bool[] _orientations = [];
    /// <summary>
    /// Filled in ReadData and drained one bit an entry by NormalValues, so the normals can be
    /// computed once for each read.
    /// </summary>
    private DracoBitDecoder _flips;

    public DracoPrediction(int method, DracoTransform transform, DracoMeshData? mesh, DracoParentPositions? positions, int[] entryToPoint)
    {
        _transform = transform;
        _mesh = mesh;
        _positions = positions;
        _entryToPoint = entryToPoint;
        // Without a mesh there are no faces to walk, so whatever method was asked for becomes a
        // difference. The checks below look at this final method, which is why a method they would
        // reject passes when there is no mesh. It also means that a mesh method can rely on _mesh
        // being set.
        _method = mesh is null || method == Difference ? Difference : method;
        if (_method is MultiParallelogram or TexCoordsDeprecated)
            throw DracoException.Unread(_method == MultiParallelogram ? "the multi-parallelogram prediction" : "the old texture-coordinate prediction");
        if (_method is TexCoordsPortable or GeometricNormal && positions is null)
            throw DracoException.Damaged("a prediction needs positions that the mesh lacks");
        // NormalValues casts the transform to reach its Box, so another kind must be turned away
        // here.
        if (_method == GeometricNormal && transform is not DracoOctahedronTransform)
            throw DracoException.Damaged("a normal prediction comes without its octahedral transform");
    }

    public bool CorrectionsPositive => _transform.CorrectionsPositive;

    /// <summary>Reads what the prediction sends after the corrections.</summary>
    public void ReadData(DracoBuffer buffer)
    {
        // The place of the transform's own data depends on the method: after the crease flags and
        // the orientations, but before the normal flips. Reading in another order would leave the
        // buffer at the wrong byte for what follows.
        switch (_method)
        {
            case ConstrainedMultiParallelogram:
                _crease = new bool[MaxParallelograms][];
                for (int i = 0; i < MaxParallelograms; i++)
                {
                    int count = buffer.Count();
                    if (count > _mesh!.Table.CornerCount) throw DracoException.Damaged("there are more crease flags than corners");
                    _crease[i] = new bool[count];
                    // An empty list has no bit data after its count, so a decoder must not be
                    // started for it.
                    if (count == 0) continue;
                    var bits = DracoBitDecoder.Start(buffer);
                    for (int j = 0; j < count; j++) _crease[i][j] = bits.Next();
                }
                _transform.ReadData(buffer);
                break;
            case TexCoordsPortable:
                {
                    int count = buffer.I32();
                    if (count < 0 || count > _mesh!.Table.CornerCount) throw DracoException.Damaged("the orientation count is out of range");
                    _orientations = new bool[count];
                    // Started even when the count is 0, unlike the crease lists above.
                    var bits = DracoBitDecoder.Start(buffer);
                    bool last = true;
                    for (int i = 0; i < count; i++)
                    {
                        // A bit tells whether the orientation equals the one before it, starting
                        // from true: the bits 1, 0, 1, 0 give true, false, false, true.
                        if (!bits.Next()) last = !last;
                        _orientations[i] = last;
                    }
                    _transform.ReadData(buffer);
                    break;
                }
            case GeometricNormal:
                _transform.ReadData(buffer);
                _flips = DracoBitDecoder.Start(buffer);
                break;
            default:
                _transform.ReadData(buffer);
                break;
        }
    }

    /// <summary>Replaces the corrections in <paramref name="data"/> with the values, in place.</summary>
    public void Compute(int[] data, int components)
    {
        switch (_method)
        {
            case Parallelogram:
                ParallelogramValues(data, components);
                break;
            case ConstrainedMultiParallelogram:
                ConstrainedValues(data, components);
                break;
            case TexCoordsPortable:
                TexCoordValues(data, components);
                break;
            case GeometricNormal:
                NormalValues(data, components);
                break;
            default:
                DifferenceValues(data, components);
                break;
        }
    }

    /// <summary>
    /// The first value is restored against zero and each later one against the value before it. If
    /// the transform simply adds, corrections 5, 2, -1 become 5, 7, 6. The correction and the
    /// result share one span, and the data must hold at least one whole value.
    /// </summary>
    private void DifferenceValues(int[] data, int n)
    {
        Span<int> zero = stackalloc int[n];
        zero.Clear();
        _transform.Original(zero, data.AsSpan(0, n), data.AsSpan(0, n));
        for (int i = n; i + n <= data.Length; i += n)
            _transform.Original(data.AsSpan(i - n, n), data.AsSpan(i, n), data.AsSpan(i, n));
    }

    private void ParallelogramValues(int[] data, int n)
    {
        var mesh = _mesh!;
        // Checked before the loop because the value count comes from the mesh and the array length
        // from the caller.
        if (mesh.ValueToCorner.Length * n > data.Length) throw DracoException.Damaged("there are more predicted values than values");
        Span<int> predicted = stackalloc int[n];
        predicted.Clear();
        if (mesh.ValueToCorner.Length == 0) return;
        _transform.Original(predicted, data.AsSpan(0, n), data.AsSpan(0, n));
        for (int p = 1; p < mesh.ValueToCorner.Length; p++)
        {
            var target = data.AsSpan(p * n, n);
            // ParallelogramAt writes its output only when it returns true; otherwise the previous
            // value serves as the prediction.
            if (ParallelogramAt(p, mesh.ValueToCorner[p], data, n, predicted)) _transform.Original(predicted, target, target);
            else _transform.Original(data.AsSpan((p - 1) * n, n), target, target);
        }
    }

    /// <summary>
    /// Predicts a value as if the face across the edge and this one formed a parallelogram: the two
    /// shared vertices added, less the far one. With 10 and 14 on the edge and 8 opposite, the
    /// prediction is 16. Returns false, leaving the output alone, when there is no opposite face or
    /// one of the three values is not restored yet.
    /// </summary>
    private bool ParallelogramAt(int entry, int corner, int[] data, int n, Span<int> prediction)
    {
        var mesh = _mesh!;
        var table = mesh.Table;
        int opposite = table.Opposite(corner);
        if (opposite < 0) return false;
        int vo = mesh.VertexToValue[table.Vertex(opposite)];
        int vn = mesh.VertexToValue[table.Vertex(DracoCornerTable.Next(opposite))];
        int vp = mesh.VertexToValue[table.Vertex(DracoCornerTable.Previous(opposite))];
        // An id at or above the current entry still holds a correction rather than a value, and a
        // negative id means the vertex has no value.
        if (vo >= entry || vn >= entry || vp >= entry || vo < 0 || vn < 0 || vp < 0) return false;
        // Summed as longs, then cut to 32 bits.
        for (int c = 0; c < n; c++) prediction[c] = (int)((long)data[vn * n + c] + data[vp * n + c] - data[vo * n + c]);
        return true;
    }

    private void ConstrainedValues(int[] data, int n)
    {
        var mesh = _mesh!;
        var table = mesh.Table;
        if (mesh.ValueToCorner.Length * n > data.Length) throw DracoException.Damaged("there are more predicted values than values");
        if (mesh.ValueToCorner.Length == 0) return;
        var predictions = new int[MaxParallelograms * n];
        Span<int> sum = stackalloc int[n];
        // One cursor for each crease list. They run on across all entries, so they are cleared
        // once and not inside the loop.
        Span<int> positions = stackalloc int[MaxParallelograms];
        positions.Clear();
        sum.Clear();
        _transform.Original(sum, data.AsSpan(0, n), data.AsSpan(0, n));
        for (int p = 1; p < mesh.ValueToCorner.Length; p++)
        {
            int start = mesh.ValueToCorner[p];
            int corner = start, found = 0, steps = 0;
            bool firstPass = true;
            while (corner >= 0)
            {
                // The count moves on only after a success, so the slot of a failed attempt is used
                // again by the next corner.
                if (ParallelogramAt(p, corner, data, n, predictions.AsSpan(found * n, n)) && ++found == MaxParallelograms) break;
                corner = firstPass ? table.SwingLeft(corner) : table.SwingRight(corner);
                // Stops after a full turn around the vertex. The step limit ends the walk if the
                // table links corners in a loop that does not return to the start.
                if (corner == start || ++steps > table.CornerCount) break;
                if (corner < 0 && firstPass)
                {
                    // The left swing met an open edge, so the walk resumes to the right of the
                    // first corner, which is not visited twice. The right pass ends at the next
                    // open edge.
                    firstPass = false;
                    corner = table.SwingRight(start);
                }
            }
            int used = 0;
            sum.Clear();
            for (int i = 0; i < found; i++)
            {
                // The list depends on how many parallelograms were found, not on how many are
                // kept. With three found, three flags in a row are taken from the third list; if
                // one of them is true, the mean is over the other two. The cursor moves even for a
                // parallelogram that is left out.
                int context = found - 1;
                int at = positions[context]++;
                if (at >= _crease[context].Length) throw DracoException.Damaged("there are fewer crease flags than parallelograms");
                if (_crease[context][at]) continue;
                used++;
                for (int c = 0; c < n; c++) sum[c] += predictions[i * n + c];
            }
            var target = data.AsSpan(p * n, n);
            // With none found or all left out, the previous value is the prediction, which also
            // avoids dividing by zero below.
            if (used == 0)
            {
                _transform.Original(data.AsSpan((p - 1) * n, n), target, target);
                continue;
            }
            // Integer division drops the fraction towards zero: 7 over 2 gives 3, and -7 over 2
            // gives -3.
            for (int c = 0; c < n; c++) sum[c] /= used;
            _transform.Original(sum, target, target);
        }
    }

    /// <summary>
    /// Goes from entry to point to position value. The output is in longs so that the products
    /// taken from it have more room than an int.
    /// </summary>
    private void PositionOf(int entry, Span<long> output)
    {
        var positions = _positions!;
        int point = _entryToPoint[entry];
        int value = positions.PointToValue[point];
        for (int i = 0; i < 3; i++) output[i] = positions.Values[value * 3 + i];
    }

    private void TexCoordValues(int[] data, int n)
    {
        if (n != 2) throw DracoException.Damaged("a texture coordinate prediction on other than two components");
        var mesh = _mesh!;
        var table = mesh.Table;
        if (mesh.ValueToCorner.Length * n > data.Length) throw DracoException.Damaged("there are more predicted values than values");
        // Counts down, so the last orientation read is used first. One is spent only when the
        // geometric prediction is made, not on the shortcuts or fallbacks.
        int orientations = _orientations.Length;
        Span<int> predicted = stackalloc int[2];
        Span<long> tip = stackalloc long[3], next = stackalloc long[3], previous = stackalloc long[3];
        for (int p = 0; p < mesh.ValueToCorner.Length; p++)
        {
            int corner = mesh.ValueToCorner[p];
            int nextId = mesh.VertexToValue[table.Vertex(DracoCornerTable.Next(corner))];
            int previousId = mesh.VertexToValue[table.Vertex(DracoCornerTable.Previous(corner))];
            bool done = false;
            if (previousId < p && nextId < p && previousId >= 0 && nextId >= 0)
            {
                long nu = data[nextId * 2], nv = data[nextId * 2 + 1], pu = data[previousId * 2], pv = data[previousId * 2 + 1];
                // Both ends of the opposite edge have the same coordinate, so the edge gives no
                // direction and that coordinate is the prediction.
                if (nu == pu && nv == pv)
                {
                    predicted[0] = (int)pu;
                    predicted[1] = (int)pv;
                    done = true;
                }
                else
                {
                    PositionOf(p, tip);
                    PositionOf(nextId, next);
                    PositionOf(previousId, previous);
                    long pnx = previous[0] - next[0], pny = previous[1] - next[1], pnz = previous[2] - next[2];
                    ulong pnNorm = unchecked((ulong)(pnx * pnx + pny * pny + pnz * pnz));
                    // When the two ends share a position the projection would divide by zero, so
                    // the entry goes to the fallback below.
                    if (pnNorm != 0)
                    {
                        // Projects the tip onto the edge from next to previous. Take next at
                        // (0,0,0) with coordinate (0,0), previous at (4,0,0) with (8,0), and the
                        // tip at (1,2,0): the squared length is 16 and the dot product 4.
                        long cnx = tip[0] - next[0], cny = tip[1] - next[1], cnz = tip[2] - next[2];
                        long dot = pnx * cnx + pny * cny + pnz * cnz;
                        long pnu = pu - nu, pnv = pv - nv;
                        long nMax = Math.Max(Math.Abs(nu), Math.Abs(nv));
                        long pnUvMax = Math.Max(Math.Abs(pnu), Math.Abs(pnv));
                        long pnMax = Math.Max(Math.Max(Math.Abs(pnx), Math.Abs(pny)), Math.Abs(pnz));
                        // Neither divisor is zero: the coordinates differ, or the branch above
                        // would have been taken, and a non-zero squared length needs a non-zero
                        // component.
                        if ((ulong)nMax > (ulong)long.MaxValue / pnNorm || dot > long.MaxValue / pnUvMax || dot > long.MaxValue / pnMax)
                            throw DracoException.Damaged("a texture coordinate prediction overflows");
                        long norm = (long)pnNorm;
                        // The foot of the perpendicular in texture space, kept multiplied by the
                        // squared length so that the division comes last. The example gives (32,
                        // 0).
                        long xu = unchecked(nu * norm + dot * pnu), xv = unchecked(nv * norm + dot * pnv);
                        long xx = next[0] + dot * pnx / norm, xy = next[1] + dot * pny / norm, xz = next[2] + dot * pnz / norm;
                        long dx = tip[0] - xx, dy = tip[1] - xy, dz = tip[2] - xz;
                        ulong cxNorm = unchecked((ulong)(dx * dx + dy * dy + dz * dz));
                        // The tip's distance from the edge times the edge's length, which brings
                        // the perpendicular to the same scale as the foot. In the example the
                        // squares are 4 and 16, and the root is 8.
                        long root = (long)IntSqrt(unchecked(cxNorm * pnNorm));
                        // The edge turned by a right angle in texture space, here (0, -64). The
                        // positions cannot tell on which side of the edge the tip lies, so the
                        // orientation chooses between adding and subtracting.
                        long cu = unchecked(pnv * root), cv = unchecked(-pnu * root);
                        if (orientations == 0) throw DracoException.Damaged("there are fewer orientations than texture coordinates");
                        bool orientation = _orientations[--orientations];
                        long u = orientation ? unchecked((long)((ulong)xu + (ulong)cu)) : unchecked((long)((ulong)xu - (ulong)cu));
                        long v = orientation ? unchecked((long)((ulong)xv + (ulong)cv)) : unchecked((long)((ulong)xv - (ulong)cv));
                        // Dividing by the squared length removes the scale: the example ends at
                        // (2, -4) when the orientation is true and at (2, 4) when it is false.
                        predicted[0] = (int)(u / norm);
                        predicted[1] = (int)(v / norm);
                        done = true;
                    }
                }
            }
            if (!done)
            {
                int offset;
                // The fallback order is the next corner's value if it is restored, then the
                // previous entry, then zero for the first entry.
                if (nextId < p && nextId >= 0) offset = nextId * 2;
                else if (p > 0) offset = (p - 1) * 2;
                else offset = -1;
                if (offset < 0)
                {
                    predicted.Clear();
                }
                else
                {
                    predicted[0] = data[offset];
                    predicted[1] = data[offset + 1];
                }
            }
            var target = data.AsSpan(p * 2, 2);
            _transform.Original(predicted, target, target);
        }
    }

    /// <summary>The integer square root (the largest r with r * r not above the number).</summary>
    private static ulong IntSqrt(ulong number)
    {
        // A double cannot hold every 64-bit number exactly, so the estimate may be off and is
        // stepped down, then up. Comparing with a quotient instead of squaring the root avoids
        // overflow.
        ulong root = (ulong)Math.Sqrt(number);
        while (root > 0 && root > number / root) root--;
        while (root + 1 <= number / (root + 1)) root++;
        return root;
    }

    private void NormalValues(int[] data, int n)
    {
        if (n != 2) throw DracoException.Damaged("a normal prediction on other than two components");
        var mesh = _mesh!;
        var table = mesh.Table;
        var box = ((DracoOctahedronTransform)_transform).Box;
        if (mesh.ValueToCorner.Length * n > data.Length) throw DracoException.Damaged("there are more predicted values than values");
        // Each vertex's position once, so the walks around the vertices read them straight.
        var at = new long[table.VertexCount * 3];
        Span<long> one = stackalloc long[3];
        for (int v = 0; v < table.VertexCount; v++)
        {
            int entry = mesh.VertexToValue[v];
            // A vertex without a value keeps zeros here; Checked throws if a walk reaches it, so
            // they do not enter a normal.
            if (entry < 0) continue;
            PositionOf(entry, one);
            one.CopyTo(at.AsSpan(v * 3, 3));
        }
        var vertices = table.Vertices;
        Span<long> normal = stackalloc long[3];
        Span<int> predicted = stackalloc int[2];
        for (int p = 0; p < mesh.ValueToCorner.Length; p++)
        {
            int corner = mesh.ValueToCorner[p];
            int vc = Checked(vertices[corner], mesh) * 3;
            long cx = at[vc], cy = at[vc + 1], cz = at[vc + 2];
            normal.Clear();
            int c = corner, steps = 0;
            bool left = true;
            while (c >= 0)
            {
                // The cross product of the two edges leaving the vertex is as long as twice the
                // face's area, so adding them up weights larger faces more.
                int va = Checked(vertices[DracoCornerTable.Next(c)], mesh) * 3, vb = Checked(vertices[DracoCornerTable.Previous(c)], mesh) * 3;
                long ax = at[va] - cx, ay = at[va + 1] - cy, az = at[va + 2] - cz;
                long bx = at[vb] - cx, by = at[vb + 1] - cy, bz = at[vb + 2] - cz;
                unchecked
                {
                    normal[0] += ay * bz - az * by;
                    normal[1] += az * bx - ax * bz;
                    normal[2] += ax * by - ay * bx;
                }
                // Guards against a table whose links never lead back to the first corner or to an
                // open edge.
                if (++steps > table.CornerCount) throw DracoException.Damaged("the faces around a vertex do not close");
                if (left)
                {
                    c = table.SwingLeft(c);
                    if (c < 0)
                    {
                        // At an open edge the walk restarts to the right of the first corner,
                        // whose own face is already in the sum.
                        c = table.SwingRight(corner);
                        left = false;
                    }
                    else if (c == corner)
                    {
                        // A full turn has been made, and -1 ends the loop without a right pass.
                        c = -1;
                    }
                }
                else
                {
                    c = table.SwingRight(c);
                }
            }
            const long upper = 1 << 29;
            long sum = Math.Abs(normal[0]) + Math.Abs(normal[1]) + Math.Abs(normal[2]);
            // Shrinks long normals so that the three magnitudes add up to less than twice the
            // limit. The quotient is rounded down: a sum of three times the limit is divided by 3,
            // while one and a half times gives 1 and leaves it as it is.
            if (sum > upper)
            {
                long quotient = sum / upper;
                for (int i = 0; i < 3; i++) normal[i] /= quotient;
            }
            box.Canonicalize(normal);
            // One bit is taken for each entry, whatever the normal, to keep the bits in step with
            // the entries. The sign is turned after Canonicalize and before the octahedral
            // mapping.
            if (_flips.Next())
                for (int i = 0; i < 3; i++) normal[i] = -normal[i];
            (predicted[0], predicted[1]) = box.ToOctahedral(normal);
            var target = data.AsSpan(p * 2, 2);
            _transform.Original(predicted, target, target);
        }
    }

    /// <summary>A vertex that has a value, or the stream is damaged.</summary>
    private static int Checked(int vertex, DracoMeshData mesh) =>
        vertex >= 0 && mesh.VertexToValue[vertex] >= 0 ? vertex : throw DracoException.Damaged("a normal prediction reaches a vertex without a value");
}
