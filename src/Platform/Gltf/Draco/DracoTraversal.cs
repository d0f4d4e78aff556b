/*
 * Works out which point each transmitted attribute value belongs to. Sequence makes a fresh
 * walker, runs one of two walks over all faces, and returns the points in the order their vertices
 * were first reached. Both walks record vertices through Visit, which also fills the encoding
 * data's maps between values, corners and vertices. Corners are numbered three to a face, so
 * corner / 3 is the face, and a negative corner means there is no neighbour. The order of visits
 * decides which value goes to which vertex, so even a small reordering would misplace the data.
 */
namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// Walks a corner table face by face and numbers each vertex as it is first reached: that order
/// is the order the attribute values were sent in. Depth-first goes right around each new vertex;
/// the prediction-degree walk prefers faces whose tip has the most decoded neighbours.
/// </summary>
internal sealed class DracoTraversal
{
    private readonly DracoCornerTable _table;
    private readonly DracoEncodingData _encoding;
    private readonly int[] _cornerPoints;
    private readonly bool[] _faceVisited;
    private readonly bool[] _vertexVisited;
    private readonly List<int> _points;

    private DracoTraversal(DracoCornerTable table, DracoEncodingData encoding, int[] cornerPoints)
    {
        _table = table;
        _encoding = encoding;
        _cornerPoints = cornerPoints;
        _faceVisited = new bool[table.FaceCount];
        _vertexVisited = new bool[table.VertexCount];
        _points = new List<int>(table.VertexCount);
    }

    /// <summary>The point behind each value in sending order.</summary>
    public static int[] Sequence(DracoCornerTable table, DracoEncodingData encoding, int[] cornerPoints, bool byDegree)
    {
        var walk = new DracoTraversal(table, encoding, cornerPoints);
        if (byDegree) walk.ByDegree();
        else walk.DepthFirst();
        return walk._points.ToArray();
    }

    /// <summary>
    /// Gives the vertex the next value number and remembers the corner it was reached from. Repeat
    /// visits do nothing, so the walks may call it freely.
    /// </summary>
    private void Visit(int vertex, int corner)
    {
        if (vertex < 0) throw DracoException.Damaged("a face has a corner without a vertex");
        if (_vertexVisited[vertex]) return;
        _vertexVisited[vertex] = true;
        _points.Add(_cornerPoints[corner]);
        _encoding.ValueToCorner.Add(corner);
        _encoding.VertexToValue[vertex] = _points.Count - 1;
    }

    /// <summary>
    /// A missing neighbour counts as visited, so an open edge and a finished face both stop the
    /// walk in that direction.
    /// </summary>
    private bool FaceVisited(int corner) => corner < 0 || _faceVisited[corner / 3];

    private void DepthFirst()
    {
        var t = _table;
        var stack = new List<int>();
        // Each face still unvisited here starts another connected piece of the mesh; numbering
        // carries on across pieces.
        for (int f = 0; f < t.FaceCount; f++)
        {
            int start = 3 * f;
            if (_faceVisited[f]) continue;
            stack.Clear();
            stack.Add(start);
            // The two other corners are numbered before the start corner, whose vertex follows
            // inside the loop: the first face gives its values in the order next, previous, start.
            Visit(t.Vertex(DracoCornerTable.Next(start)), DracoCornerTable.Next(start));
            Visit(t.Vertex(DracoCornerTable.Previous(start)), DracoCornerTable.Previous(start));
            while (stack.Count > 0)
            {
                int corner = stack[^1];
                // A stacked face may have been reached by another way in the meantime.
                if (FaceVisited(corner))
                {
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                while (true)
                {
                    _faceVisited[corner / 3] = true;
                    int vertex = t.Vertex(corner);
                    if (vertex < 0) throw DracoException.Damaged("a face has a corner without a vertex");
                    if (!_vertexVisited[vertex])
                    {
                        bool boundary = t.IsOnBoundary(vertex);
                        Visit(vertex, corner);
                        // Around a new inner vertex the walk turns right without stacking the left
                        // side; this relies on a vertex off the boundary having a face there. At a
                        // boundary vertex the neighbours are tested below instead.
                        if (!boundary)
                        {
                            corner = t.RightCorner(corner);
                            continue;
                        }
                    }
                    int right = t.RightCorner(corner), left = t.LeftCorner(corner);
                    if (FaceVisited(right))
                    {
                        if (FaceVisited(left))
                        {
                            // The top entry is still the corner this run began from, as nothing is
                            // stacked before the run ends.
                            stack.RemoveAt(stack.Count - 1);
                            break;
                        }
                        corner = left;
                    }
                    else if (FaceVisited(left))
                    {
                        corner = right;
                    }
                    else
                    {
                        // The left side replaces the finished entry and the right goes on top, so
                        // everything reachable by the right is walked before the left is looked at
                        // again.
                        stack[^1] = left;
                        stack.Add(right);
                        break;
                    }
                }
            }
        }
    }

    private void ByDegree()
    {
        var t = _table;
        // Times each vertex was met as the tip of a neighbouring face before it was numbered.
        var degree = new int[t.VertexCount];
        // One stack for each priority, with 0 taken first.
        var stacks = new[] { new List<int>(), new List<int>(), new List<int>() };
        for (int f = 0; f < t.FaceCount; f++)
        {
            int start = 3 * f;
            if (_faceVisited[f]) continue;
            stacks[0].Add(start);
            // Lowest stack that may hold something. The ones below it are empty, so the search can
            // start here, and it is lowered whenever a better corner is stacked.
            int best = 0;
            Visit(t.Vertex(DracoCornerTable.Next(start)), DracoCornerTable.Next(start));
            Visit(t.Vertex(DracoCornerTable.Previous(start)), DracoCornerTable.Previous(start));
            Visit(t.Vertex(start), start);
            while (true)
            {
                int corner = -1;
                for (int i = best; i < stacks.Length; i++)
                {
                    if (stacks[i].Count == 0) continue;
                    corner = stacks[i][^1];
                    stacks[i].RemoveAt(stacks[i].Count - 1);
                    best = i;
                    break;
                }
                if (corner < 0) break;
                // The same face can be stacked from more than one side, so later entries are
                // dropped.
                if (_faceVisited[corner / 3]) continue;
                while (true)
                {
                    _faceVisited[corner / 3] = true;
                    Visit(t.Vertex(corner), corner);
                    int right = t.RightCorner(corner), left = t.LeftCorner(corner);
                    bool rightVisited = FaceVisited(right), leftVisited = FaceVisited(left);
                    if (!leftVisited)
                    {
                        int priority = Priority(left, degree);
                        // A corner this good would be the next one popped, so it is followed
                        // directly, but only if the right side does not still need handling.
                        if (rightVisited && priority <= best)
                        {
                            corner = left;
                            continue;
                        }
                        stacks[priority].Add(left);
                        if (priority < best) best = priority;
                    }
                    if (!rightVisited)
                    {
                        int priority = Priority(right, degree);
                        // The left may just have lowered best: with left at 0 and right at 2, both
                        // are stacked and the left is popped first; with both at 1, the right is
                        // followed at once.
                        if (priority <= best)
                        {
                            corner = right;
                            continue;
                        }
                        stacks[priority].Add(right);
                        if (priority < best) best = priority;
                    }
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Returns 0 for a tip already numbered, 2 the first time a tip is met and 1 from then on. Each
    /// call counts as a meeting, so it must be called just once for each neighbour found.
    /// </summary>
    private int Priority(int corner, int[] degree)
    {
        int tip = _table.Vertex(corner);
        if (tip < 0) throw DracoException.Damaged("a face has a corner without a vertex");
        if (_vertexVisited[tip]) return 0;
        return ++degree[tip] > 1 ? 1 : 2;
    }
}
