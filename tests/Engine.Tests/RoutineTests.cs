/*
 * Checks when coroutines started on a behaviour take their steps, and how they end. Tests build a
 * runtime and a host through Setup, start one of the iterator methods below with StartRoutine,
 * advance frames with Step or RunFrames, and compare the journal that the iterators write into.
 * Entries carry Time.FrameCount where timing matters, so a journal shows both order and frame. A
 * runtime has to exist before the scene objects, because they are created without being handed
 * one.
 */
using System.Collections;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Writes its own Update and LateUpdate into Journal; passing that same list to Steps
    /// interleaves routine steps with them, which is how their order within a frame is proved.
    /// </summary>
    private sealed class Host : Behaviour
    {
        public readonly List<string> Journal = new();

        protected override void Update() => Journal.Add($"update {Time.FrameCount}");

        protected override void LateUpdate() => Journal.Add($"late {Time.FrameCount}");
    }

    private static (Runtime rt, Host host) Setup(double frameTime = 0.1)
    {
        var rt = new Runtime(new RuntimeOptions { FixedFrameTime = frameTime });
        var host = new SceneObject("host").AddComponent<Host>();
        return (rt, host);
    }

    /// <summary>
    /// Gives one more entry than there are waits: step0 comes before the first yield, and step i+1
    /// once waits[i] is over. A lone null literal would bind to the array itself and fail on
    /// Length, so a single null wait is passed as an object variable or inside an explicit array.
    /// </summary>
    private static IEnumerator Steps(List<string> journal, params object?[] waits)
    {
        journal.Add($"step0 {Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"step{i + 1} {Time.FrameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_start_and_next_steps_follow_updates()
    {
        var (rt, host) = Setup();
        rt.Step();
        // The routine starts after frame 1 has finished, so step0 lands behind "late 1" without
        // waiting for another frame. Its later steps fall between update and late update.
        host.StartRoutine(Steps(host.Journal, null, null));
        Assert.Equal("step0 1", host.Journal.Last());

        rt.Step();
        rt.Step();
        Assert.Equal(new[] { "update 1", "late 1", "step0 1", "update 2", "step1 2", "late 2", "update 3", "step2 3", "late 3" }, host.Journal);
    }

    /// <summary>
    /// For the timed rows, 0.1 + 0.25 = 0.35 is first reached at time 0.4, which is frame 4. The
    /// 0.3 row also has to give frame 4, although 0.3f is slightly more than 0.3 once widened to
    /// double. A wait of zero still costs one frame.
    /// </summary>
    public static TheoryData<string, object, int> Waits => new()
    {
        // a routine started at frame 1 (time 0.1) resumes at the frame given
        { "one frame", null!, 2 },
        { "three frames", Wait.Frames(3), 4 },
        { "0.25 s at 0.1 s a frame", Wait.Seconds(0.25f), 4 },
        { "exactly 0.3 s", Wait.Seconds(0.3f), 4 },
        { "zero seconds", Wait.Seconds(0f), 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frame(string name, object wait, int frame)
    {
        _ = name;
        var (rt, host) = Setup();
        rt.Step();
        var journal = new List<string>();
        host.StartRoutine(Steps(journal, wait));
        // Six frames run past the latest expected resume at frame 4, so a late step shows up with
        // its wrong frame number instead of just missing.
        rt.RunFrames(6);
        Assert.Equal(new[] { "step0 1", $"step1 {frame}" }, journal);
    }

    [Fact]
    public void Predicate_task_end_of_frame_and_nested_waits()
    {
        var (rt, host) = Setup();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var journal = new List<string>();
        rt.Rendering += () => journal.Add($"render {Time.FrameCount}");
        // The predicate holds from frame 3 and the task from frame 5. The end-of-frame wait then
        // resumes after "render 5", and the nested routine takes its step0 at once in that same
        // frame. In frame 6 the nested routine ends with step1, and the outer one goes on to step4
        // without losing a frame.
        host.StartRoutine(Steps(journal, Wait.Until(() => flag), tcs.Task, Wait.EndOfFrame, Steps(journal, new object?[] { null })));
        rt.RunFrames(2);
        flag = true;
        rt.Step();
        rt.Step();
        tcs.SetResult();
        rt.Step();
        rt.Step();

        Assert.Equal(new[]
        {
            "step0 0", "render 1", "render 2", "step1 3", "render 3", "render 4", "step2 5", "render 5",
            "step3 5", "step0 5", "step1 6", "step4 6", "render 6",
        }, journal.Where(j => !j.StartsWith("update")));
    }

    [Fact]
    public void Stopping_and_deactivating_end_routines_but_disabling_does_not()
    {
        var (rt, host) = Setup();
        var journal = new List<string>();
        var forever = Forever(journal);
        var r = host.StartRoutine(forever);
        rt.Step();
        host.Enabled = false;
        rt.Step();
        // Three ticks: one inside StartRoutine, one in the first frame, and one in the frame run
        // while the host was disabled.
        Assert.Equal(3, journal.Count);
        host.StopRoutine(r);
        rt.Step();
        Assert.Equal(3, journal.Count);
        Assert.False(r.IsRunning);

        host.Enabled = true;
        var again = host.StartRoutine(Forever(journal));
        host.SceneObject.SetActive(false);
        rt.Step();
        Assert.False(again.IsRunning);
        // Only the tick made inside the second StartRoutine is added; the inactive object's
        // routine gets none in the following frame.
        Assert.Equal(4, journal.Count);
    }

    private sealed class Destroyer : Behaviour
    {
        public EngineObject? Target;
        public int AtFrame;

        protected override void Update()
        {
            // Destroys during Update, before routines waiting on null or on the end of the frame
            // would resume in that frame.
            if (Time.FrameCount == AtFrame) Destroy(Target);
        }
    }

    [Theory]
    [InlineData("owner", false)]
    [InlineData("object", false)]
    [InlineData("parent", false)]
    [InlineData("owner", true)]
    [InlineData("object", true)]
    public void A_routine_takes_no_step_once_its_owner_is_destroyed(string destroyed, bool atEndOfFrame)
    {
        var (rt, host) = Setup();
        var parent = new SceneObject("parent");
        host.Transform.SetParent(parent.Transform);
        var journal = new List<string>();
        // Starts at frame 0, so ticks 0, 1 and 2 are written before the destroyer acts in frame 3.
        // Tick 3 must already be missing, for both kinds of wait.
        var routine = host.StartRoutine(Ticks(journal, atEndOfFrame ? Wait.EndOfFrame : null));
        var destroyer = new SceneObject("destroyer").AddComponent<Destroyer>();
        destroyer.AtFrame = 3;
        destroyer.Target = destroyed switch
        {
            "owner" => host,
            "object" => host.SceneObject,
            _ => parent,
        };
        rt.RunFrames(5);
        Assert.False(routine.IsRunning);
        Assert.DoesNotContain(journal, j => j is "tick 3" or "tick 4" or "tick 5");
        Assert.Contains("tick 2", journal);
        // The runtime must also drop the ended routine from its own collection, not just mark it
        // as stopped.
        Assert.Equal(0, rt.Routines.Count);
    }

    private static IEnumerator Ticks(List<string> journal, object? wait)
    {
        while (true)
        {
            journal.Add($"tick {Time.FrameCount}");
            yield return wait;
        }
    }

    private static IEnumerator Forever(List<string> journal)
    {
        while (true)
        {
            journal.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var (rt, host) = Setup();
        using var log = Log.Capture();
        // Nothing is thrown here, since Throws first yields null; the exception comes from the
        // resume inside Step. The second Step shows that the runtime still runs frames afterwards.
        var r = host.StartRoutine(Throws());
        rt.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(log.Errors, e => e.Contains("routine failed"));
        rt.Step();
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("bad step");
    }

    /// <summary>Ticks inside a try whose finally writes to the journal; its nested routine does the same one level down.</summary>
    private static IEnumerator Holding(List<string> journal, string name, bool nested = false, Action? midStep = null)
    {
        // An iterator suspended at a yield runs its finally only when it is disposed, so the "let
        // go" entries show that the runtime disposes what it ends. With nested set, the inner
        // routine never finishes, and the outer one therefore never ticks itself.
        try
        {
            if (nested) yield return Holding(journal, name + "/inner", midStep: midStep);
            while (true)
            {
                journal.Add($"{name} tick");
                midStep?.Invoke();
                yield return null;
            }
        }
        finally
        {
            journal.Add($"{name} let go");
        }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("deactivated")]
    [InlineData("owner destroyed")]
    [InlineData("object destroyed")]
    [InlineData("destroyed in its own step")]
    public void A_routine_ended_early_runs_its_finally_blocks_innermost_first_once(string how)
    {
        var (rt, host) = Setup();
        var journal = new List<string>();
        int ticks = 0;
        // The second tick happens inside rt.Step, so this row destroys the object while the
        // iterator is still executing. It has no case in the switch below because it is already
        // over by then.
        Action? midStep = how == "destroyed in its own step" ? () => { if (++ticks == 2) SceneObject.Destroy(host.SceneObject); } : null;
        var routine = host.StartRoutine(Holding(journal, "outer", nested: true, midStep));
        rt.Step();
        switch (how)
        {
            case "stopped": host.StopRoutine(routine); break;
            case "deactivated": host.SceneObject.SetActive(false); break;
            case "owner destroyed": SceneObject.Destroy(host); break;
            case "object destroyed": SceneObject.Destroy(host.SceneObject); break;
        }
        // Extra frames would expose a further tick or a second "let go".
        rt.RunFrames(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "outer/inner tick", "outer/inner tick", "outer/inner let go", "outer let go" }, journal);
    }

    [Fact]
    public void A_routine_that_finishes_or_throws_runs_each_finally_once()
    {
        var (rt, host) = Setup();
        var journal = new List<string>();
        host.StartRoutine(Finite(journal));
        using var log = Log.Capture();
        host.StartRoutine(ThrowsInside(journal));
        rt.RunFrames(4);
        // Both routines end in frame 1, and the remaining frames would reveal a finally run twice.
        // Sorting leaves the order between the two routines unasserted.
        Assert.Equal(new[] { "finite let go", "throwing let go" }, journal.Order());
    }

    private static IEnumerator Finite(List<string> journal)
    {
        try
        {
            yield return null;
        }
        finally
        {
            journal.Add("finite let go");
        }
    }

    private static IEnumerator ThrowsInside(List<string> journal)
    {
        try
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        finally
        {
            journal.Add("throwing let go");
        }
    }
}
