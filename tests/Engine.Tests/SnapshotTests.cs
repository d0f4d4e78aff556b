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
}
