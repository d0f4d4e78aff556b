/*
 * Pins down the rotation convention, the conversion to and from Euler angles, path lookup,
 * parenting and the world matrices of Transform. Rotations are judged either by where they carry a
 * known vector, using Near, or by the angle left between two quaternions, using AngleBetween,
 * since different Euler angles can name one rotation. Composed recomputes a world matrix from
 * local poses alone, as a reference for the kept ones. Tests that need scene objects create a
 * Runtime first; those on Rotations alone do not.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class TransformTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Fails on NaN as well, because a comparison with NaN is false. Callers comparing angles in
    /// degrees pass the wider 0.01.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The last three rows settle the order of turns, since the reverse order gives another result.
    /// For "pitch then yaw", +y goes to +z and then to +x; yaw first would leave +y alone and pitch
    /// would end at +z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> KnownRotations => new()
    {
        // name, Euler degrees (x pitch, y yaw, z roll), a local vector, its world image
        { "yaw +90 turns forward to right", new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { "yaw +90 turns right to back", new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { "pitch +90 turns up to forward", new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { "pitch +90 turns forward to down", new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { "roll +90 turns right to up", new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // roll is applied first, then pitch, then yaw
        { "roll then yaw", new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { "pitch then yaw", new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { "roll then pitch", new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(KnownRotations))]
    public void Euler_rotations_match_the_convention(string name, Vector3 euler, Vector3 local, Vector3 world)
    {
        // The name only labels the case in the test results.
        _ = name;
        _ = new Runtime();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = euler;
        // The same vector goes through the transform and through the bare quaternion, so both have
        // to follow one convention.
        Near(world, t.TransformDirection(local));
        Near(world, Vector3.Transform(local, Rotations.Euler(euler)));
    }

    /// <summary>
    /// The pitches stay within 90 degrees of level. A pitch of 100 is the same rotation as 80 with
    /// yaw and roll each turned by 180, so it could not be expected to come back as the same three
    /// numbers.
    /// </summary>
    public static TheoryData<Vector3> EulerRoundTrips => new()
    {
        new Vector3(0, 0, 0), new Vector3(10, 20, 30), new Vector3(350, 5, 0), new Vector3(45, 270, 180), new Vector3(80, 135, 300), new Vector3(0, 359.5f, 0),
    };

    [Theory]
    [MemberData(nameof(EulerRoundTrips))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 euler)
    {
        var back = Rotations.ToEuler(Rotations.Euler(euler));
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        Assert.True(Rotations.Angle(Rotations.Euler(euler), Rotations.Euler(back)) < 0.01f);
        // Compares the numbers themselves, stricter than the rotation check above: 359.99 in place
        // of 0 would fail here though the rotation is almost the same.
        Near(euler, back, 0.01f);
    }

    /// <summary>
    /// Pitches exactly at, just before and just past straight down (90) and straight up (270), with
    /// -89.9 as another way to write 270.1.
    /// </summary>
    public static TheoryData<Vector3> NearGimbalLock => new()
    {
        new Vector3(89.8f, 30, 20), new Vector3(90, 30, 20), new Vector3(89.99f, 30, 20), new Vector3(89.999f, 200, 140), new Vector3(90.2f, 30, 20),
        new Vector3(270.2f, 45, 10), new Vector3(269.8f, 300, 75), new Vector3(-89.9f, 10, 350), new Vector3(270, 0, 90), new Vector3(89.74f, 0, 0),
    };

    [Theory]
    [MemberData(nameof(NearGimbalLock))]
    public void Angles_near_straight_up_or_down_read_back_as_the_same_rotation(Vector3 euler)
    {
        var rotation = Rotations.Euler(euler);
        var back = Rotations.ToEuler(rotation);
        // Compares rotations and not angles, because 90.2, 30, 20 may properly read back as 89.8,
        // 210, 200.
        Assert.True(AngleBetween(rotation, Rotations.Euler(back)) < 0.01, $"{euler} read back as {back}");
    }

    [Theory]
    [InlineData("arm", "arm")]
    [InlineData("arm/hand", "hand")]
    [InlineData("/arm//hand/", "hand")]
    [InlineData("", "body")]
    [InlineData("hand", null)]
    [InlineData("arm/hand/finger", null)]
    [InlineData("arm/gone", null)]
    public void Find_walks_a_path_of_living_child_names(string path, string? found)
    {
        var rt = new Runtime();
        var body = new SceneObject("body");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(body.Transform);
        new SceneObject("hand").Transform.SetParent(arm.Transform);
        var gone = new SceneObject("gone");
        gone.Transform.SetParent(arm.Transform);
        EngineObject.Destroy(gone);
        // Looked up once straight after Destroy and again after a frame: the destroyed child must
        // be absent at both times.
        Assert.Equal(found, body.Transform.Find(path)?.SceneObject.Name);
        rt.Step();
        Assert.Equal(found, body.Transform.Find(path)?.SceneObject.Name);
    }

    [Fact]
    public void Only_a_pitch_of_exactly_90_folds_roll_into_yaw()
    {
        Near(new Vector3(89.8f, 30, 20), Rotations.ToEuler(Rotations.Euler(89.8f, 30, 20)), 0.01f);
        // At exactly 90, yaw and roll turn about the same axis and only their difference matters:
        // 30 - 20 is returned as yaw 10 with roll 0. At 89.8, above, all three angles are still
        // recovered.
        Near(new Vector3(90, 10, 0), Rotations.ToEuler(Rotations.Euler(90, 30, 20)), 0.01f);
    }

    [Fact]
    public void Any_rotation_reads_back_as_angles_that_compose_to_it()
    {
        // The fixed seed repeats the same sequence on every run with the same library, so a
        // failure can be reproduced.
        var random = new Random(11);
        for (int i = 0; i < 20000; i++)
        {
            // Half of the cases lie within a degree of the lock, where reading back is hardest.
            float pitch = i % 2 == 0 ? random.NextSingle() * 360f : (random.Next(2) == 0 ? 90f : 270f) + (random.NextSingle() - 0.5f) * 2f;
            var rotation = Rotations.Euler(pitch, random.NextSingle() * 360f, random.NextSingle() * 360f);
            var back = Rotations.ToEuler(rotation);
            Assert.True(AngleBetween(rotation, Rotations.Euler(back)) < 0.01, $"{rotation} read back as {back}");
        }
    }

    /// <summary>The angle between two rotations in degrees, in double precision, which tells apart far less than 0.01°.</summary>
    private static double AngleBetween(Quaternion a, Quaternion b)
    {
        // The turn that leads from a to b. Normalizing removes the drift in length that float
        // products leave.
        var d = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        // The length of the vector part is the sine of half the angle, and W is its cosine.
        double vector = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        // Atan2 stays exact for tiny angles. Going by W alone would not: at 0.01 degrees it
        // differs from 1 by about 4e-9, less than a float can show. Abs is needed because a
        // quaternion and its negative are the same rotation.
        return 2.0 * Math.Atan2(vector, Math.Abs((double)d.W)) * 180.0 / Math.PI;
    }

    [Fact]
    public void Negative_angles_read_back_wrapped()
    {
        Near(new Vector3(0, 270, 0), Rotations.ToEuler(Rotations.Euler(0, -90, 0)), 0.01f);
        Near(new Vector3(0, 0, 0), Rotations.ToEuler(Rotations.Euler(0, 360, 0)), 0.01f);
    }

    public static TheoryData<Vector3, Vector3, Vector3> LookAts => new()
    {
        // from, target, expected forward; up stays as close to +y as it can
        { Vector3.Zero, new(0, 0, 5), Vector3.UnitZ },
        { Vector3.Zero, new(3, 0, 0), Vector3.UnitX },
        { new(1, 1, 1), new(1, 1, -4), -Vector3.UnitZ },
        { Vector3.Zero, new(1, 1, 0), Vector3.Normalize(new(1, 1, 0)) },
        { Vector3.Zero, new(0, 10, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(LookAts))]
    public void LookAt_turns_forward_to_the_target_and_keeps_world_up(Vector3 from, Vector3 target, Vector3 forward)
    {
        _ = new Runtime();
        var t = new SceneObject("t").Transform;
        // Set before LookAt, which turns toward the target as seen from the current position.
        t.Position = from;
        t.LookAt(target);
        Near(forward, t.Forward);
        // Looking straight up leaves no level direction to prefer, so right and up are checked
        // only for the other targets.
        if (MathF.Abs(forward.Y) < 0.99f)
        {
            Assert.True(MathF.Abs(t.Right.Y) < Eps, "right stays level");
            Assert.True(t.Up.Y > 0f, "up points up");
        }
    }

    [Fact]
    public void Parenting_keeps_world_pose_or_local_pose_as_asked()
    {
        _ = new Runtime();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("kept").Transform;
        kept.Position = new Vector3(0, 0, 1);
        // To keep world scale 1 under a parent scaled by 2, the local scale has to become a half;
        // local position and rotation are adjusted in the same way.
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(0, 0, 1), kept.Position);
        Near(Vector3.One, kept.LossyScale);

        var local = new SceneObject("local").Transform;
        local.LocalPosition = new Vector3(0, 0, 1);
        local.SetParent(parent, worldPositionStays: false);
        // scaled by 2, turned by yaw 90 (forward becomes right), moved by the parent's position
        Near(new Vector3(3, 2, 3), local.Position);
        Near(local.LocalPosition, parent.InverseTransformPoint(local.Position));
        // A direction is only turned and keeps length 1. TransformVector, checked last, also
        // applies the scale and gives length 2. Neither adds the parent's position.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
    }

    [Fact]
    public void Rotate_in_self_and_world_space_differ_under_a_tilt()
    {
        _ = new Runtime();
        var self = new SceneObject("s").Transform;
        var world = new SceneObject("w").Transform;
        self.EulerAngles = world.EulerAngles = new Vector3(0, 0, 90);
        // A turn in self space acts before the roll already there: forward goes to +x, and the
        // roll carries that to +y. In world space it acts after the roll, which leaves forward
        // alone, so forward ends at +x.
        self.Rotate(new Vector3(0, 90, 0), Space.Self);
        world.Rotate(new Vector3(0, 90, 0), Space.World);
        // rolled 90: local up is world -x. Turning about local up swings forward toward +y... about world up toward +x.
        Near(Vector3.UnitX, world.Forward);
        Near(new Vector3(0, 1, 0), self.Forward);
    }

    /// <summary>The world matrix composed afresh from the local poses up the chain, with nothing kept.</summary>
    private static Matrix4x4 Composed(Transform t)
    {
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotation, then
        // translation, and after that the parent's matrix. Another order would let scale or
        // rotation distort the position.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is { } parent ? m * Composed(parent) : m;
    }

    [Fact]
    public void Kept_world_matrices_follow_every_change_above_them()
    {
        _ = new Runtime();
        var root = new SceneObject("root").Transform;
        var arm = new SceneObject("arm").Transform;
        var hand = new SceneObject("hand").Transform;
        var other = new SceneObject("other").Transform;
        arm.SetParent(root, false);
        hand.SetParent(arm, false);
        arm.LocalPosition = new Vector3(0, 1, 0);
        hand.LocalPosition = new Vector3(0, 0, 2);
        other.Position = new Vector3(5, 0, 0);
        var canvas = new SceneObject("canvas", typeof(Vantle.Engine.UI.Canvas)).Transform;
        // The cast holds because an object made with an Image has a RectTransform as its
        // transform.
        var panel = (Vantle.Engine.UI.RectTransform)new SceneObject("panel", typeof(Vantle.Engine.UI.Image)).Transform;
        panel.SetParent(canvas, false);
        var onPanel = new SceneObject("on panel").Transform;
        onPanel.SetParent(panel, false);
        // A plain transform below a rectangle, so changes in layout must also reach children that
        // are not rectangles.
        onPanel.LocalPosition = new Vector3(1, 1, 0);
        var all = new[] { root, arm, hand, other, canvas, panel, onPanel };

        // The changes pile up and their order matters: arm goes under other, back under root, then
        // to the top level with no parent. Each step starts from the pose the previous one left.
        var changes = new (string What, Action Change)[]
        {
            ("the root moves", () => root.Position = new Vector3(1, 2, 3)),
            ("the root turns", () => root.Rotate(0, 45, 0)),
            ("the middle scales", () => arm.LocalScale = new Vector3(2, 1, 3)),
            ("the leaf moves in world space", () => hand.Position = new Vector3(-1, 0, 4)),
            ("the middle moves under another parent, keeping its world pose", () => arm.SetParent(other, true)),
            ("the middle moves under another parent, keeping its local pose", () => arm.SetParent(root, false)),
            ("the middle leaves for the root", () => arm.SetParent(null, true)),
            ("a layout moves a rectangle", () => panel.AnchoredPosition = new Vector2(40, -20)),
            ("a rectangle turns", () => panel.LocalRotation = Rotations.Euler(0, 0, 30)),
        };
        // Reads every matrix once so that there is a kept value to go stale. Without this, the
        // first change could pass just because nothing had been computed yet.
        foreach (var t in all) _ = t.LocalToWorldMatrix;
        foreach (var (what, change) in changes)
        {
            change();
            foreach (var t in all)
            {
                // All seven are checked after each change, including those it should not touch.
                var expected = Composed(t);
                var actual = t.LocalToWorldMatrix;
                // Runs through the 4 by 4 matrix in one loop: i = 7 is row 1, column 3.
                for (int i = 0; i < 16; i++)
                    Assert.True(MathF.Abs(expected[i / 4, i % 4] - actual[i / 4, i % 4]) < Eps, $"after {what}: {t.SceneObject.Name} has {actual}, expected {expected}");
            }
        }
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        _ = new Runtime();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // The first link has to exist for the second call to close a loop. Such a loop would make
        // any walk up the parents, like the one in Composed, run forever.
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
