/*
 * Pins down the lifetime of scene objects and components: when a destroyed one begins to read as
 * absent, when its end steps run, and what finds by name, path, tag and type return in the
 * meantime. Each test makes its Runtime first, because the objects made afterwards are never
 * handed one and still turn up in it. Time moves only through Step and RunFrames, so an assertion
 * placed before such a call checks the immediate effect and one after it checks the end of the
 * frame. Recorder journals and the static list of Counter carry the order of lifecycle steps back
 * to the tests.
 */
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class DestroyAndFindTests
{
    [Fact]
    public void Destroyed_object_reads_as_absent_at_once_and_is_gone_after_the_frame()
    {
        var rt = new Runtime();
        var parent = new SceneObject("parent") { Tag = "thing" };
        var child = new SceneObject("child") { Tag = "thing" };
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();

        EngineObject.Destroy(parent);

        // The locals still refer to the C# objects. The comparison with null and the conversion to
        // bool are the engine's own, and they report a destroyed object, its child and the child's
        // component as absent before a frame has run.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(r == null);
        Assert.False(r);
        Assert.Null(SceneObject.Find("parent"));
        Assert.Empty(SceneObject.FindObjectsWithTag("thing"));
        Assert.Empty(SceneObject.FindObjectsOfType<Recorder>());

        rt.Step();
        Assert.Empty(rt.AllObjects);
        // The journal stays readable because r is still an ordinary reference; the ! only quiets
        // the compiler's null analysis.
        Assert.Contains("child:OnDestroy", r!.Journal);
    }

    [Fact]
    public void Children_destroyed_together_leave_their_parent_with_the_rest_in_order()
    {
        var rt = new Runtime();
        var parent = new SceneObject("parent");
        var children = Enumerable.Range(0, 12).Select(i => new SceneObject("c" + i)).ToList();
        foreach (var c in children) c.Transform.SetParent(parent.Transform);
        // One of them goes with a child of its own, one moves to another parent in the same frame.
        new SceneObject("grandchild").Transform.SetParent(children[4].Transform);
        var elsewhere = new SceneObject("elsewhere");
        // Marks c0, c2, c4, c6, c8 and c10, and through c4 its grandchild. As c3 then moves away
        // before the frame ends, the parent must keep c1, c5, c7, c9 and c11.
        for (int i = 0; i < 12; i += 2) EngineObject.Destroy(children[i]);
        children[3].Transform.SetParent(elsewhere.Transform);

        rt.Step();
        Assert.Equal(new[] { "c1", "c5", "c7", "c9", "c11" }, parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(5, parent.Transform.ChildCount);
        // Sibling indices close up over the removed children: c7 was at 7 and is now at 2, after
        // c1 and c5.
        Assert.Equal(2, children[7].Transform.GetSiblingIndex());
        Assert.Equal("c9", parent.Transform.GetChild(3).SceneObject.Name);
        Assert.Same(elsewhere.Transform, children[3].Transform.Parent);
        Assert.Null(SceneObject.Find("grandchild"));
        // Sorted by name as text, so c11 comes before c3; this checks which objects remain, not
        // their creation order.
        Assert.Equal(new[] { "c1", "c11", "c3", "c5", "c7", "c9", "elsewhere", "parent" }, rt.AllObjects.Select(o => o.Name).Order());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var rt = new Runtime();
        var o = new SceneObject("o");
        // Set before AddComponent, since a Recorder picks its journal while it is constructed. A
        // fresh list keeps steps noted earlier on this thread out of the exact comparison at the
        // end.
        Recorder.Shared = new();
        var r = o.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        Assert.Null(o.GetComponent<Recorder>());
        rt.Step();
        Assert.True(o);
        // There is no Start or Update, because the component was destroyed before its first frame.
        Assert.Equal(new[] { "o:Awake", "o:OnEnable", "o:OnDisable", "o:OnDestroy" }, r.Journal);
    }

    [Fact]
    public void Immediate_destroy_runs_the_end_steps_before_returning()
    {
        var rt = new Runtime();
        var r = new SceneObject("o").AddComponent<Recorder>();
        // No Step follows, so OnDestroy and the removal from AllObjects must both have happened
        // inside this call.
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.Equal("o:OnDestroy", r.Journal.Last());
        Assert.Empty(rt.AllObjects);
    }

    [Fact]
    public void Delayed_destroy_waits_for_its_time()
    {
        var rt = new Runtime(new RuntimeOptions { FixedFrameTime = 0.1 });
        var o = new SceneObject("o");
        // Frames last 0.1, so three of them cover 0.3, short of the 0.35 delay, and the fourth
        // passes it at 0.4.
        EngineObject.Destroy(o, 0.35f);
        rt.RunFrames(3);
        Assert.True(o);
        rt.Step();
        Assert.False(o);
    }

    [Fact]
    public void Finds_by_name_path_and_tag_see_active_objects_in_creation_order()
    {
        var rt = new Runtime();
        var a = new SceneObject("a") { Tag = "t" };
        var b = new SceneObject("b") { Tag = "t" };
        var hidden = new SceneObject("hidden") { Tag = "t" };
        hidden.SetActive(false);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(b.Transform);

        Assert.Equal(new[] { a, b }, SceneObject.FindObjectsWithTag("t"));
        Assert.Same(a, SceneObject.FindWithTag("t"));
        // A path names the parent and then the child, and a leading slash makes no difference for
        // a root such as b.
        Assert.Same(leaf, SceneObject.Find("b/leaf"));
        Assert.Same(leaf, SceneObject.Find("/b/leaf"));
        Assert.Null(SceneObject.Find("hidden"));
        // Deactivating hides an object from the finds but does not take it out of the runtime.
        Assert.Same(hidden.Transform, rt.AllObjects.First(o => o.Name == "hidden").Transform);
        Assert.Same(leaf.Transform, b.Transform.Find("leaf"));
    }

    [Fact]
    public void Component_searches_respect_inactive_flag_and_parents()
    {
        _ = new Runtime();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        var deep = new SceneObject("deep");
        mid.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(mid.Transform);
        var r = deep.AddComponent<Recorder>();
        // Only mid is switched off, yet deep counts as inactive through it, which is why the child
        // searches need the flag to reach r.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        // The upward search runs from the object to its root, so the last Transform is the root's.
        Assert.Same(root.Transform, deep.GetComponentsInParent<Transform>().Last());
        Assert.Same(r, deep.GetComponentInParent<Recorder>());
    }

    /// <summary>
    /// Notes its Start and Update with the frame number. The object named "first" also spawns one
    /// more Counter in its first update; the name check keeps the spawned one from spawning in
    /// turn.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public static readonly List<string> Seen = new();
        public SceneObject? Spawn;

        protected override void Start() => Seen.Add($"{Name} start {Time.FrameCount}");

        protected override void Update()
        {
            Seen.Add($"{Name} update {Time.FrameCount}");
            if (Spawn is null && Name == "first") Spawn = new SceneObject("spawned", typeof(Counter));
        }
    }

    [Fact]
    public void Kept_lists_follow_tags_components_and_destroys_in_creation_order()
    {
        var rt = new Runtime();
        var a = new SceneObject("a");
        var b = new SceneObject("b") { Tag = "prop" };
        // The tag reaches a after b, and b then drops it and takes it back. The find must still
        // list a first, by creation and not by time of tagging.
        a.Tag = "prop";
        b.Tag = "other";
        b.Tag = "prop";
        Assert.Equal(new[] { "a", "b" }, SceneObject.FindObjectsWithTag("prop").Select(o => o.Name));

        // A camera added later to the older object still draws first among equal depths.
        var late = b.AddComponent<Camera>();
        var early = a.AddComponent<Camera>();
        Assert.Equal(new[] { early, late }, Camera.AllCameras);
        // An object has one tag, so this also takes b out of the "prop" list.
        b.Tag = Camera.MainCameraTag;
        Assert.Same(late, Camera.Main);
        late.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { early }, Camera.AllCameras);

        EngineObject.DestroyImmediate(a);
        // With b retagged, a was the last "prop"; with b's camera disabled, a's was the last one
        // listed.
        Assert.Empty(SceneObject.FindObjectsWithTag("prop"));
        Assert.Empty(Camera.AllCameras);
    }

    [Fact]
    public void Behaviours_added_during_a_frame_start_in_the_next_one()
    {
        var rt = new Runtime();
        // The list is static and outlives a test, so it is emptied before the exact comparison.
        Counter.Seen.Clear();
        new SceneObject("first", typeof(Counter));
        rt.RunFrames(2);
        // The spawned object is made during the update of frame 1 and waits for frame 2, where its
        // start comes before the updates.
        Assert.Equal(new[] { "first start 1", "first update 1", "spawned start 2", "first update 2", "spawned update 2" }, Counter.Seen);
    }

    private sealed class Idle : Behaviour
    {
    }

    [Fact]
    public void Nothing_of_a_destroyed_object_stays_reachable_from_the_runtime()
    {
        var rt = new Runtime();
        var gone = PlaceAndDestroy(rt);
        rt.Step();
        // The second collection takes what the finalizers let go after the first, so a target
        // still alive here is held by a strong reference.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the runtime still holds a destroyed object through one of its components");
    }

    // Not inlined, so that no local of the test keeps the object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<SceneObject> PlaceAndDestroy(Runtime rt)
    {
        var o = new SceneObject("short-lived");
        o.AddComponent<Idle>();
        o.AddComponent<BoxCollider>();
        // A frame passes with the object alive, so the runtime has worked with its components
        // before they are destroyed.
        rt.Step();
        EngineObject.Destroy(o);
        rt.Step();
        return new WeakReference<SceneObject>(o);
    }
}
