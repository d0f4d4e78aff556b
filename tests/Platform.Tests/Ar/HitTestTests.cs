/*
 * Checks hit testing: which map points a screen position picks, and how close the picked point
 * lies to the real surface. The first test hosts a handmade map of six points, so the exact answer
 * and its order are known. The second scans a room, hosts it and loads it in a new session, and
 * has HitAccuracy compare hits with the place's boxes on both maps. The last covers controllers
 * that have nothing to hit. Each test owns its rig, and simulated time passes only while the rig
 * runs.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Platform.Ar;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Simulation;
using Xunit.Abstractions;

namespace Vantle.Platform.Tests.Ar;

public class HitTestTests(ITestOutputHelper output)
{
    [Fact]
    public void A_pixel_hits_the_points_under_it_nearest_first_in_the_controllers_space()
    {
        // The handmade map has just six points, so the minimum for hosting is lowered to let it
        // through.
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
        // Goes depth times along the pixel's ray, steps off sideways, then takes the world point
        // into the controller's space, because a map's points are stored in that space.
        Vector3 OnRay(float depth, float off = 0f) => controllerPose.Inverse().Apply(camera.Position + ray * depth + side * off);

        var near = OnRay(1f, 0.01f);
        var middle = OnRay(2f);
        var far = OnRay(3.5f, -0.03f);
        // Stored out of depth order and mixed with three points that must not be hit: one 0.2
        // aside, one 0.5 aside and one behind the camera. The test therefore fails if hits are
        // left unsorted or unfiltered.
        var points = new[]
        {
            far, OnRay(0.6f, 0.2f), middle, OnRay(-1f), near, OnRay(2.5f, 0.5f),
        };
        var random = new Random(3);
        var (stored, _) = ArRig.Answer(rig.Sim.MapService.HostAsync("handmade", "handmade", points,
            points.Select(_ => Descriptor256.Random(random)).ToArray(), null));
        Assert.NotNull(stored);
        var map = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = "handmade" });
        map.Transform.SetPositionAndRotation(controllerPose.Position, controllerPose.Rotation);
        rig.Run(0.3);
        Assert.Equal(points.Length, map.PointCloud.Count);

        Assert.Equal(new[] { near, middle, far }, map.HitTest(view));
        Assert.Empty(map.HitTest(new Vector2(0.95f, 0.05f)));
    }

    [Fact]
    public void The_first_hit_is_the_surface_under_the_pixel_on_the_built_and_on_the_loaded_map()
    {
        using var rig = new ArRig(seed: 9);
        var (session, builder, hosted) = rig.BuildAndHost("room");
        var s = ArRig.Session(session);
        // Measured while the first session lives, since the errors go through its origin. Three
        // headings of 6 by 10 pixels give at most 180 errors.
        var built = HitAccuracy.Errors(rig, builder, s, ArRig.ScanSpot, new[] { -20f, 0f, 20f }, 20f);
        EngineObject.Destroy(session);
        rig.Run(0.1);

        var spot = FirstFix.Spot;
        rig.Place(spot, FirstFix.MapYaw, FirstFix.Pitch);
        var second = rig.StartSession();
        var worker = ArRig.Worker(second);
        worker.Localizer!.LocalizationMode = LocalizationMode.KeepUpdating;
        var map = rig.NewController(MapSourceType.MapService, worker, new MapIdentity { ID = hosted.ID });
        worker.Localizer.StartLocalization();
        // The loaded map has to be localized first: the errors are computed from the pose of its
        // transform.
        Assert.True(rig.RunUntil(() => worker.LocalizedMap == map, 2.0));
        var loaded = HitAccuracy.Errors(rig, map, ArRig.Session(second), spot, new[] { FirstFix.MapYaw - 8f, FirstFix.MapYaw, FirstFix.MapYaw + 8f }, FirstFix.Pitch);

        foreach (var (name, errors) in new[] { ("built", built), ("loaded", loaded) })
        {
            var sorted = errors.Order().ToList();
            // With all 180 pixels hit, the median is entry 90 and the 90th percentile entry 162 of
            // the sorted errors. Distances are in metres, so they are multiplied by 100 for the
            // text.
            float median = sorted[sorted.Count / 2], p90 = sorted[(int)(sorted.Count * 0.9)];
            output.WriteLine($"{name} map: {sorted.Count} pixels, median {median * 100:F2} cm, 90th percentile {p90 * 100:F2} cm, worst {sorted[^1] * 100:F2} cm");
            Assert.True(sorted.Count >= 100, $"{name}: only {sorted.Count} pixels hit");
            Assert.True(median <= 0.02f, $"{name}: median {median * 100:F2} cm");
            Assert.True(p90 <= 0.05f, $"{name}: 90th percentile {p90 * 100:F2} cm");
        }
    }

    [Fact]
    public void Without_a_worker_or_points_nothing_is_hit()
    {
        using var rig = new ArRig();
        var loose = (SimulatedMapController)EngineObject.Instantiate(rig.ControllerTemplate);
        Assert.Empty(loose.HitTest(new Vector2(0.5f, 0.5f)));
        var session = rig.StartSession();
        // This controller has a worker but no map identity, so its cloud stays empty even after
        // the session has run.
        var empty = rig.NewController(MapSourceType.MapService, ArRig.Worker(session));
        rig.Run(0.6);
        Assert.Empty(empty.HitTest(new Vector2(0.5f, 0.5f)));
    }
}
