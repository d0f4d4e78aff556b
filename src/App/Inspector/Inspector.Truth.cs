/*
 * Lays out the column's frame time graph and its ground truth readouts. Both methods take the y to
 * start at, queue texts and boxes as ink, and return the y below them, so LayOut can stack the
 * sections and give the map what height remains; DrawInk paints the queue later. LayOutTruth also
 * refills _covered, which DrawMaps reads, so the layout has to run before the map layers are
 * drawn.
 */
using System.Numerics;
using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine;
using Vantle.Engine.Desktop;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Color = Raylib_cs.Color;

namespace Vantle.App.Inspector;

internal sealed partial class Inspector
{
    private const float GraphHeight = 56f;

    /// <summary>The last frames' times as bars, the slowest in red with its time.</summary>
    private float LayOutFrameTimes(float y)
    {
        int kept = _frames.Kept;
        double slowest = 0, sum = 0;
        int slowestAt = 0;
        for (int i = 0; i < kept; i++)
        {
            sum += _frames[i];
            // Strictly greater, so of equally slow frames the oldest is marked.
            if (_frames[i] > slowest) (slowest, slowestAt) = (_frames[i], i);
        }
        y = Heading($"Frame times, last {kept}: mean {(kept == 0 ? 0 : sum / kept):0.00} ms, slowest {slowest:0.00} ms", y);
        var box = new Rectangle(Pad, y, Width - 2 * Pad, GraphHeight);
        Fill(box, new Color(30, 32, 40, 255));
        // The floor of 1 ms avoids dividing by zero. With a slowest frame of 20 ms, one of 10 ms
        // gets a bar 27 px high out of 54.
        double top = Math.Max(slowest, 1.0);
        float step = box.Width / FrameTimes.Count;
        for (int i = 0; i < kept; i++)
        {
            float h = (float)(_frames[i] / top) * (GraphHeight - 2);
            var color = i == slowestAt ? PanelUi.Bad : PanelUi.Good;
            Fill(new Rectangle(box.X + i * step, box.Y + GraphHeight - h, Math.Max(1, step), h), color);
        }
        if (kept > 0) Text($"{slowest:0.0}", Math.Min(box.X + slowestAt * step + 3, box.X + box.Width - 30), box.Y + 1, PanelUi.Bad, 11);
        return y + GraphHeight + 2;
    }

    /// <summary>The phone's true pose against the tracked one, the tracking state with its reason, and each localized map's pose error.</summary>
    private float LayOutTruth(float y)
    {
        y = Heading("Ground truth", y);
        var phone = _ar.Device.CameraPose;
        y = Line($"phone  {V(phone.Position)}   angles {V(Rotations.ToEuler(phone.Rotation))}", y);
        foreach (var session in _truth.Sessions)
        {
            // Brings the tracked camera from session into place coordinates, where the phone's
            // true pose is given.
            var tracked = session.Origin * session.CameraInSession;
            var (distance, degrees) = Pose.Difference(tracked, phone);
            var status = session.Status;
            y = Line($"tracked {V(tracked.Position)}: off by {distance * 100:0.00} cm, {degrees:0.00}°", y);
            y = Line($"{status}: {_truth.Reason(status)}", y, status == MotionTrackingStatus.Tracking ? PanelUi.Good : PanelUi.Bad);
        }
        foreach (var map in _truth.Maps)
        {
            if (map.SourceType != MapSourceType.MapService || map.MapInfo is not { } info) continue;
            var error = _truth.PoseError(map);
            // PoseError is also null for a map not yet localized, so that case is told apart
            // first.
            y = Line(map.SessionFromMap is null ? $"map \"{info.Name}\": not localized"
                : error is { } e ? $"map \"{info.Name}\": pose off by {e.Distance * 100:0.00} cm, {e.Degrees:0.00}°"
                : $"map \"{info.Name}\": localized; its true pose is not known (hosted before this run)", y);
        }
        _covered.Clear();
        foreach (var builder in _truth.Maps.Where(m => m.SourceType == MapSourceType.MapBuilder))
        {
            var covered = _truth.CoveredCells(builder);
            // The map shows all builders' cells together, while each line gives its own builder's
            // share; cells outside the place are drawn but not counted in it.
            _covered.UnionWith(covered);
            y = Line($"building: {builder.PointCloud.Count} points cover {_truth.Share(covered):P1} of the place", y);
        }
        return y;
    }
}
