using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class MessageAndSceneTests
{
    public sealed class Receiver : Behaviour
    {
        public static readonly List<string> Survivors = new();
        public readonly List<string> Got = new();

        public void Hello(string arg) => Got.Add($"{arg}@{Time.FrameCount}");

        public void Fails(string arg) => throw new InvalidOperationException("receiver broke on " + arg);

        public void TwoArgs(string a, string b) => Got.Add(a + b);
    }

    [Fact]
    public void Messages_arrive_at_the_start_of_the_next_frame_in_order()
    {
        var rt = new Runtime();
        var r = new SceneObject("ViewManager").AddComponent<Receiver>();
        rt.Messages.Post("ViewManager", "Hello", "one");
        rt.Messages.Post("ViewManager", "Hello", "two");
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
    public void Loading_a_scene_replaces_every_open_object_and_static_state_survives()
    {
        var rt = new Runtime();
        SceneManager.Register("first-test-scene", _ => new SceneObject("from first").AddComponent<Receiver>());
        SceneManager.Register("second-test-scene", _ => new SceneObject("from second"));
        rt.Scenes.LoadNow("first-test-scene");
        var stray = new SceneObject("stray");
        var keeper = new SceneObject("keeper");
        SceneManager.DontDestroyOnLoad(keeper);
        Receiver.Survivors.Add("kept");

        SceneManager.LoadScene("second-test-scene");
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
        Assert.False(task.IsCompleted);
        rt.Step();
        await task;
        Assert.Empty(rt.AllObjects);
    }
}
