/*
 * Checks the camera's conversions between world, screen and viewport space, the choice of the main
 * camera, and the visibility flags that drawing a frame leaves on renderers. Conversion tests
 * compare with positions worked out by hand or go there and back, with Near as the tolerance. The
 * culling test compares the engine's result with SeenByCorners, a separate calculation from box
 * corners. A Runtime is created first in each test, since its options set the screen size from
 * which cameras take their aspect.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Tangent of half the vertical field of view, which is the view's half-height at depth 1. The
    /// expected values hold only for a camera left at a field of view of 60°.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(30f * Rotations.Deg2Rad);

    /// <summary>
    /// The tolerance grows with the expected vector's length but never falls below eps: for a point
    /// 300 units away, the default allows an error of 0.3.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    /// <summary>
    /// Every camera made here carries the main camera tag, so each is a candidate for Camera.Main
    /// unless it is disabled or inactive.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var obj = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    /// <summary>
    /// The half-width is the half-height times the aspect: at depth 1 the left edge is at -0.577 *
    /// 720 / 1280, about -0.325. A yaw of 90° turns forward to +x, so depth 2 from (1, 2, 3) gives
    /// (3, 2, 3).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> ScreenToWorldCases => new()
    {
        // case, camera position, camera Euler angles, screen point (pixels of 720 x 1280, z = depth), world point
        { "centre at depth 1", Vector3.Zero, Vector3.Zero, new(360, 640, 1), new(0, 0, 1) },
        { "centre at depth 300", Vector3.Zero, Vector3.Zero, new(360, 640, 300), new(0, 0, 300) },
        { "centre of a moved camera", new(1, 2, 3), Vector3.Zero, new(360, 640, 3), new(1, 2, 6) },
        { "centre of a camera yawed right", new(1, 2, 3), new(0, 90, 0), new(360, 640, 2), new(3, 2, 3) },
        { "centre of a camera looking down", Vector3.Zero, new(90, 0, 0), new(360, 640, 5), new(0, -5, 0) },
        { "top edge at depth 2", Vector3.Zero, Vector3.Zero, new(360, 1280, 2), new(0, 2 * Tan30, 2) },
        { "lower-left corner at depth 1", Vector3.Zero, Vector3.Zero, new(0, 0, 1), new(-Tan30 * 720f / 1280f, -Tan30, 1) },
        { "depth 0 is the camera's position", new(4, 5, 6), new(10, 20, 30), new(100, 200, 0), new(4, 5, 6) },
    };

    [Theory]
    [MemberData(nameof(ScreenToWorldCases))]
    public void Screen_points_map_to_world_points(string name, Vector3 position, Vector3 euler, Vector3 screen, Vector3 world)
    {
        _ = name;
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var camera = MakeCamera(position, euler);
        Near(world, camera.ScreenToWorldPoint(screen));
        // At depth 0 all screen points fall on the camera's position, so the pixel can't be
        // recovered and the way back is skipped.
        if (screen.Z > 0) Near(screen, camera.WorldToScreenPoint(world), 1e-2f);
    }

    public static TheoryData<Vector2, Vector2> ViewportCorners => new()
    {
        // viewport corner, its camera-space x and y at depth 1 in units of tan(fov / 2)
        { new(0, 1), new(-1, 1) }, { new(1, 1), new(1, 1) }, { new(0, 0), new(-1, -1) }, { new(1, 0), new(1, -1) },
        { new(0.5f, 0.5f), new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(ViewportCorners))]
    public void Viewport_corners_span_the_view_at_each_depth(Vector2 corner, Vector2 unit)
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 800, ScreenHeight = 400 });
        var camera = MakeCamera(new(0, 1, -10), new(0, 180, 0));
        // The 800 x 400 screen has an aspect of 2, hence the factor 2 on x below. For corner (1,
        // 1) at depth 10 the offset from the camera is about (-11.55, 5.77, -10).
        foreach (var depth in new[] { 0.5f, 10f, 250f })
        {
            // Turned round, the camera's right is world -x and its forward world -z.
            var expected = new Vector3(0, 1, -10) + new Vector3(-unit.X * depth * Tan30 * 2f, unit.Y * depth * Tan30, -depth);
            Near(expected, camera.ViewportToWorldPoint(new Vector3(corner, depth)));
            Near(new Vector3(corner, depth), camera.WorldToViewportPoint(expected));
        }
    }

    [Fact]
    public void Conversions_round_trip_for_perspective_and_orthographic_cameras_and_targets()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 640, ScreenHeight = 480 });
        var perspective = MakeCamera(new(3, -2, 7), new(25, 300, 15));
        perspective.FieldOfView = 45f;
        var orthographic = MakeCamera(new(-1, 4, 0), new(80, 10, 0), orthographic: true);
        orthographic.OrthographicSize = 3f;
        var targeted = MakeCamera(new(0, 0, -5), Vector3.Zero);
        // The texture's size replaces the screen's, so this camera's pixels run over 100 x 300
        // while the other two use 640 x 480.
        targeted.TargetTexture = new RenderTexture(100, 300);
        Assert.Equal(100f / 300f, targeted.Aspect, 5);

        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var random = new Random(7);
        foreach (var camera in new[] { perspective, orthographic, targeted })
        {
            for (int i = 0; i < 50; i++)
            {
                // Depths start at 0.5, which keeps them off 0, where a perspective camera has no
                // way back from world to screen.
                var screen = new Vector3(random.NextSingle() * camera.PixelWidth, random.NextSingle() * camera.PixelHeight, 0.5f + random.NextSingle() * 100f);
                var world = camera.ScreenToWorldPoint(screen);
                Near(screen, camera.WorldToScreenPoint(world), 1e-2f);
                Near(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)));
                // The ray through the point passes through the world point at that depth.
                var ray = camera.ScreenPointToRay(screen);
                // The ray starts on the near plane and not at the camera, so screen.Z can't serve
                // as the distance. Projecting onto the direction gives it, provided the direction
                // has unit length.
                var along = Vector3.Dot(world - ray.Origin, ray.Direction);
                Near(world, ray.GetPoint(along), 1e-2f);
            }
        }
    }

    [Fact]
    public void Screen_depth_is_measured_along_the_view_axis_and_rays_start_on_the_near_plane()
    {
        _ = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The depth is the z distance of 2, not the straight-line distance of about 2.45.
        Assert.Equal(2f, camera.WorldToScreenPoint(new Vector3(1, 1, 2)).Z, 4);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -2)).Z < 0, "a point behind the camera has a negative depth");

        var ray = camera.ScreenPointToRay(new Vector2(360, 640));
        Near(new Vector3(0, 0, camera.NearClipPlane), ray.Origin);
        Near(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_active_one_tagged_MainCamera()
    {
        _ = new Runtime();
        Assert.Null(Camera.Main);
        // An enabled camera without the tag is not taken as a fallback.
        new SceneObject("untagged").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var disabled = MakeCamera(Vector3.Zero, Vector3.Zero);
        disabled.Enabled = false;
        var inactive = MakeCamera(Vector3.Zero, Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        var later = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        // The next candidate takes over at once, with no frame stepped in between.
        EngineObject.DestroyImmediate(main.SceneObject);
        Assert.Same(later, Camera.Main);
    }

    [Fact]
    public void Renderers_report_whether_a_camera_drew_them_last_frame()
    {
        var runtime = new Runtime();
        MakeCamera(Vector3.Zero, Vector3.Zero);
        MeshRenderer At(Vector3 p)
        {
            var o = Primitives.Create(PrimitiveType.Cube);
            o.Transform.Position = p;
            return o.GetComponent<MeshRenderer>()!;
        }
        var ahead = At(new(0, 0, 5));
        var behind = At(new(0, 0, -5));
        // At depth 5 the view is only a few units wide, so x = 50 lies far outside it.
        var beside = At(new(50, 0, 5));
        var straddling = At(new(0, 0, 0.5f));
        // Inside the view's angle, so only the far plane can rule it out.
        var tooFar = At(new(0, 0, 2000));
        var hidden = At(new(0, 0, 6));
        hidden.SceneObject.SetActive(false);
        var disabled = At(new(0, 0, 7));
        disabled.Enabled = false;

        // Nothing has been drawn yet, so even a renderer in plain view reads as not visible.
        Assert.False(ahead.IsVisible);
        runtime.Step();
        Assert.Equal(
            new[] { true, false, false, true, false, false, false },
            new[] { ahead, behind, beside, straddling, tooFar, hidden, disabled }.Select(r => r.IsVisible).ToArray());

        ahead.Transform.Position = new Vector3(0, 0, -5);
        Assert.True(ahead.IsVisible, "the flag tells about the last frame drawn");
        runtime.Step();
        Assert.False(ahead.IsVisible);
    }

    /// <summary>Whether some of the box lies on the inner side of each of the view's six planes, from its corners in camera space.</summary>
    private static bool SeenByCorners(Camera camera, MeshRenderer r)
    {
        // System.Numerics multiplies row vectors from the left, so the local-to-world step has to
        // come first in the product.
        var toCamera = r.Transform.LocalToWorldMatrix * camera.WorldToCameraMatrix;
        var local = r.Mesh!.Bounds;
        // Each bit of i picks the minimum or maximum on one axis: i = 5 is binary 101 and gives
        // max X, min Y, max Z.
        var corners = Enumerable.Range(0, 8).Select(i => Vector3.Transform(new Vector3(
            (i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z), toCamera)).ToArray();
        float t = MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad / 2f);
        float hy = camera.Orthographic ? camera.OrthographicSize : t, hx = hy * camera.Aspect;
        // A perspective view widens in step with depth, while an orthographic one keeps its size,
        // so its factor stays 1.
        float Reach(Vector3 c) => camera.Orthographic ? 1f : c.Z;
        Func<Vector3, bool>[] outside =
        {
            c => c.Z < camera.NearClipPlane, c => c.Z > camera.FarClipPlane,
            c => c.X < -hx * Reach(c), c => c.X > hx * Reach(c), c => c.Y < -hy * Reach(c), c => c.Y > hy * Reach(c),
        };
        // A box is out of view only if all eight corners lie beyond the same plane. One that
        // passes a corner of the view can thus count as seen without touching it, and the engine's
        // culling is expected to give the same answer.
        return outside.All(plane => !corners.All(plane));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Culling_keeps_what_lies_in_view_as_things_and_the_camera_move(bool orthographic)
    {
        var runtime = new Runtime(new RuntimeOptions { ScreenWidth = 720, ScreenHeight = 1280 });
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        camera.Orthographic = orthographic;
        camera.FarClipPlane = 40f;
        var random = new Random(orthographic ? 2 : 1);
        var parent = new SceneObject("parent");
        var renderers = Enumerable.Range(0, 400).Select(i =>
        {
            var o = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Quad);
            // One renderer in five hangs under the parent, 80 in all. The parent is set before the
            // local values, which are therefore relative to it.
            if (i % 5 == 0) o.Transform.SetParent(parent.Transform);
            // Depths run from -5 to 45 with the far plane at 40, so some boxes fall behind the
            // camera and some beyond the view.
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 40 - 20, random.NextSingle() * 50 - 5);
            o.Transform.LocalRotation = Rotations.Euler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            o.Transform.LocalScale = new Vector3(0.2f + random.NextSingle() * 4, 0.2f + random.NextSingle() * 4, 0.2f + random.NextSingle() * 2);
            return o.GetComponent<MeshRenderer>()!;
        }).ToList();
        // Steps first, because the flags describe the last frame drawn. The last two assertions
        // keep the comparison from passing on a scene that is wholly seen or wholly hidden.
        void Check()
        {
            runtime.Step();
            var wrong = renderers.Where(r => r.IsVisible != SeenByCorners(camera, r)).ToList();
            Assert.True(wrong.Count == 0, $"{wrong.Count} culled wrongly, first at {wrong.FirstOrDefault()?.Transform.Position}");
            Assert.Contains(renderers, r => r.IsVisible);
            Assert.Contains(renderers, r => !r.IsVisible);
        }

        Check();
        // Moves the 80 children without touching their own transforms, so their culling has to
        // follow a change made to an ancestor.
        parent.Transform.Position = new Vector3(3, -2, 6);
        parent.Transform.Rotate(0, 30, 10);
        // Ten of these fifty are also children of the parent, so they have moved in both ways
        // before the next check.
        foreach (var r in renderers.Take(50)) r.Transform.Position += new Vector3(2, 1, -3);
        Check();
        // Now the objects stay put and only the view changes.
        camera.Transform.Position = new Vector3(1, 2, -3);
        camera.Transform.Rotation = Rotations.Euler(10, -20, 5);
        Check();
    }
}
