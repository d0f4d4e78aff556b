/*
 * Builds small scenes, steps a Runtime and compares the JSON that SceneSnapshot.Take returns with
 * expected values. The nested Behaviour classes are the bait: their fields and properties each put
 * one rule of state writing to the test, such as what is written, cut, renamed or left out. Each
 * test makes its own Runtime before any SceneObject, attaches components, calls Step and only then
 * takes the snapshot. Objects are looked up by position, so the order in which they are created
 * and parented decides the indexes used in the asserts.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests;

public class SnapshotTests
{
    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// The members cover different outcomes: plain values are copied, Target is written as the
        /// object's name, Items and Tint become arrays, and Skipped is left out because it is a
        /// dictionary. The private _hidden shows up only through the property Hidden.
        /// </summary>
        public string Label = "hello";
        public int Count = 3;
        public SceneObject? Target;
        public List<string> Items = new() { "a", "b" };
        public Dictionary<string, int> Skipped = new();
        public Color Tint = Color.Red;
        private int _hidden = 7;

        public int Hidden => _hidden;
    }

    [Fact]
    public void Snapshot_shows_tree_poses_and_plain_component_state()
    {
        var rt = new Runtime();
        var root = new SceneObject("root") { Tag = "mapVideo" };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.SetActive(false);
        var probe = root.AddComponent<Probe>();
        probe.Target = child;
        // One step makes the frame number asserted at the end 1.
        rt.Step();

        var snap = SceneSnapshot.Take(rt);
        var r = snap["objects"]![0]!;
        Assert.Equal("mapVideo", (string?)r["tag"]);
        var state = r["components"]![0]!["state"]!;
        Assert.Equal("hello", (string?)state["Label"]);
        Assert.Equal(3, (int)state["Count"]!);
        Assert.Equal("child", (string?)state["Target"]);
        Assert.Equal("b", (string?)state["Items"]![1]);
        Assert.Equal(7, (int)state["Hidden"]!);
        // The JSON indexer gives null for a missing key, so this holds when the dictionary is left
        // out altogether.
        Assert.Null(state["Skipped"]);
        Assert.Equal(1.0, (double)state["Tint"]![0]!);

        var c = r["children"]![0]!;
        Assert.Equal("root/child", (string?)c["path"]);
        Assert.False((bool)c["activeInHierarchy"]!);
        Assert.Equal(3.0, (double)c["position"]![2]!);
        Assert.Equal(1, (int)snap["frame"]!);
    }

    public sealed class Tiny : Behaviour
    {
        /// <summary>
        /// Each value is negative zero or so small that rounding gives zero. They cover float,
        /// double and vector, which could each be formatted by a different route.
        /// </summary>
        public float Small = -1e-9f;
        public double Smaller = -0.0;
        public Vector2 Flat = new(-0f, -4e-7f);
    }

    [Fact]
    public void Numbers_that_round_to_zero_are_written_without_a_sign()
    {
        var rt = new Runtime();
        var o = new SceneObject("o");
        o.Transform.LocalPosition = new Vector3(-0f, -3e-7f, -1e-12f);
        // A half turn about y leaves -0 and tiny negative terms in the quaternion and its Euler angles.
        o.Transform.LocalRotation = new Quaternion(-0f, 1f, -1e-8f, -4e-8f);
        o.AddComponent<Tiny>();
        rt.Step();

        var json = SceneSnapshot.Take(rt).ToJsonString();
        // Matches a "-0" that ends there, as in "-0," or "-0]", and lets real negatives such as
        // -0.25 pass because a dot or digit follows.
        Assert.DoesNotMatch(@"-0(?![.\d])", json);
        Assert.Contains("\"Small\":0", json);
    }

    [Fact]
    public void A_snapshot_never_reads_a_property_whose_getter_does_work()
    {
        var rt = new Runtime();
        var loader = new SceneObject("loader").AddComponent<Loading>();
        rt.Step();

        var state = SceneSnapshot.Take(rt)["objects"]![0]!["components"]![0]!["state"]!;
        // Started raises Loads each time it is read, so a count still at 0 after Take proves the
        // getter did not run. The test must not read Started itself, or it would spoil the count.
        Assert.Equal(0, loader.Loads);
        Assert.Null(state["Started"]);
        Assert.Equal(0, (int)state["Loads"]!);
    }

    private sealed class Loading : Behaviour
    {
        /// <summary>
        /// Written to the state although its setter is private: a public getter is enough.
        /// </summary>
        public int Loads { get; private set; }

        [NotObserved]
        public bool Started => ++Loads > 0;
    }

    [Fact]
    public void Ui_elements_show_where_they_are_on_screen_whether_they_show_and_take_presses_and_their_text()
    {
        var rt = new Runtime(new RuntimeOptions { ScreenWidth = 400, ScreenHeight = 800 });
        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var button = new SceneObject("Save", typeof(Image), typeof(Button));
        var rect = button.GetComponent<RectTransform>()!;
        rect.SetParent(canvas.Transform, false);
        // With anchors and pivot all at zero, the anchored position and size turn directly into
        // the expected screen rectangle 10, 20, 100, 50.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(10f, 20f);
        rect.SizeDelta = new Vector2(100f, 50f);
        button.GetComponent<Button>()!.Interactable = false;
        var label = new SceneObject("Text", typeof(Label));
        label.Transform.SetParent(rect, false);
        label.GetComponent<Label>()!.Text = "保存 Save";
        var popup = new SceneObject("Popup", typeof(Image));
        popup.Transform.SetParent(canvas.Transform, false);
        // Zero scale leaves the popup active but with nothing to see, so "visible" has to come out
        // false. It is parented after the button, which makes it children[1].
        popup.Transform.LocalScale = Vector3.Zero;
        new SceneObject("Cloud", typeof(PointCloudRenderer)).GetComponent<PointCloudRenderer>()!.SetPositions(new[] { Vector3.One });
        rt.Step();

        var objects = SceneSnapshot.Take(rt)["objects"]!.AsArray();
        var save = objects[0]!["children"]![0]!;
        Assert.Equal(new[] { 10.0, 20.0, 100.0, 50.0 }, save["ui"]!["rect"]!.AsArray().Select(v => (double)v!));
        Assert.True((bool)save["ui"]!["visible"]!);
        Assert.False((bool)save["ui"]!["interactable"]!);
        Assert.Equal("保存 Save", (string?)save["children"]![0]!["ui"]!["text"]);
        Assert.False((bool)objects[0]!["children"]![1]!["ui"]!["visible"]!);
        Assert.Equal("Cloud", (string?)objects[1]!["name"]);
    }

    public class Shown : Behaviour
    {
        public int Count = 1;
        public string Kept = "base";
    }

    public sealed class Hiding : Shown, ISnapshotState
    {
        /// <summary>
        /// Hides the inherited int Count with a string of the same name, so two fields compete for
        /// one key.
        /// </summary>
        public new string Count = "hiding";
        public List<object> Mixed = new() { 1, new object() };
        public int[] Long = Enumerable.Range(0, 250).ToArray();
        public float Missing = float.NaN;
        public int Gone = 5;

        /// <summary>
        /// Has the last word over the state: it replaces the inherited Kept and takes out Gone,
        /// which only works once the plain fields have been written.
        /// </summary>
        public void WriteState(System.Text.Json.Nodes.JsonObject state)
        {
            state["Kept"] = "written";
            state.Remove(nameof(Gone));
            state["Added"] = new System.Text.Json.Nodes.JsonArray(1, "two");
        }
    }

    public sealed class Lists : Behaviour
    {
        public List<object> Mixed = new() { 1, new object() };
        public List<List<int>> Nested = new() { new() { 1, 2 }, new() };
        /// <summary>
        /// The item that cannot be written sits at index 200, just past the 200 that are kept, so
        /// the list is still written. In Mixed such an item is at index 1 and the whole list is
        /// dropped.
        /// </summary>
        public List<object> PastTheCut = Enumerable.Range(0, 200).Cast<object>().Append(new object()).ToList();
    }

    [Fact]
    public void State_takes_a_hidden_members_place_the_components_own_writes_and_leaves_out_lists_it_cannot_write()
    {
        var rt = new Runtime();
        var o = new SceneObject("o");
        o.AddComponent<Hiding>();
        o.AddComponent<Lists>();
        rt.Step();

        var components = SceneSnapshot.Take(rt)["objects"]![0]!["components"]!.AsArray();
        var numbers = string.Join(",", Enumerable.Range(0, 200));
        // The exact string pins key order as well as values. Count comes first but holds the base
        // class's 1, not "hiding"; Long stops after 200 of its 250 items; NaN, which JSON numbers
        // cannot express, becomes a string; Mixed and Gone are absent.
        Assert.Equal($$"""{"Count":1,"Long":[{{numbers}}],"Missing":"NaN","Kept":"written","Added":[1,"two"]}""", components[0]!["state"]!.ToJsonString());
        Assert.Equal($$"""{"Nested":[[1,2],[]],"PastTheCut":[{{numbers}}]}""", components[1]!["state"]!.ToJsonString());
    }
}
