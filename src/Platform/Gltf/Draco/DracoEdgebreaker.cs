/*
 * Rebuilds a mesh's corner table from edgebreaker data and numbers the points that attributes
 * refer to. Decode picks the symbol mode and Run drives the rest: ReadSplits and StartTraversal
 * place the readers, Connect glues one face per symbol and then closes and renumbers, ReadSeams
 * and BuildAttributeTable derive a cut table per attribute, and AssignPoints numbers the corners.
 * The fields carry state between these steps, so an instance serves one Run and the order is
 * fixed. In valence mode, NextSymbol depends on the context that ActiveCornerReached left after
 * the previous face.
 */
namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Rebuilds faces from a stream of edgebreaker symbols, read in reverse of the order they were
/// made: C closes a face between two boundary edges, L and R grow a face with a new vertex, S
/// joins two boundaries, E starts a new piece. Symbols come either as plain bits or, in the
/// valence mode, from per-context rANS runs picked by the valence of the active vertex.
/// </summary>
internal sealed class DracoEdgebreaker
{
    /// <summary>
    /// Valence contexts store these numbers directly, so the values are part of the format; the
    /// plain mode maps its bits to them in NextSymbol.
    /// </summary>
    private const int C = 0, S = 1, L = 2, R = 3, E = 4;
    /// <summary>
    /// Valences are clamped to this range, which gives 7 - 2 + 1 = 6 contexts.
    /// </summary>
    private const int MinValence = 2, MaxValence = 7;

    private readonly DracoBuffer _buffer;
    private readonly bool _valence;
    private DracoCornerTable _table = null!;
    /// <summary>
    /// Per vertex, true while it may still lie on an open boundary. Connect clears it once faces
    /// close all the way round, and AssignPoints uses it to choose a starting corner.
    /// </summary>
    private bool[] _hole = [];
    /// <summary>
    /// Upper limit on vertices created: the encoded count plus one per split symbol, because each S
    /// merges two vertices into one.
    /// </summary>
    private int _vertexCapacity;
    /// <summary>
    /// Held in order of rising Source and consumed from the end, as decoding runs against the
    /// encoder's order.
    /// </summary>
    private readonly List<(int Source, int Split, bool Right)> _splits = [];

    // Plain symbols.
    private DracoBuffer? _symbols;

    // Valence contexts.
    private uint[][] _contexts = [];
    /// <summary>
    /// Symbols still unread in each context; they are taken from the back.
    /// </summary>
    private int[] _contextCounters = [];
    private int[] _valences = [];
    /// <summary>
    /// Context for the next symbol, or -1 before the first face exists.
    /// </summary>
    private int _activeContext = -1;
    private int _lastSymbol;

    /// <summary>
    /// Supplies one bit for each corner left on the stack after the symbols, telling whether an
    /// extra face closes that piece.
    /// </summary>
    private DracoBitDecoder _startFaces;
    private DracoBitDecoder[] _seams = [];

    private DracoEdgebreaker(DracoBuffer buffer, bool valence)
    {
        _buffer = buffer;
        _valence = valence;
    }

    public static DracoConnectivity Decode(DracoBuffer buffer)
    {
        byte traversal = buffer.U8();
        if (traversal == 1) throw DracoException.Unread("the predictive edgebreaker traversal");
        if (traversal != 0 && traversal != 2) throw DracoException.Damaged($"edgebreaker traversal {traversal} is unknown");
        return new DracoEdgebreaker(buffer, traversal == 2).Run();
    }

    /// <summary>
    /// Reads the counts, then performs the steps in the order their results depend on each other.
    /// Splits lie before the traversal data, so they must be read from the main buffer first.
    /// </summary>
    private DracoConnectivity Run()
    {
        int encodedVertices = _buffer.Count();
        int faces = _buffer.Count();
        int attributeData = _buffer.U8();
        int symbolCount = _buffer.Count();
        int splitSymbols = _buffer.Count();
        // Each symbol makes one face, and closing faces add at most one per three symbols plus
        // one: 10 symbols allow 10 to 14 faces. The last bound ties array sizes to the bytes left,
        // so a small stream cannot demand huge arrays.
        if (faces < symbolCount || faces > symbolCount + symbolCount / 3 + 1 || faces > _buffer.Remaining * 8L + 64)
            throw DracoException.Damaged("the face count disagrees with the symbol count");
        if (splitSymbols > symbolCount) throw DracoException.Damaged("there are more split symbols than symbols");
        _vertexCapacity = encodedVertices + splitSymbols;
        if (_vertexCapacity > faces * 3L + 3) throw DracoException.Damaged("the vertex count is out of range");

        ReadSplits();
        var end = StartTraversal(attributeData);

        _table = new DracoCornerTable(faces, _vertexCapacity);
        _hole = new bool[_vertexCapacity];
        Array.Fill(_hole, true);
        var result = new DracoConnectivity { Table = _table };
        for (int i = 0; i < attributeData; i++) result.Attributes.Add(new DracoAttributeConnectivity());

        // Vertex numbers serve directly as point numbers when there is no attribute data, so only
        // then must the gaps left by merges be filled.
        int vertices = Connect(symbolCount, removeIsolated: attributeData == 0);

        if (attributeData > 0)
        {
            // Seam bits are stored in face order and skip open edges, so the whole connectivity,
            // closing faces included, has to exist first.
            for (int corner = 0; corner < _table.CornerCount; corner += 3) ReadSeams(corner, result.Attributes);
            foreach (var attribute in result.Attributes) BuildAttributeTable(attribute);
        }
        // StartTraversal worked on a fork; this moves the main buffer past the traversal data to
        // the first attribute byte.
        _buffer.MoveTo(end);

        result.PositionEncoding = new DracoEncodingData(_table.VertexCount);
        // A group may walk either the cut table or the mesh's table with this encoding, so it is
        // sized for the larger.
        foreach (var attribute in result.Attributes)
            attribute.Encoding = new DracoEncodingData(Math.Max(attribute.Table.VertexCount, _table.VertexCount));
        AssignPoints(result, vertices);
        return result;
    }

    /// <summary>
    /// Sources are stored as steps from the previous one and splits as distances back from their
    /// source. After source 10, the numbers 4 and 3 give source 14 and split 11.
    /// </summary>
    private void ReadSplits()
    {
        int count = _buffer.Count();
        if (count > _buffer.Remaining) throw DracoException.Damaged("there are more topology splits than bytes");
        int lastSource = 0;
        var events = new (int Source, int Split)[count];
        for (int i = 0; i < count; i++)
        {
            // An overflow throws here, and DracoDecoder.Decode reports it as a damaged stream.
            int source = checked(lastSource + _buffer.Count());
            int split = source - _buffer.Count();
            events[i] = (source, split);
            lastSource = source;
        }
        if (count == 0) return;
        // The side bits are packed together after all the numbers, hence the second loop; with no
        // events there is no bit block to open.
        _buffer.StartBits();
        foreach (var (source, split) in events) _splits.Add((source, split, _buffer.Bits(1) != 0));
        _buffer.EndBits();
    }

    /// <summary>Reads the symbol, start-face and seam runs; returns a reader placed where the attributes start.</summary>
    private DracoBuffer StartTraversal(int attributeData)
    {
        var buffer = _buffer.Fork();
        if (!_valence)
        {
            ulong size = buffer.VarU64();
            if (size > (ulong)buffer.Remaining) throw DracoException.Damaged("the symbol run is cut short");
            // Symbols get their own reader, used later by Connect, while this one jumps over the
            // run to reach the start-face bits.
            _symbols = buffer.Fork();
            _symbols.StartBits();
            buffer.Advance((long)size);
        }
        _startFaces = DracoBitDecoder.Start(buffer);
        _seams = new DracoBitDecoder[attributeData];
        for (int i = 0; i < attributeData; i++) _seams[i] = DracoBitDecoder.Start(buffer);
        if (_valence)
        {
            // Context runs come after the seam runs and are decoded at once, as their lengths
            // decide where the attributes start.
            _contexts = new uint[MaxValence - MinValence + 1][];
            _contextCounters = new int[_contexts.Length];
            for (int i = 0; i < _contexts.Length; i++)
            {
                int count = buffer.Count();
                if (count > buffer.Remaining * 64L + 64) throw DracoException.Damaged("a valence context is too long");
                _contexts[i] = new uint[count];
                DracoSymbols.Decode(buffer, _contexts[i], 1);
                _contextCounters[i] = count;
            }
            _valences = new int[_vertexCapacity];
        }
        return buffer;
    }

    /// <summary>
    /// Gives the next symbol from plain bits or from the active valence context, and in the latter
    /// case records it for ActiveCornerReached.
    /// </summary>
    private int NextSymbol()
    {
        if (!_valence)
        {
            uint symbol = _symbols!.Bits(1);
            // A single 0 bit is C; otherwise two more bits choose among the rest, so 1 followed by
            // the value 2 means R.
            if (symbol == 0) return C;
            return _symbols.Bits(2) switch { 0 => S, 1 => L, 2 => R, _ => E };
        }
        // No face exists yet, so there is no vertex to take a valence from; the first symbol is
        // taken as E without reading anything.
        if (_activeContext < 0)
        {
            _lastSymbol = E;
            return E;
        }
        // Entries are read back to front: a run of 3 yields indices 2, 1, 0, and a fourth request
        // is damage.
        int counter = --_contextCounters[_activeContext];
        if (counter < 0) throw DracoException.Damaged("a valence context ran out of symbols");
        uint id = _contexts[_activeContext][counter];
        if (id > E) throw DracoException.Damaged("an edgebreaker symbol is unknown");
        _lastSymbol = (int)id;
        return _lastSymbol;
    }

    /// <summary>
    /// Adds the edges the latest face brought and picks the next context. It must run after each
    /// symbol, with the new top corner, or the following symbol would come from the wrong run.
    /// </summary>
    private void ActiveCornerReached(int corner)
    {
        if (!_valence) return;
        int next = DracoCornerTable.Next(corner), previous = DracoCornerTable.Previous(corner);
        int vc = _table.Vertices[corner], vn = _table.Vertices[next], vp = _table.Vertices[previous];
        switch (_lastSymbol)
        {
            case C:
            case S:
                // The face reuses two existing edges and adds only the one facing the corner, so
                // its two ends gain one each. For S, Connect has already summed the merged
                // vertices' valences.
                _valences[vn] += 1;
                _valences[vp] += 1;
                break;
            case R:
                // The new vertex sits at the previous corner and gains both new edges; the other
                // two vertices gain one each. L mirrors this with the new vertex at the next
                // corner.
                _valences[vc] += 1;
                _valences[vn] += 1;
                _valences[vp] += 2;
                break;
            case L:
                _valences[vc] += 1;
                _valences[vn] += 2;
                _valences[vp] += 1;
                break;
            case E:
                _valences[vc] += 2;
                _valences[vn] += 2;
                _valences[vp] += 2;
                break;
        }
        // Valence 3 selects context 1, and 9 is clamped to 7 and selects context 5.
        _activeContext = Math.Clamp(_valences[vn], MinValence, MaxValence) - MinValence;
    }

    /// <summary>
    /// Builds the faces in three stages: one per symbol, then the closing faces, then the
    /// renumbering of merged vertices if asked for. Returns the number of vertices in use after
    /// that.
    /// </summary>
    private int Connect(int symbolCount, bool removeIsolated)
    {
        var t = _table;
        // Each entry is a corner facing the open edge where work on one boundary continues; the
        // top is the current one.
        var active = new Stack<int>();
        // Maps a decoder symbol number to the corner that an S at that number must join with.
        var splitCorners = new Dictionary<int, int>();
        var isolated = new List<int>();
        int faces = 0;
        for (int symbolId = 0; symbolId < symbolCount; symbolId++)
        {
            int face = faces++;
            int corner = 3 * face;
            bool checkSplit = false;
            int symbol = NextSymbol();
            switch (symbol)
            {
                case C:
                    {
                        int a = Top(active);
                        int x = t.Vertex(DracoCornerTable.Next(a));
                        // The left-most corner of x has an open edge on its left, and the next
                        // corner in that face is the one facing it. This works only while LeftMost
                        // is kept up to date by each case.
                        int b = DracoCornerTable.Next(t.LeftMost[x]);
                        if (a == b || b < 0 || t.Opposites[a] >= 0 || t.Opposites[b] >= 0) throw Bad();
                        t.SetOpposite(a, corner + 1);
                        t.SetOpposite(b, corner + 2);
                        int aPrevious = t.Vertex(DracoCornerTable.Previous(a));
                        int bNext = t.Vertex(DracoCornerTable.Next(b));
                        // The face would otherwise use the same vertex twice.
                        if (x == aPrevious || x == bNext) throw Bad();
                        t.Vertices[corner] = x;
                        t.Vertices[corner + 1] = bNext;
                        t.Vertices[corner + 2] = aPrevious;
                        // The new face lies to the left of this vertex's earlier faces, so its
                        // corner becomes the left-most.
                        t.LeftMost[aPrevious] = corner + 2;
                        // Both open edges at x are now joined, so x is interior.
                        _hole[x] = false;
                        active.Pop();
                        active.Push(corner);
                        break;
                    }
                case R:
                case L:
                    {
                        int a = Top(active);
                        if (t.Opposites[a] >= 0) throw Bad();
                        int opposite, left, right;
                        // Only the place of the new vertex differs: corner + 2 for R, corner + 1
                        // for L. Either way, the corner pushed below faces an open edge that
                        // touches the new vertex.
                        if (symbol == R)
                        {
                            opposite = corner + 2;
                            left = corner + 1;
                            right = corner;
                        }
                        else
                        {
                            opposite = corner + 1;
                            left = corner;
                            right = corner + 2;
                        }
                        t.SetOpposite(opposite, a);
                        int vertex = t.AddVertex();
                        if (t.VertexCount > _vertexCapacity) throw Bad();
                        t.Vertices[opposite] = vertex;
                        t.LeftMost[vertex] = opposite;
                        int vr = t.Vertex(DracoCornerTable.Previous(a));
                        t.Vertices[right] = vr;
                        // The new face is to the left of vr, so vr's left-most corner moves. The
                        // vertex at the other end gains the face on its right and keeps its own.
                        t.LeftMost[vr] = right;
                        t.Vertices[left] = t.Vertex(DracoCornerTable.Next(a));
                        active.Pop();
                        active.Push(corner);
                        checkSplit = true;
                        break;
                    }
                case S:
                    {
                        int b = Top(active);
                        active.Pop();
                        // A recorded split supplies the second boundary; without one, it is the
                        // next entry already on the stack.
                        if (splitCorners.Remove(symbolId, out int fromSplit)) active.Push(fromSplit);
                        int a = Top(active);
                        if (a == b || t.Opposites[a] >= 0 || t.Opposites[b] >= 0) throw Bad();
                        t.SetOpposite(a, corner + 2);
                        t.SetOpposite(b, corner + 1);
                        int vp = t.Vertex(DracoCornerTable.Previous(a));
                        t.Vertices[corner] = vp;
                        t.Vertices[corner + 1] = t.Vertex(DracoCornerTable.Next(a));
                        int bPrevious = t.Vertex(DracoCornerTable.Previous(b));
                        t.Vertices[corner + 2] = bPrevious;
                        t.LeftMost[bPrevious] = corner + 2;
                        int n = DracoCornerTable.Next(b);
                        int vn = t.Vertices[n];
                        if (_valence) _valences[vp] += _valences[vn];
                        // The merged vertex continues on the left where vn's faces ended, so it
                        // takes vn's left-most corner; this must happen before that entry is
                        // cleared.
                        t.LeftMost[vp] = t.LeftMost[vn];
                        int first = n, steps = 0;
                        // Corner n starts at the right end of vn's faces, so swinging left reaches
                        // them all. Returning to the start or taking too many steps means the
                        // links form a ring, which would loop forever.
                        while (n >= 0)
                        {
                            t.Vertices[n] = vp;
                            n = t.SwingLeft(n);
                            if (n == first || ++steps > t.CornerCount) throw Bad();
                        }
                        // A left-most corner of -1 marks the number as unused, and later loops
                        // over vertices skip it.
                        t.LeftMost[vn] = -1;
                        if (removeIsolated) isolated.Add(vn);
                        active.Pop();
                        active.Push(corner);
                        break;
                    }
                case E:
                    {
                        int first = t.AddVertex();
                        t.AddVertex();
                        t.AddVertex();
                        if (t.VertexCount > _vertexCapacity) throw Bad();
                        for (int i = 0; i < 3; i++)
                        {
                            t.Vertices[corner + i] = first + i;
                            t.LeftMost[first + i] = corner + i;
                        }
                        active.Push(corner);
                        checkSplit = true;
                        break;
                    }
                default:
                    throw Bad();
            }
            ActiveCornerReached(active.Peek());
            // Split events use the encoder's numbering, which runs the other way: with 10 symbols,
            // decoder symbol 0 is encoder symbol 9.
            if (checkSplit) NoteSplits(symbolCount - symbolId - 1, symbolCount, active.Peek(), splitCorners);
        }

        while (active.Count > 0)
        {
            int corner = active.Pop();
            if (!_startFaces.Next()) continue;
            // The piece began on an interior face: close it against the three open edges around it.
            if (faces >= t.FaceCount) throw Bad();
            int vn = t.Vertex(DracoCornerTable.Next(corner));
            // The three open edges are found by going round the hole: from the vertex after each
            // corner, its left-most corner leads to the next edge. They must be three different,
            // unjoined edges.
            int b = DracoCornerTable.Next(t.LeftMost[vn]);
            int vx = t.Vertex(DracoCornerTable.Next(b));
            int c = vx < 0 ? -1 : DracoCornerTable.Next(t.LeftMost[vx]);
            if (b < 0 || c < 0 || corner == b || corner == c || b == c) throw Bad();
            if (t.Opposites[corner] >= 0 || t.Opposites[b] >= 0 || t.Opposites[c] >= 0) throw Bad();
            int vp = t.Vertex(DracoCornerTable.Next(c));
            int added = 3 * faces++;
            t.SetOpposite(added, corner);
            t.SetOpposite(added + 1, b);
            t.SetOpposite(added + 2, c);
            t.Vertices[added] = vx;
            t.Vertices[added + 1] = vp;
            t.Vertices[added + 2] = vn;
            // The hole is filled, so these three vertices have faces all round.
            for (int i = 0; i < 3; i++) _hole[t.Vertices[added + i]] = false;
        }
        if (faces != t.FaceCount) throw DracoException.Damaged("the edgebreaker symbols made a different number of faces than the header says");

        int vertices = t.VertexCount;
        // Fills each freed number with the highest vertex still in use. With 6 vertices and number
        // 2 freed, vertex 5 becomes 2 and the count drops to 5.
        foreach (int gone in isolated)
        {
            int source = vertices - 1;
            while (source >= 0 && t.LeftMost[source] < 0) source = --vertices - 1;
            // The freed number lies beyond the last used vertex, so the shrinking count has
            // already dropped it.
            if (source < gone) continue;
            int start = t.LeftMost[source], c = start, steps = 0;
            // Every corner around the moved vertex takes the freed number, swinging left then right.
            while (c >= 0)
            {
                if (t.Vertices[c] != source) throw Bad();
                t.Vertices[c] = gone;
                c = t.SwingLeft(c);
                if (c == start || ++steps > t.CornerCount) break;
            }
            // The left swing met an open edge rather than coming full circle, so corners to the
            // right of the start still carry the old number.
            if (c != start)
            {
                c = t.SwingRight(start);
                while (c >= 0)
                {
                    if (t.Vertices[c] != source) throw Bad();
                    t.Vertices[c] = gone;
                    c = t.SwingRight(c);
                    if (++steps > t.CornerCount) throw Bad();
                }
            }
            t.LeftMost[gone] = t.LeftMost[source];
            t.LeftMost[source] = -1;
            // The boundary mark moves with the vertex, like its left-most corner.
            _hole[gone] = _hole[source];
            _hole[source] = false;
            vertices--;
        }
        return vertices;
    }

    /// <summary>
    /// Takes the events whose source is the current symbol and files their corner under the decoder
    /// number of the S that will need it. With 10 symbols, split 3 is filed under 10 - 3 - 1 = 6.
    /// </summary>
    private void NoteSplits(int encoderSymbol, int symbolCount, int top, Dictionary<int, int> splitCorners)
    {
        while (_splits.Count > 0)
        {
            var last = _splits[^1];
            // Encoder numbers fall as decoding proceeds, so a larger source can no longer be met.
            if (last.Source > encoderSymbol) throw DracoException.Damaged("a topology split points at a symbol already passed");
            if (last.Source != encoderSymbol) return;
            _splits.RemoveAt(_splits.Count - 1);
            if (last.Split < 0) throw DracoException.Damaged("a topology split points before the first symbol");
            int corner = last.Right ? DracoCornerTable.Next(top) : DracoCornerTable.Previous(top);
            splitCorners[symbolCount - last.Split - 1] = corner;
        }
    }

    /// <summary>
    /// Collects, per attribute, the corners that face a seam. The order corner, next, previous is
    /// the order of the bits and must not change.
    /// </summary>
    private void ReadSeams(int corner, List<DracoAttributeConnectivity> attributes)
    {
        int face = corner / 3;
        Span<int> corners = [corner, DracoCornerTable.Next(corner), DracoCornerTable.Previous(corner)];
        foreach (int c in corners)
        {
            int opposite = _table.Opposites[c];
            // An open edge is a seam for every attribute and has no bit in the stream.
            if (opposite < 0)
            {
                foreach (var attribute in attributes) attribute.SeamCorners.Add(c);
                continue;
            }
            // An inner edge has one bit per attribute, read from the face with the lower number,
            // so the second face skips it.
            if (opposite / 3 < face) continue;
            for (int i = 0; i < attributes.Count; i++)
                if (_seams[i].Next()) attributes[i].SeamCorners.Add(c);
        }
    }

    /// <summary>Splits the position's vertices along an attribute's seams into that attribute's own vertices.</summary>
    private void BuildAttributeTable(DracoAttributeConnectivity attribute)
    {
        var t = _table;
        // Indexed by the corner facing the edge, and marked from both sides so that a seam is seen
        // from either face.
        var onSeamEdge = new bool[t.CornerCount];
        var onSeamVertex = new bool[t.VertexCount];
        foreach (int c in attribute.SeamCorners)
        {
            onSeamEdge[c] = true;
            onSeamVertex[t.Vertices[DracoCornerTable.Next(c)]] = true;
            onSeamVertex[t.Vertices[DracoCornerTable.Previous(c)]] = true;
            int opposite = t.Opposites[c];
            if (opposite < 0) continue;
            onSeamEdge[opposite] = true;
            onSeamVertex[t.Vertices[DracoCornerTable.Next(opposite)]] = true;
            onSeamVertex[t.Vertices[DracoCornerTable.Previous(opposite)]] = true;
        }
        // Cutting happens on a copy, as the mesh's own table must stay joined for the walks below
        // and for other attributes.
        var opposites = (int[])t.Opposites.Clone();
        for (int c = 0; c < opposites.Length; c++)
            if (onSeamEdge[c]) opposites[c] = -1;
        var vertexOf = new int[t.CornerCount];
        Array.Fill(vertexOf, -1);
        var leftMost = new List<int>(t.VertexCount);
        // Shares vertexOf and opposites with the arrays here, so its swings stop at seams; it is
        // used for swinging only.
        var table = new DracoCornerTable(vertexOf, opposites, [], 0);
        int count = 0;
        for (int v = 0; v < t.VertexCount; v++)
        {
            int c = t.LeftMost[v];
            if (c < 0) continue;
            int id = count++;
            int first = c;
            // Start at the left end of a run between seams; beginning in the middle would give one
            // run two different numbers.
            if (onSeamVertex[v])
            {
                int act = table.SwingLeft(first), steps = 0;
                while (act >= 0)
                {
                    first = act;
                    act = table.SwingLeft(act);
                    if (act == c || ++steps > t.CornerCount) throw Bad();
                }
            }
            vertexOf[first] = id;
            leftMost.Add(first);
            // Swings over the uncut table to pass across seams and reach every corner of the
            // vertex.
            int around = t.SwingRight(first), guard = 0;
            while (around >= 0 && around != first)
            {
                // The edge just crossed faces the next corner of around. If it is a seam, a new
                // attribute vertex begins, so an interior vertex with two seam edges ends up as
                // two.
                if (onSeamEdge[DracoCornerTable.Next(around)])
                {
                    id = count++;
                    leftMost.Add(around);
                }
                vertexOf[around] = id;
                around = t.SwingRight(around);
                if (++guard > t.CornerCount) throw Bad();
            }
        }
        attribute.Table = new DracoCornerTable(vertexOf, opposites, leftMost.ToArray(), count);
        attribute.VertexOnSeam = onSeamVertex;
    }

    /// <summary>Gives every corner a point: one per vertex, split further wherever any attribute's value changes around it.</summary>
    private void AssignPoints(DracoConnectivity result, int vertices)
    {
        var t = _table;
        var corners = new int[t.CornerCount];
        // Nothing splits a vertex here, so vertices are points; Connect has already closed the
        // gaps in their numbers.
        if (result.Attributes.Count == 0)
        {
            for (int c = 0; c < corners.Length; c++) corners[c] = t.Vertices[c];
            result.CornerPoints = corners;
            result.PointCount = vertices;
            return;
        }
        int points = 0;
        var attributes = result.Attributes;
        for (int v = 0; v < t.VertexCount; v++)
        {
            int c = t.LeftMost[v];
            if (c < 0) continue;
            int first = c;
            // An interior vertex has a closed ring of corners, so the walk must begin where some
            // attribute changes, or the ring's first and last corners could get separate points
            // for the same values. A boundary vertex starts at its left-most corner.
            if (!_hole[v])
            {
                foreach (var attribute in attributes)
                {
                    if (!attribute.VertexOnSeam[t.Vertices[c]]) continue;
                    int vertex = attribute.Table.Vertices[c];
                    int act = t.SwingRight(c), steps = 0;
                    bool found = false;
                    while (act != c)
                    {
                        // An interior vertex has no open edge, so running off the ring means the
                        // table is inconsistent.
                        if (act < 0 || ++steps > t.CornerCount) throw Bad();
                        if (attribute.Table.Vertices[act] != vertex)
                        {
                            first = act;
                            found = true;
                            break;
                        }
                        act = t.SwingRight(act);
                    }
                    if (found) break;
                }
            }
            corners[first] = points++;
            int previous = first, guard = 0;
            c = t.SwingRight(first);
            while (c >= 0 && c != first)
            {
                bool seam = false;
                foreach (var attribute in attributes)
                {
                    // A change in any one attribute starts a new point. If the ring's attribute
                    // vertices read 4, 4, 9, 9, the corners get two points, the second starting at
                    // the first 9.
                    if (attribute.Table.Vertices[c] != attribute.Table.Vertices[previous])
                    {
                        seam = true;
                        break;
                    }
                }
                corners[c] = seam ? points++ : corners[previous];
                previous = c;
                c = t.SwingRight(c);
                if (++guard > t.CornerCount) throw Bad();
            }
        }
        result.CornerPoints = corners;
        result.PointCount = points;
    }

    /// <summary>
    /// An empty stack is reported as damage here, because the InvalidOperationException of Peek is
    /// not among those DracoDecoder.Decode translates.
    /// </summary>
    private static int Top(Stack<int> active) => active.Count > 0 ? active.Peek() : throw Bad();

    private static DracoException Bad() => DracoException.Damaged("the edgebreaker connectivity is inconsistent");
}
