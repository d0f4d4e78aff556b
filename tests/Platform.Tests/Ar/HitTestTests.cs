using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar;

namespace Vantle.Platform.Tests.Ar;

public class HitTestTests
{
    [Fact]
    public void A_pixel_hits_the_points_under_it_nearest_first_in_the_controllers_space()
    {
        using var rig = new ArRig(tweak: o => o with { MinimumHostedPoints = 1 });
        var session = rig.StartSession();
        var worker = ArRig.Worker(session);
        rig.Run(0.6);

        // The controller lies turned and shifted in the world, so local and world differ.
        var controllerPose = new Pose(new Vector3(0.4f, -0.2f, 1.1f), Rotations.Euler(10f, 35f, -5f));
        var pixel = new Vector2(216f, 832f);
        var view = pixel / new Vector2(Screen.Width, Screen.Height);
        var camera = ArRig.Session(session).CameraInWorld;
        var ray = camera.Rotate(rig.Sim.Device.ViewDirection(view, (float)Screen.Width / Screen.Height));
        var side = Vector3.Normalize(Vector3.Cross(ray, Vector3.UnitY));
        Vector3 OnRay(float depth, float off = 0f) => controllerPose.Inverse().Apply(camera.Position + ray * depth + side * off);

        var near = OnRay(1f, 0.01f);
        var middle = OnRay(2f);
        var far = OnRay(3.5f, -0.03f);
        var points = new[]
        {
            far, OnRay(0.6f, 0.2f), middle, OnRay(-1f), near, OnRay(2.5f, 0.5f),
        };
        var random = new Random(3);
        var (stored, _) = rig.Sim.MapService.Host(true, "handmade", "handmade", points,
            points.Select(_ => Descriptor256.Random(random)).ToArray(), null);
        Assert.NotNull(stored);
        var map = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = "handmade" });
        map.Transform.SetPositionAndRotation(controllerPose.Position, controllerPose.Rotation);
        rig.Run(0.3);
        Assert.Equal(points.Length, map.PointCloud.Count);

        Assert.Equal(new[] { near, middle, far }, map.HitTest(view));
        Assert.Empty(map.HitTest(new Vector2(0.95f, 0.05f)));
    }

    [Fact]
    public void In_a_scanned_room_the_first_hit_is_the_nearest_point_under_the_pixel_and_never_behind_the_surface_it_shows()
    {
        using var rig = new ArRig(seed: 9);
        var (session, builder, _) = rig.BuildAndHost("room");
        var s = ArRig.Session(session);
        var options = rig.Sim.Options;
        float aspect = (float)Screen.Width / Screen.Height;
        int checkedPixels = 0;
        foreach (var view in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.4f), new Vector2(0.5f, 0.2f) })
        {
            var hits = builder.HitTest(view);
            if (hits.Count == 0) continue;
            checkedPixels++;
            // The builder's space is the session's: the place sees the hit through the session origin.
            var camera = rig.Sim.Device.CameraPose;
            var direction = camera.Rotate(rig.Sim.Device.ViewDirection(view, aspect));
            float surface = rig.Sim.Environment.Boxes.Select(b => Entry(b, camera.Position, direction)).Where(t => t > 0f).Min();
            float depth = Vector3.Dot(s.Origin.Apply(hits[0]) - camera.Position, direction);
            Assert.True(depth < surface + 0.05f, $"hit at {depth:F3} m, behind the surface at {surface:F3} m");
            var origin = s.Origin.Inverse().Apply(camera.Position);
            var ray = s.Origin.Inverse().Rotate(direction);
            float slope = MathF.Tan(options.HitTestAngle * Rotations.Deg2Rad);
            var nearest = builder.PointCloud
                .Select(p => (Point: p, Depth: Vector3.Dot(p - origin, ray)))
                .Where(x => x.Depth > 0f && (x.Point - origin - ray * x.Depth).Length() <= options.HitTestRadius + slope * x.Depth)
                .MinBy(x => x.Depth).Point;
            Assert.Equal(nearest, hits[0]);
            var depths = hits.Select(h => Vector3.Dot(s.Origin.Apply(h) - camera.Position, direction)).ToList();
            Assert.Equal(depths.Order().ToList(), depths);
        }
        Assert.True(checkedPixels >= 3);
    }

    [Fact]
    public void Without_a_worker_or_points_nothing_is_hit()
    {
        using var rig = new ArRig();
        var loose = (SimulatedMapController)EngineObject.Instantiate(rig.ControllerTemplate);
        Assert.Empty(loose.HitTest(new Vector2(0.5f, 0.5f)));
        var session = rig.StartSession();
        var empty = rig.NewController(MapSourceType.MapService, ArRig.Worker(session));
        rig.Run(0.6);
        Assert.Empty(empty.HitTest(new Vector2(0.5f, 0.5f)));
    }

    private static float Entry(EnvironmentBox box, Vector3 origin, Vector3 direction)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float t0 = (box.Min[axis] - origin[axis]) / direction[axis], t1 = (box.Max[axis] - origin[axis]) / direction[axis];
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            exit = MathF.Min(exit, MathF.Max(t0, t1));
        }
        return enter <= exit ? enter : float.NaN;
    }
}
