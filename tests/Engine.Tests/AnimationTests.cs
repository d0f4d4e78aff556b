/*
 * Checks clip playback by stepping a Runtime whole frames and reading the arm's local transform or
 * the playing flags. Rig gives the tests the same two-object scene and three clips, with the wrap
 * mode as the one choice. Each test creates its Runtime before calling Rig, because scene objects
 * are built without naming a runtime and only its frames advance the clips.
 */
using System.Numerics;

namespace Vantle.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Turns seconds into a number of frames, so it has to match the time a default Runtime
    /// advances in one step.
    /// </summary>
    private const float Frame = 1f / 60f;

    private static Quaternion Yaw(float degrees) => Rotations.Euler(0f, degrees, 0f);

    /// <summary>An object with a child "arm": "Turn" yaws the arm 0 to 90° over 1 s, "Lift" raises it 1 unit over 2 s, "Wave" rolls it.</summary>
    private static (Animation Animation, Transform Arm) Rig(WrapMode wrap = WrapMode.Loop)
    {
        var body = new SceneObject("body");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(body.Transform, false);
        var animation = body.AddComponent<Animation>();
        var turn = new AnimationClip("Turn") { WrapMode = wrap };
        turn.AddCurve(new TransformCurve("arm").WithRotation(new[] { 0f, 1f }, new[] { Yaw(0f), Yaw(90f) }));
        var lift = new AnimationClip("Lift") { WrapMode = wrap };
        lift.AddCurve(new TransformCurve("arm").WithPosition(new[] { 0f, 2f }, new[] { Vector3.Zero, Vector3.UnitY }));
        var wave = new AnimationClip("Wave") { WrapMode = wrap };
        // With step keys the arm stays at identity until the key at 1 s and then jumps to a 45°
        // roll.
        wave.AddCurve(new TransformCurve("arm").WithRotation(new[] { 0f, 1f }, new[] { Quaternion.Identity, Rotations.Euler(0f, 0f, 45f) }, KeyInterpolation.Step));
        animation.AddClip(turn, "Turn");
        animation.AddClip(lift, "Lift");
        animation.AddClip(wave, "Wave");
        return (animation, arm.Transform);
    }

    [Fact]
    public void Clips_keep_their_order_and_the_first_is_the_default()
    {
        var rt = new Runtime();
        var (animation, arm) = Rig();
        Assert.Equal(new[] { "Turn", "Lift", "Wave" }, animation.Select(s => s.Clip.Name));
        Assert.True(animation.Play());
        Assert.True(animation.IsPlayingClip("Turn"));
        // Thirty frames are 0.5 s, half of the turn from 0 to 90°, hence 45°.
        rt.RunFrames(30);
        Assert.Equal(45f, arm.LocalEulerAngles.Y, 0.5f);
    }

    [Fact]
    public void Playing_by_name_stops_the_other_clips_of_the_layer_and_an_unknown_name_changes_nothing()
    {
        var rt = new Runtime();
        var (animation, arm) = Rig();
        // On a layer of its own, Lift keeps playing when Turn or Wave is started.
        animation["Lift"]!.Layer = 1;
        animation.Play("Turn");
        animation.Play("Lift");
        Assert.True(animation.IsPlayingClip("Turn"));
        animation.Play("Wave");
        Assert.False(animation.IsPlayingClip("Turn"));
        Assert.True(animation.IsPlayingClip("Lift"));
        Assert.False(animation.Play("Jump"));
        Assert.True(animation.IsPlayingClip("Wave"));
        // Lift has run alone on its layer, so 60 frames are 1 s of its 2 s and raise the arm by
        // half a unit.
        rt.RunFrames(60);
        Assert.Equal(0.5f, arm.LocalPosition.Y, 0.02f);
    }

    /// <summary>
    /// At 1.25 s Loop has wrapped to 0.25 s, so the yaw is 0.25 * 90 = 22.5°. Once and ClampForever
    /// both leave the arm at 90°, but only ClampForever still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 22.5f, true)]
    [InlineData(WrapMode.Once, 1.25f, 90f, false)]
    [InlineData(WrapMode.ClampForever, 1.25f, 90f, true)]
    public void The_wrap_mode_decides_what_follows_the_last_key(WrapMode wrap, float seconds, float yaw, bool playing)
    {
        var rt = new Runtime();
        var (animation, arm) = Rig(wrap);
        animation.Play("Turn");
        // Rounded before the cast, because a quotient just below 75 would be cut to 74 frames.
        rt.RunFrames((int)MathF.Round(seconds / Frame));
        Assert.Equal(yaw, arm.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(playing, animation.IsPlayingClip("Turn"));
    }

    [Fact]
    public void Step_keys_hold_until_the_next_key()
    {
        var rt = new Runtime();
        // ClampForever matters here: 54 frames stop at 0.9 s, before the key, and 12 more reach
        // 1.1 s, where Loop would have wrapped back to identity.
        var (animation, arm) = Rig(WrapMode.ClampForever);
        animation.Play("Wave");
        rt.RunFrames(54);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        rt.RunFrames(12);
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 0.5f);
    }

    [Fact]
    public void A_copy_plays_its_own_states_on_its_own_transforms()
    {
        var rt = new Runtime();
        var (animation, arm) = Rig();
        // Given a component, Instantiate copies its object with the children and returns the
        // copy's matching component.
        var copy = EngineObject.Instantiate(animation);
        var copiedArm = copy.Transform.Find("arm")!;
        copy.Play("Lift");
        rt.RunFrames(60);
        Assert.False(animation.IsPlaying);
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        Assert.Equal(0.5f, copiedArm.LocalPosition.Y, 0.02f);
        // The clips are shared between the copies; only the playing states are separate.
        Assert.Same(animation.GetClip("Lift"), copy.GetClip("Lift"));
    }
}
