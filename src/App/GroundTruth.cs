using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.App;

/// <summary>
/// What the simulation knows and a phone cannot: the phone's true pose against the one its
/// tracking reports, why tracking is in its state, each localized map's pose error against where
/// the map truly lies, and how much of the place the map being built covers (a top-down grid of
/// <see cref="Cell"/>-metre cells: those holding map points over those holding the place's points).
/// </summary>
public sealed class GroundTruth(ArSimulation ar, Runtime runtime)
{
    public const float Cell = 0.5f;

    private HashSet<(int, int)>? _placeCells;

    /// <summary>The cells of the place that hold feature points, made once.</summary>
    public HashSet<(int X, int Z)> PlaceCells => _placeCells ??= ar.Environment.Points.Select(CellOf).ToHashSet();

    public static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    /// <summary>The live AR sessions of the runtime, read on its thread.</summary>
    public IEnumerable<SimulatedArSession> Sessions => SceneObject.FindObjectsOfType<SimulatedArSession>();

    /// <summary>The live map controllers of the runtime.</summary>
    public IEnumerable<SimulatedMapController> Maps => SceneObject.FindObjectsOfType<SimulatedMapController>();

    public JsonObject Read()
    {
        var phone = ar.Device.CameraPose;
        var sessions = new JsonArray();
        foreach (var session in Sessions) sessions.Add(Session(session, phone));
        var maps = new JsonArray();
        foreach (var map in Maps) maps.Add(Map(map));
        return new JsonObject
        {
            ["phone"] = PoseJson(phone),
            ["sessions"] = sessions,
            ["maps"] = maps,
            ["pointsInView"] = PointsInView(phone),
        };
    }

    private JsonObject Session(SimulatedArSession session, Pose phone)
    {
        var tracked = session.Origin * session.CameraInSession;
        var status = session.Status;
        return new JsonObject
        {
            ["tracking"] = status.ToString(),
            ["reason"] = Reason(status),
            ["tracked"] = PoseJson(tracked),
            ["error"] = ErrorJson(Pose.Difference(tracked, phone)),
        };
    }

    /// <summary>Why tracking is in its state, read from what decides it: time since start, points in view, the phone's motion.</summary>
    public string Reason(MotionTrackingStatus status)
    {
        var o = ar.Options;
        if (ar.Paused) return "the app is paused";
        int inView = PointsInView(ar.Device.CameraPose);
        return status switch
        {
            MotionTrackingStatus.Tracking => $"{inView} points in view, at least {o.MinimumTrackedPoints} are needed",
            MotionTrackingStatus.Limited => $"the phone moves faster than {o.LimitedSpeed:0.##} m/s or turns faster than {o.LimitedTurnRate:0} degrees/s",
            _ when inView < o.MinimumTrackedPoints => $"too few points in view: {inView}, at least {o.MinimumTrackedPoints} are needed",
            _ => $"starting, or coming back: {inView} points in view need {o.TrackingStartTime:0.##} s after start or {o.TrackingRegainTime:0.##} s in view",
        };
    }

    private JsonObject Map(SimulatedMapController map)
    {
        var line = new JsonObject
        {
            ["mapId"] = map.MapInfo?.ID,
            ["name"] = map.MapInfo?.Name,
            ["source"] = map.SourceType.ToString(),
            ["points"] = map.PointCloud.Count,
        };
        var error = PoseError(map);
        line["poseError"] = error is { } e ? ErrorJson(e) : null;
        if (map.SourceType == MapSourceType.MapBuilder) line["coverage"] = Coverage(map);
        return line;
    }

    /// <summary>How far the map's fitted pose lies from its true one; null before it localized, or for a map not hosted in this run.</summary>
    public (float Distance, float Degrees)? PoseError(SimulatedMapController map)
    {
        if (map.SessionFromMap is not { } fitted || map.MapInfo?.ID is not { Length: > 0 } id || !ar.TryGetMapOrigin(id, out var origin)) return null;
        var session = (map.MapWorker ? map.MapWorker as SimulatedSparseMapWorker : null)?.Session;
        if (session is null) return null;
        return Pose.Difference(fitted, session.Origin.Inverse() * origin);
    }

    /// <summary>The share of the place's cells that hold points of the map being built.</summary>
    public double Coverage(SimulatedMapController builder) => Share(CoveredCells(builder));

    /// <summary>The share of the place's cells among <paramref name="covered"/>.</summary>
    public double Share(IReadOnlySet<(int X, int Z)> covered)
    {
        if (PlaceCells.Count == 0) return 0;
        int inPlace = 0;
        foreach (var cell in covered)
            if (PlaceCells.Contains(cell)) inPlace++;
        return Math.Round((double)inPlace / PlaceCells.Count, 4);
    }

    /// <summary>The cells of the place that hold points of the map being built; none while it has no session.</summary>
    public HashSet<(int X, int Z)> CoveredCells(SimulatedMapController builder)
    {
        var covered = new HashSet<(int X, int Z)>();
        var session = (builder.MapWorker ? builder.MapWorker as SimulatedSparseMapWorker : null)?.Session;
        if (session is null) return covered;
        var origin = session.Origin;
        foreach (var p in builder.PointCloud) covered.Add(CellOf(origin.Apply(p)));
        return covered;
    }

    /// <summary>The place's points inside the camera's view and range, not counting occlusion.</summary>
    public int PointsInView(Pose camera)
    {
        var o = ar.Options;
        var inverse = Quaternion.Inverse(camera.Rotation);
        float tanV = MathF.Tan(ar.Device.VerticalFieldOfView * MathF.PI / 360f);
        float tanH = tanV * runtime.Screen.Width / Math.Max(1, runtime.Screen.Height);
        int count = 0;
        foreach (var p in ar.Environment.Points)
        {
            var local = Vector3.Transform(p - camera.Position, inverse);
            if (local.Z < o.NearRange || local.Z > o.MaxRange) continue;
            if (MathF.Abs(local.X) <= local.Z * tanH && MathF.Abs(local.Y) <= local.Z * tanV) count++;
        }
        return count;
    }

    private static JsonObject PoseJson(Pose pose)
    {
        var e = Rotations.ToEuler(pose.Rotation);
        return new JsonObject
        {
            ["position"] = new JsonArray(pose.Position.X, pose.Position.Y, pose.Position.Z),
            ["eulerAngles"] = new JsonArray(e.X, e.Y, e.Z),
        };
    }

    private static JsonObject ErrorJson((float Distance, float Degrees) e) =>
        new() { ["cm"] = Math.Round(e.Distance * 100, 3), ["degrees"] = Math.Round(e.Degrees, 3) };
}
