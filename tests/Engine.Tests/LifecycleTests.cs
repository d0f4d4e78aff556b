/*
 * Checks the order in which behaviours get their lifecycle steps, using Recorder components that
 * write "label:step" entries to a shared journal. Make builds one object with one recorder, and a
 * test then steps the runtime or changes flags and compares the journal. Clearing the journal
 * part-way limits a comparison to what follows.
 */
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class LifecycleTests
{
    private static Recorder Make(Runtime rt, List<string> journal, string label, bool active = true)
    {
        var o = new SceneObject(label);
        // Has to come before AddComponent, which would otherwise run Awake and OnEnable right
        // away.
        if (!active) o.SetActive(false);
        Recorder.Shared = journal;
        return o.AddComponent<Recorder>();
    }

    [Fact]
    public void Steps_run_in_order_across_frames_and_destroy()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        var r = Make(rt, journal, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);

        rt.Step();
        // The second frame shows that Start runs only once, while Update and LateUpdate repeat.
        rt.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" }, journal);

        journal.Clear();
        EngineObject.Destroy(r.SceneObject);
        Assert.Empty(journal);
        rt.Step();
        // Absent from the destroy call on: no more steps, only the end steps at the end of the frame.
        Assert.Equal(new[] { "a:OnDisable", "a:OnDestroy" }, journal);
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_disabled_behaviour_does_not_update()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        var r = Make(rt, journal, "a", active: false);
        rt.Step();
        Assert.Empty(journal);

        // Awake and OnEnable run inside this call and don't wait for the next step.
        r.SceneObject.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);

        // Switched off before its first frame, so Start is held back until the first frame in
        // which the behaviour is enabled.
        r.Enabled = false;
        rt.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable" }, journal);

        r.Enabled = true;
        rt.Step();
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_but_not_those_already_inactive()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        var parent = Make(rt, journal, "p");
        var child = Make(rt, journal, "c");
        // Inactive by its own flag, so switching the parent off and on again brings it no steps.
        var sleeper = Make(rt, journal, "s", active: false);
        child.Transform.SetParent(parent.Transform);
        sleeper.Transform.SetParent(parent.Transform);
        journal.Clear();

        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "p:OnDisable", "c:OnDisable" }, journal);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // The parent's state shows in ActiveInHierarchy only; the child's own flag is left alone,
        // so it comes back with the parent.
        Assert.True(child.SceneObject.ActiveSelf);

        journal.Clear();
        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "p:OnEnable", "c:OnEnable" }, journal);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_frame_goes_on()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        var bad = Make(rt, journal, "bad");
        // This object comes before the good one, so its exception would cut off the other's Update
        // if it ended the frame. Its own LateUpdate still runs in both frames.
        bad.ThrowInUpdate = true;
        Make(rt, journal, "good");
        using var log = Log.Capture();

        rt.Step();
        rt.Step();

        Assert.Equal(2, journal.Count(j => j == "good:Update"));
        Assert.Equal(2, journal.Count(j => j == "bad:LateUpdate"));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Pause_and_resume_reach_active_behaviours_only()
    {
        var rt = new Runtime();
        var journal = new List<string>();
        Make(rt, journal, "on");
        Make(rt, journal, "off", active: false);
        journal.Clear();

        rt.SetPaused(true);
        // Pausing while already paused changes nothing, so the journal gets a single Pause entry.
        rt.SetPaused(true);
        rt.SetPaused(false);
        Assert.Equal(new[] { "on:Pause", "on:Resume" }, journal);
    }
}
