using System.Numerics;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Vantle.Engine.Desktop;
using Color = Raylib_cs.Color;
using Transform = Vantle.Engine.Transform;

namespace Vantle.App.Inspector;

internal sealed partial class Inspector
{
    // Each point is a draw call of its own: a sample of the cloud shows its shape at a small cost.
    private const int MaxMapPoints = 800;

    /// <summary>Tags of the nearby viewer's records placed around the user.</summary>
    private static readonly string[] RecordTags = { "MyVideo", "RedPacket", "ImagePic", "ImageActivity", "mytext", "users", "Mymodel" };

    private readonly List<Vector3> _records = new();
    private readonly HashSet<(int X, int Z)> _covered = new();

    /// <summary>
    /// The place from above, +z up the page: its boxes, the cells holding its points (dim) and
    /// those the map being built covers (green), every map's points, the nearby viewer's records
    /// (blue) and the phone with its heading (yellow). The view widens to take in the records.
    /// </summary>
    private void DrawMiniMap(Rectangle area)
    {
        _ui.Label("Place from above", area.X, area.Y, PanelUi.Accent, 13);
        var box = new Rectangle(area.X, area.Y + _ui.LineHeight(13), area.Width, area.Height - _ui.LineHeight(13));
        Raylib.DrawRectangleRec(box, new Color(26, 28, 34, 255));
        var session = _truth.Sessions.FirstOrDefault();
        var toPlace = session is null ? Pose.Identity : session.Origin * session.SessionToWorld.Inverse();
        _records.Clear();
        foreach (var tag in RecordTags)
            foreach (var o in SceneObject.FindObjectsWithTag(tag)) _records.Add(toPlace.Apply(o.Transform.Position));

        var (min, max) = Extent();
        float scale = MathF.Min(box.Width / (max.X - min.X), box.Height / (max.Y - min.Y));
        var centre = (min + max) / 2;
        Vector2 At(Vector3 p) => new(box.X + box.Width / 2 + (p.X - centre.X) * scale, box.Y + box.Height / 2 - (p.Z - centre.Y) * scale);

        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        float cell = GroundTruth.Cell * scale;
        foreach (var (x, z) in _truth.PlaceCells)
            Raylib.DrawRectangleV(At(new Vector3(x * GroundTruth.Cell, 0, (z + 1) * GroundTruth.Cell)), new Vector2(cell, cell), new Color(60, 64, 76, 255));
        foreach (var b in _ar.Environment.Boxes)
        {
            var a = At(new Vector3(b.Min.X, 0, b.Max.Z));
            Raylib.DrawRectangleLinesEx(new Rectangle(a.X, a.Y, (b.Max.X - b.Min.X) * scale, (b.Max.Z - b.Min.Z) * scale), 1f, new Color(110, 114, 128, 255));
        }
        foreach (var map in _truth.Maps)
        {
            var builder = map.SourceType == MapSourceType.MapBuilder;
            var cloud = map.PointCloud;
            var toWorld = map.Transform.LocalToWorldMatrix;
            if (builder)
            {
                _covered.Clear();
                foreach (var p in cloud) _covered.Add(GroundTruth.CellOf(toPlace.Apply(Vector3.Transform(p, toWorld))));
                foreach (var (x, z) in _covered)
                    Raylib.DrawRectangleV(At(new Vector3(x * GroundTruth.Cell, 0, (z + 1) * GroundTruth.Cell)), new Vector2(cell, cell), new Color(70, 150, 90, 255));
            }
            int every = Math.Max(1, cloud.Count / MaxMapPoints);
            for (int i = 0; i < cloud.Count; i += every) Raylib.DrawPixelV(At(toPlace.Apply(Vector3.Transform(cloud[i], toWorld))), builder ? PanelUi.Good : PanelUi.Text);
        }
        foreach (var r in _records) Raylib.DrawCircleV(At(r), 3f, PanelUi.Blue);
        var phone = _ar.Device.CameraPose;
        var at = At(phone.Position);
        var ahead = phone.Forward;
        Raylib.DrawLineEx(at, At(phone.Position + Vector3.Normalize(new Vector3(ahead.X, 0, ahead.Z) + new Vector3(1e-6f, 0, 0)) * 12f / scale), 2f, PanelUi.Accent);
        Raylib.DrawCircleV(at, 4f, PanelUi.Accent);
        Raylib.EndScissorMode();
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
