using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Color = Raylib_cs.Color;

namespace Vantle.App.Inspector;

/// <summary>
/// The place from above, +z up the page: its boxes, the cells holding its points (dim) and those
/// the map being built covers (green), every map's points, the nearby viewer's records (blue)
/// and the phone with its heading (yellow). The view widens to take in the records. The place
/// is drawn once into a texture (again when the view widens); the maps' points and covered
/// cells into another with the readouts; the phone and the records where they are now, and
/// where they were, whenever they move.
/// </summary>
internal sealed partial class Inspector
{
    // Each point is a draw call of its own: a sample of the cloud shows its shape at a small cost.
    private const int MaxMapPoints = 800;

    private const int MarksPerSecond = 20;

    /// <summary>Tags of the nearby viewer's records placed around the user.</summary>
    private static readonly string[] RecordTags = { "MyVideo", "RedPacket", "ImagePic", "ImageActivity", "mytext", "users", "Mymodel" };

    private readonly List<SceneObject> _found = new();
    private readonly List<SimulatedArSession> _sessions = new();
    private readonly List<Vector3> _records = new();
    private readonly HashSet<(int X, int Z)> _covered = new();
    private readonly Layer _mapBase = new();
    private readonly Layer _map = new();
    private (Vector2 Size, Vector2 Min, Vector2 Max) _baseDrawn;
    // Where the map lies in the window, and how the place maps onto it, as last drawn.
    private Rectangle _mapBox;
    private Vector2 _centre;
    private float _scale;
    private Pose _toPlace = Pose.Identity;
    // Where the phone (its place and the tip of its heading) and the records are drawn on the map, this frame and as last shown.
    private List<Vector2> _marks = new();
    private List<Vector2> _marksShown = new();
    private long _marksAt;

    // Where no mark can be: the map lies inside the column's margin.
    private static readonly Vector2 OffMap = new(-1);

    /// <summary>The map's heading, and the room it takes in the column; the map itself is drawn by <see cref="DrawMapLayers"/>.</summary>
    private void LayOutMiniMap(Rectangle area)
    {
        Text("Place from above", area.X, area.Y, PanelUi.Accent, 13);
        _mapBox = new Rectangle(area.X, area.Y + _ui.LineHeight(13), area.Width, area.Height - _ui.LineHeight(13));
    }

    /// <summary>The nearby viewer's records in the place, on every frame: they move.</summary>
    private void FindRecords()
    {
        SceneObject.FindObjectsOfType(_sessions);
        var session = _sessions.Count > 0 ? _sessions[0] : null;
        _toPlace = session is null ? Pose.Identity : session.Origin * session.SessionToWorld.Inverse();
        _records.Clear();
        foreach (var tag in RecordTags)
        {
            SceneObject.FindObjectsWithTag(tag, _found);
            foreach (var o in _found) _records.Add(_toPlace.Apply(o.Transform.Position));
        }
    }

    /// <summary>The place (again only when the view widened or the map's room changed), then the maps' covered cells and points over it.</summary>
    private void DrawMapLayers()
    {
        var (min, max) = Extent();
        var size = new Vector2(_mapBox.Width, _mapBox.Height);
        _scale = MathF.Min(size.X / (max.X - min.X), size.Y / (max.Y - min.Y));
        _centre = (min + max) / 2;
        if (!_mapBase.IsDrawn || _baseDrawn != (size, min, max))
        {
            _mapBase.Draw((int)size.X, (int)size.Y, DrawPlace);
            _baseDrawn = (size, min, max);
        }
        _map.Draw((int)size.X, (int)size.Y, DrawMaps);
    }

    private Vector2 InMap(Vector3 p) => new(_mapBox.Width / 2 + (p.X - _centre.X) * _scale, _mapBox.Height / 2 - (p.Z - _centre.Y) * _scale);

    private void DrawPlace()
    {
        Raylib.DrawRectangleRec(new Rectangle(0, 0, _mapBox.Width, _mapBox.Height), new Color(26, 28, 34, 255));
        float cell = GroundTruth.Cell * _scale;
        foreach (var (x, z) in _truth.PlaceCells)
            Raylib.DrawRectangleV(InMap(new Vector3(x * GroundTruth.Cell, 0, (z + 1) * GroundTruth.Cell)), new Vector2(cell, cell), new Color(60, 64, 76, 255));
        foreach (var b in _ar.Environment.Boxes)
        {
            var a = InMap(new Vector3(b.Min.X, 0, b.Max.Z));
            Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, (b.Max.X - b.Min.X) * _scale, (b.Max.Z - b.Min.Z) * _scale), 1f, new Color(110, 114, 128, 255));
        }
    }

    /// <summary>The place, the cells the map being built covers (read with the readouts) and a sample of every map's points.</summary>
    private void DrawMaps()
    {
        _mapBase.DrawInto(Vector2.Zero);
        float cell = GroundTruth.Cell * _scale;
        foreach (var (x, z) in _covered)
            Raylib.DrawRectangleV(InMap(new Vector3(x * GroundTruth.Cell, 0, (z + 1) * GroundTruth.Cell)), new Vector2(cell, cell), new Color(70, 150, 90, 255));
        foreach (var map in _truth.Maps)
        {
            bool builder = map.SourceType == MapSourceType.MapBuilder;
            var cloud = map.PointCloud;
            var toWorld = map.Transform.LocalToWorldMatrix;
            int every = Math.Max(1, cloud.Count / MaxMapPoints);
            for (int i = 0; i < cloud.Count; i += every) Raylib.DrawPixelV(InMap(_toPlace.Apply(Vector3.Transform(cloud[i], toWorld))), builder ? PanelUi.Good : PanelUi.Text);
        }
    }

    /// <summary>
    /// Where the phone and the records are on the map, in window pixels: the phone's place and
    /// heading's tip first (or nothing when it is off the map), then the records on it. They are
    /// placed again <see cref="MarksPerSecond"/> times a second, smooth to the eye, and with every
    /// layout; when they moved, the places they leave and take are marked for drawing again.
    /// </summary>
    private void PlaceMarks(bool laidOut)
    {
        if (!laidOut && Stopwatch.GetElapsedTime(_marksAt).TotalSeconds < 1.0 / MarksPerSecond) return;
        _marksAt = Stopwatch.GetTimestamp();
        (_marks, _marksShown) = (_marksShown, _marks);
        _marks.Clear();
        var corner = new Vector2(_mapBox.X, _mapBox.Y);
        bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < _mapBox.Width && p.Y < _mapBox.Height;
        var phone = _ar.Device.CameraPose;
        var at = InMap(phone.Position);
        if (Inside(at))
        {
            var ahead = phone.Forward;
            var tip = InMap(phone.Position + Vector3.Normalize(new Vector3(ahead.X, 0, ahead.Z) + new Vector3(1e-6f, 0, 0)) * 12f / _scale);
            _marks.Add(corner + at);
            _marks.Add(corner + tip);
        }
        else
        {
            _marks.Add(OffMap);
            _marks.Add(OffMap);
        }
        foreach (var r in _records)
            if (InMap(r) is var p && Inside(p)) _marks.Add(corner + p);
        if (_marks.Count == _marksShown.Count && _marks.SequenceEqual(_marksShown)) return;
        Invalidate(_marksShown);
        Invalidate(_marks);
    }

    /// <summary>Marks for drawing again the box around the phone and the box around the records, as <paramref name="marks"/> places them.</summary>
    private void Invalidate(List<Vector2> marks)
    {
        if (marks.Count < 2) return;
        // The phone's dot is 4 px round and its heading 2 px wide; a record's dot is 3 px round.
        if (marks[0] != OffMap) Invalidate(Vector2.Min(marks[0], marks[1]) - new Vector2(5), Vector2.Max(marks[0], marks[1]) + new Vector2(5));
        if (marks.Count == 2) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 2; i < marks.Count; i++) (min, max) = (Vector2.Min(min, marks[i]), Vector2.Max(max, marks[i]));
        Invalidate(min - new Vector2(4), max + new Vector2(4));
    }

    private void Invalidate(Vector2 min, Vector2 max)
    {
        int x = (int)MathF.Floor(min.X) - 1, y = (int)MathF.Floor(min.Y) - 1;
        _region.Invalidate(new RectInt(x, y, (int)MathF.Ceiling(max.X) + 1 - x, (int)MathF.Ceiling(max.Y) + 1 - y));
    }

    /// <summary>The map as last drawn, where it falls in <paramref name="part"/>, with the records and the phone where they are now.</summary>
    private void ShowMap(RectInt part)
    {
        Show(_map, new Vector2(_mapBox.X, _mapBox.Y), part);
        for (int i = 2; i < _marks.Count; i++) Raylib.DrawCircleV(_marks[i], 3f, PanelUi.Blue);
        if (_marks.Count < 2 || _marks[0] == OffMap) return;
        Raylib.DrawLineEx(_marks[0], _marks[1], 2f, PanelUi.Accent);
        Raylib.DrawCircleV(_marks[0], 4f, PanelUi.Accent);
    }

    /// <summary>The place's boxes and the records, as (x, z) corners with a margin.</summary>
    private (Vector2 Min, Vector2 Max) Extent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        void Take(float x, float z)
        {
            min = Vector2.Min(min, new Vector2(x, z));
            max = Vector2.Max(max, new Vector2(x, z));
        }
        foreach (var b in _ar.Environment.Boxes)
        {
            Take(b.Min.X, b.Min.Z);
            Take(b.Max.X, b.Max.Z);
        }
        foreach (var r in _records) Take(r.X, r.Z);
        Take(_ar.Device.Pose.Position.X, _ar.Device.Pose.Position.Z);
        var margin = Vector2.Max((max - min) * 0.05f, new Vector2(0.5f));
        return (min - margin, max + margin);
    }
}
