/*
 * Covers the two things a runtime defers to its next frame: messages posted to objects by name,
 * and scene changes. The tests queue work with Post, LoadScene or UnloadSceneAsync, check that
 * nothing has happened yet, then call Step and look at the outcome. Receiver and DerivedReceiver
 * note what reaches them, and a log capture shows what was turned away. Objects convert to bool,
 * so asserting on one asks whether it is still alive.
 */
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class MessageAndSceneTests
{
    /// <summary>
    /// Offers one method of each shape that matters to delivery: one string, no argument,
    /// overloaded, two arguments, generic, a non-string argument, property accessors and one that
    /// throws.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Static, so it outlives scene loads and is shared by every Receiver in the process.
        /// </summary>
        public static readonly List<string> Survivors = new();
        public readonly List<string> Got = new();

        /// <summary>
        /// The frame number goes into the entry so that a test can tell when the message was
        /// delivered, not just that it was.
        /// </summary>
        public void Hello(string arg) => Got.Add($"{arg}@{Time.FrameCount}");

        public void Fails(string arg) => throw new InvalidOperationException("receiver broke on " + arg);

        public void TwoArgs(string a, string b) => Got.Add(a + b);

        public void Bare() => Got.Add($"bare@{Time.FrameCount}");

        public void Both() => Got.Add("both without text");

        public void Both(string arg) => Got.Add("both " + arg);

        public string Label { get; set; } = "";

        public void Generic<T>(string arg) => Got.Add(arg);

        public void Number(int n) => Got.Add(n.ToString());

        public override string ToString() => "receiver";
    }

    /// <summary>A module behaviour whose methods come from a module base class.</summary>
    public sealed class DerivedReceiver : BaseReceiver;

    public class BaseReceiver : Behaviour
    {
        public readonly List<string> Got = new();

        public void FromBase(string arg) => Got.Add(arg);
    }

    [Fact]
    public void Messages_arrive_at_the_start_of_the_next_frame_in_order()
    {
        var rt = new Runtime();
        var r = new SceneObject("ViewManager").AddComponent<Receiver>();
        rt.Messages.Post("ViewManager", "Hello", "one");
        rt.Messages.Post("ViewManager", "Hello", "two");
        // Post only queues; the calls run inside Step, which is frame 1 for a new runtime.
        Assert.Empty(r.Got);
        rt.Step();
        Assert.Equal(new[] { "one@1", "two@1" }, r.Got);
    }

    [Fact]
    public void Undeliverable_and_failing_messages_are_logged_and_later_ones_still_run()
    {
        var rt = new Runtime();
        var r = new SceneObject("target").AddComponent<Receiver>();
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        using var log = Log.Capture();

        // Each of the first five posts fails for its own reason: no such object, an inactive
        // object, no such method, two parameters, and a method that throws. That gives the five
        // errors counted below, and the sixth post must still arrive.
        rt.Messages.Post("nobody", "Hello", "x");
        rt.Messages.Post("hidden", "Hello", "x");
        rt.Messages.Post("target", "Missing", "x");
        rt.Messages.Post("target", "TwoArgs", "x");
        rt.Messages.Post("target", "Fails", "x");
        rt.Messages.Post("target", "Hello", "after");
        rt.Step();

        Assert.Equal(new[] { "after@1" }, r.Got);
        var errors = log.Errors.ToList();
        Assert.Equal(5, errors.Count);
        Assert.Contains(errors, e => e.Contains("receiver broke on x"));
    }

    [Fact]
    public void Only_message_methods_of_the_programs_behaviours_are_reachable()
    {
        var rt = new Runtime();
        var target = new SceneObject("target");
        target.Tag = "before";
        var r = target.AddComponent<Receiver>();
        var derived = target.AddComponent<DerivedReceiver>();
        using var log = Log.Capture();

        // These 18 names cover property accessors, engine and lifecycle methods, members of
        // object, a generic method and one taking an int. Each must be refused with its own "has
        // no receiver" error, so the count below has to change with this list.
        foreach (var method in new[]
        {
            "set_Name", "set_Tag", "set_Label", "get_Label", "CompareTag", "set_Enabled", "Destroy", "Update", "Awake",
            "OnDestroy", "ToString", "GetHashCode", "Equals", "GetType", "Generic", "Number", "GetComponent", "MemberwiseClone",
        })
            rt.Messages.Post("target", method, "changed");
        // A method without parameters is still called and the text is dropped.
        rt.Messages.Post("target", "Bare", "ignored");
        // When both overloads exist, the one taking the text wins, so only "both text" is noted.
        rt.Messages.Post("target", "Both", "text");
        // Receiver has no such method; DerivedReceiver inherits it from BaseReceiver, and
        // inherited methods count as long as they come from a behaviour of the program.
        rt.Messages.Post("target", "FromBase", "inherited");
        rt.Step();

        // Had any setter been reached, one of these would read "changed".
        Assert.Equal(("target", "before", ""), (target.Name, target.Tag, r.Label));
        Assert.True(target.ActiveSelf);
        Assert.Equal(new[] { "bare@1", "both text" }, r.Got);
        Assert.Equal(new[] { "inherited" }, derived.Got);
        Assert.Equal(18, log.Errors.Count(e => e.Contains("has no receiver")));
    }

    [Fact]
    public void A_message_goes_to_an_object_by_its_name_never_by_a_path()
    {
        var rt = new Runtime();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child").AddComponent<Receiver>();
        child.Transform.SetParent(parent.Transform);
        // The slash is part of this object's name, so "a/b" must match it as a whole and not be
        // split into parent and child.
        var slashed = new SceneObject("a/b").AddComponent<Receiver>();
        using var log = Log.Capture();

        rt.Messages.Post("parent/child", "Hello", "by path");
        rt.Messages.Post("/child", "Hello", "by path");
        rt.Messages.Post("a/b", "Hello", "by name");
        rt.Messages.Post("child", "Hello", "by name");
        rt.Step();

        Assert.Equal(new[] { "by name@1" }, child.Got);
        Assert.Equal(new[] { "by name@1" }, slashed.Got);
        // The two path-like posts find nothing, although an object called child exists under
        // parent.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("no active object named")));
    }

    [Fact]
    public void Loading_a_scene_replaces_every_open_object_and_static_state_survives()
    {
        var rt = new Runtime();
        SceneManager.Register("first-test-scene", _ => new SceneObject("from first").AddComponent<Receiver>());
        SceneManager.Register("second-test-scene", _ => new SceneObject("from second"));
        rt.Scenes.LoadNow("first-test-scene");
        // Made outside any scene's builder, yet it goes with the open scene; only the keeper,
        // marked below, stays.
        var stray = new SceneObject("stray");
        var keeper = new SceneObject("keeper");
        SceneManager.DontDestroyOnLoad(keeper);
        Receiver.Survivors.Add("kept");

        SceneManager.LoadScene("second-test-scene");
        // LoadScene only asks for the change; the old scene remains active until Step carries it
        // out.
        Assert.Equal("first-test-scene", SceneManager.ActiveSceneName);
        rt.Step();

        Assert.Equal("second-test-scene", SceneManager.ActiveSceneName);
        Assert.False(stray);
        Assert.Null(SceneObject.Find("from first"));
        Assert.NotNull(SceneObject.Find("from second"));
        Assert.True(keeper);
        Assert.Contains("kept", Receiver.Survivors);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        var rt = new Runtime();
        var o = new SceneObject("o");
        using var log = Log.Capture();
        SceneManager.LoadScene("no-such-scene");
        rt.Step();
        // The failed load must not have cleared the open objects before finding out that the name
        // is unknown.
        Assert.True(o);
        Assert.Contains(log.Errors, e => e.Contains("no-such-scene"));
    }

    [Fact]
    public async Task Unloading_in_the_background_completes_after_the_frame()
    {
        var rt = new Runtime();
        SceneManager.Register("unload-test-scene", _ => new SceneObject("inside"));
        rt.Scenes.LoadNow("unload-test-scene");
        var task = SceneManager.UnloadSceneAsync("unload-test-scene");
        // The unload waits for the frame, so awaiting the task before Step would hang the test.
        Assert.False(task.IsCompleted);
        rt.Step();
        await task;
        Assert.Empty(rt.AllObjects);
    }
}
