/*
 * Pins down what callers see when lists of objects, components or listeners are filled or walked
 * while the scene changes. The first two tests compare each list-filling find with its returning
 * twin; the rest make callbacks destroy, add, disable or send from inside a running walk and
 * compare the order of calls with a journal. Noter, Meddler, Chain and Remover are the behaviours
 * that cause or record those changes. Noter and Meddler share one static journal, so a test that
 * reads it puts in a new list first. Destroy takes effect in Runtime.Step, DestroyImmediate at
 * once.
 */
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests;

/// <summary>
/// The finds that fill a list the caller owns answer as the ones that return a list, and walks
/// that share one copy list between nested calls see each list as it was when they began.
/// </summary>
public class CallerListTests
{
    [Fact]
    public void Filling_finds_clear_the_list_and_answer_as_the_returning_ones()
    {
        var rt = new Runtime();
        var root = new SceneObject("root") { Tag = "t" };
        var a = new SceneObject("a") { Tag = "t" };
        var hidden = new SceneObject("hidden") { Tag = "t" };
        var deep = new SceneObject("deep");
        a.Transform.SetParent(root.Transform);
        hidden.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(a.Transform);
        foreach (var o in new[] { root, a, hidden, deep }) o.AddComponent<Noter>();
        hidden.SetActive(false);
        var plain = new SceneObject("plain");
        var gone = new SceneObject("gone");
        // No step runs in this test, so the object is only marked for its end; the finds below
        // must leave it out already.
        EngineObject.Destroy(gone);
        var stale = new SceneObject("stale");

        // Each list starts with something from the stale object, so a find that appended instead
        // of clearing would be caught.
        var recorders = new List<Noter> { stale.AddComponent<Noter>() };
        root.GetComponents(recorders);
        Assert.Equal(root.GetComponents<Noter>(), recorders);
        Assert.Single(recorders);

        foreach (var includeInactive in new[] { false, true })
        {
            root.GetComponentsInChildren(recorders, includeInactive);
            Assert.Equal(root.GetComponentsInChildren<Noter>(includeInactive), recorders);
            // The hidden object accounts for the difference: root, a and deep are active, and it
            // is the fourth.
            Assert.Equal(includeInactive ? 4 : 3, recorders.Count);
        }

        var transforms = new List<Transform> { stale.Transform };
        // The walk begins with the object itself and goes up to the root, nearest first.
        deep.GetComponent<Noter>()!.GetComponentsInParent(transforms);
        Assert.Equal(new[] { deep.Transform, a.Transform, root.Transform }, transforms);
        Assert.Equal(deep.GetComponentsInParent<Transform>(), transforms);

        var objects = new List<SceneObject> { stale };
        rt.CollectObjects(objects);
        // Unlike the finds by tag or type below, this takes inactive objects too, in order of
        // creation and not of the tree: hidden comes before plain.
        Assert.Equal(new[] { "root", "a", "hidden", "deep", "plain", "stale" }, objects.Select(o => o.Name));
        Assert.Equal(rt.AllObjects, objects);

        SceneObject.FindObjectsWithTag("t", objects);
        Assert.Equal(new[] { root, a }, objects);
        // Objects that were never given a tag answer to "Untagged".
        SceneObject.FindObjectsWithTag("Untagged", objects);
        Assert.Equal(SceneObject.FindObjectsWithTag("Untagged"), objects);
        Assert.Equal(new[] { "deep", "plain", "stale" }, objects.Select(o => o.Name));
        Assert.Same(deep, SceneObject.FindWithTag("Untagged"));

        SceneObject.FindObjectsOfType(recorders);
        Assert.Equal(SceneObject.FindObjectsOfType<Noter>(), recorders);
        Assert.Equal(new[] { "root", "a", "deep", "stale" }, recorders.Select(r => r.Name));

        var roots = new List<SceneObject>();
        rt.Scenes.Active.GetRootObjects(roots);
        Assert.Equal(new[] { root, plain, stale }, roots);
        Assert.Equal(roots, rt.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Cameras_and_root_canvases_come_in_drawing_order_with_creation_breaking_ties()
    {
        var rt = new Runtime();
        var names = new[] { "late", "first", "second", "off" };
        // The two zeros are the tie, which creation order settles. The lowest number belongs to
        // the pair that is switched off, so it would come first if it were wrongly counted.
        var orders = new[] { 2, 0, 0, -5 };
        for (int i = 0; i < names.Length; i++)
        {
            var camera = new SceneObject(names[i] + " camera").AddComponent<Camera>();
            camera.Depth = orders[i];
            var canvas = new SceneObject(names[i] + " canvas", typeof(Canvas)).GetComponent<Canvas>()!;
            canvas.SortingOrder = orders[i];
            if (names[i] == "off")
            {
                // Two ways of being left out: the camera is disabled as a component, the canvas
                // through its inactive object.
                camera.Enabled = false;
                canvas.SceneObject.SetActive(false);
            }
        }
        // A canvas inside another is part of that one's tree, not a root.
        new SceneObject("inner", typeof(Canvas)).Transform.SetParent(SceneObject.Find("first canvas")!.Transform, false);

        var cameras = new List<Camera>();
        Camera.GetAllCameras(cameras);
        Assert.Equal(new[] { "first camera", "second camera", "late camera" }, cameras.Select(c => c.Name));
        Assert.Equal(Camera.AllCameras, cameras);

        var canvases = new List<Canvas>();
        Canvas.RootCanvases(canvases);
        Assert.Equal(new[] { "first canvas", "second canvas", "late canvas" }, canvases.Select(c => c.Name));
        Assert.Equal(Canvas.RootCanvases(), canvases);
    }

    /// <summary>Notes its end steps; this class's own journal, since other classes' tests run meanwhile.</summary>
    private sealed class Noter : Behaviour
    {
        protected override void OnDisable() => Meddler.Journal.Add($"{Name}:OnDisable");

        protected override void OnDestroy() => Meddler.Journal.Add($"{Name}:OnDestroy");
    }

    /// <summary>Ends another object at once, adds a component to its own object and disables a later one, from its end steps.</summary>
    private sealed class Meddler : Behaviour
    {
        /// <summary>
        /// Noter writes here as well, even in tests that never read the journal.
        /// </summary>
        public static List<string> Journal = new();
        public SceneObject? Victim;
        public Behaviour? Later;

        /// <summary>
        /// The order matters to the expected journal: the own line comes first, then the victim's
        /// whole end runs nested inside this call, and only then are the later behaviour disabled
        /// and a Noter added.
        /// </summary>
        protected override void OnDisable()
        {
            Journal.Add($"{Name}:OnDisable");
            if (Victim is { } v) EngineObject.DestroyImmediate(v);
            if (Later is { } later) later.Enabled = false;
            SceneObject.AddComponent<Noter>();
        }

        protected override void OnDestroy() => Journal.Add($"{Name}:OnDestroy");
    }

    [Fact]
    public void Nested_end_steps_see_each_list_as_it_was_when_its_walk_began()
    {
        var rt = new Runtime();
        Meddler.Journal = new();
        var parent = new SceneObject("parent");
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.Transform.SetParent(parent.Transform);
        second.Transform.SetParent(parent.Transform);
        var victim = new SceneObject("victim");
        victim.AddComponent<Noter>();
        new SceneObject("victim child").Transform.SetParent(victim.Transform);
        victim.Transform.Find("victim child")!.SceneObject.AddComponent<Noter>();
        // The meddler is added before the Noter it will disable, so the walk over this object's
        // components reaches that Noter second, after it has been switched off.
        var meddler = first.AddComponent<Meddler>();
        var later = first.AddComponent<Noter>();
        meddler.Victim = victim;
        meddler.Later = later;
        second.AddComponent<Meddler>();
        // Drops whatever the setup may have written, so that only the lines caused by SetActive
        // are compared.
        Meddler.Journal.Clear();

        parent.SetActive(false);
        // The victim ends inside the meddler's step; the later recorder, disabled there while its object was already
        // inactive, is still walked and disabled once; the recorders the meddlers added are not part of the walk.
        Assert.Equal(new[]
        {
            "first:OnDisable", "victim child:OnDisable", "victim child:OnDestroy", "victim:OnDisable", "victim:OnDestroy",
            "first:OnDisable", "second:OnDisable",
        }, Meddler.Journal);
        // An ended object converts to false although the variable still holds a reference.
        Assert.False(victim);

        Meddler.Journal.Clear();
        EngineObject.Destroy(parent);
        rt.Step();
        // By now the first object has three behaviours and the second has two, yet only three
        // lines come: the Noters added while their objects were inactive end without an OnDestroy
        // call.
        Assert.Equal(new[] { "first:OnDestroy", "first:OnDestroy", "second:OnDestroy" }, Meddler.Journal);
        Assert.Empty(rt.AllObjects);
    }

    /// <summary>
    /// Receives messages and grows its own object by one receiver per call, which shows whether a
    /// delivery already under way picks up newcomers.
    /// </summary>
    private sealed class Chain : Behaviour
    {
        public static List<string> Journal = new();

        public void Ping(string arg)
        {
            Journal.Add($"{Name}:{arg}");
            SceneObject.AddComponent<Chain>();
            // Only "outer" sends on, so the nesting stops after one level. SendMessage delivers
            // before it returns, which puts the inner lines between the outer ones.
            if (arg == "outer") SceneObject.Find("other")!.SendMessage(nameof(Ping), "inner");
        }
    }

    [Fact]
    public void A_message_sent_from_a_message_method_is_delivered_inside_it_and_added_receivers_wait()
    {
        var rt = new Runtime();
        Chain.Journal = new();
        var target = new SceneObject("target", typeof(Chain), typeof(Chain));
        new SceneObject("other", typeof(Chain));
        // A posted message waits for the step, unlike SendMessage.
        rt.Messages.Post("target", nameof(Chain.Ping), "outer");
        rt.Step();
        // Each call adds a receiver: the second outer call reaches the two the other object has by then.
        Assert.Equal(new[] { "target:outer", "other:inner", "target:outer", "other:inner", "other:inner" }, Chain.Journal);
        // Two receivers at the start plus one for each of the two outer calls; the added ones got
        // no call themselves.
        Assert.Equal(4, target.GetComponents<Chain>().Count);
    }

    private sealed class Remover : Behaviour
    {
        public SceneObject? Next;

        /// <summary>
        /// Asks for another object's end while its own is being carried out, which is the case the
        /// next test looks at.
        /// </summary>
        protected override void OnDestroy()
        {
            if (Next is { } next) EngineObject.Destroy(next);
        }
    }

    [Fact]
    public void Destroys_asked_for_by_end_steps_go_in_the_next_frame_and_delayed_ones_wait()
    {
        var rt = new Runtime();
        Meddler.Journal = new();
        var delayed = new SceneObject("delayed", typeof(Noter));
        var first = new SceneObject("first").AddComponent<Remover>();
        var second = new SceneObject("second").AddComponent<Remover>();
        second.SceneObject.AddComponent<Noter>();
        var journal = Meddler.Journal;
        first.Next = second.SceneObject;
        // The delay must outlast the first two steps and be over by the fifth.
        EngineObject.Destroy(delayed, 0.05f);
        EngineObject.Destroy(first.SceneObject);
        rt.Step();
        Assert.False(first);
        Assert.False(second); // reads as absent at once, and ends with the next frame
        // Being absent and having ended are separate: the second object already reads as false,
        // but its OnDestroy runs only in the following step.
        Assert.DoesNotContain("second:OnDestroy", journal);
        Assert.True(delayed);
        rt.Step();
        Assert.Contains("second:OnDestroy", journal);
        Assert.Equal(new[] { "delayed" }, rt.AllObjects.Select(o => o.Name));
        for (int i = 0; i < 3; i++) rt.Step();
        Assert.False(delayed);
    }

    [Fact]
    public void A_ui_event_calls_the_listeners_it_had_when_invoked_whatever_they_add_or_remove()
    {
        var journal = new List<string>();
        var changed = new UIEvent<int>();
        Action<int> late = v => journal.Add($"late {v}");
        // Declared before it is assigned so that the lambda can name itself; removal needs the
        // very delegate that was added.
        Action<int>? once = null;
        once = v =>
        {
            journal.Add($"once {v}");
            changed.RemoveListener(once!);
            changed.AddListener(late);
        };
        changed.AddListener(once);
        changed.AddListener(v => journal.Add($"always {v}"));

        // The first listener removes itself and adds another in the middle of this call. The one
        // after it must not be skipped by the removal, and the new one is first heard in the
        // second call.
        changed.Invoke(1);
        changed.Invoke(2);
        changed.RemoveListener(once); // no longer there: nothing changes
        Assert.Equal(new[] { "once 1", "always 1", "always 2", "late 2" }, journal);
        // The two left are the unnamed listener and the late one, which was added once because its
        // adder ran once.
        Assert.Equal(2, changed.ListenerCount);
    }
}
