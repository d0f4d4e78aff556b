using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class SnapshotTests
{
    public sealed class Probe : Behaviour
    {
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
        Assert.DoesNotMatch(@"-0(?![.\d])", json);
        Assert.Contains("\"Small\":0", json);
    }
}
