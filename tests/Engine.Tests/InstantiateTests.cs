/*
 * Checks what Instantiate copies, what it shares and when the copy wakes. Linker holds one field
 * for each kind of reference, and the first test fills them on a template and compares them with
 * the copy's. The other tests cover an inactive template placed under a parent and a template that
 * has been destroyed.
 */
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// A plain class and not an engine object, so a copy gets its own instance, including the list
    /// inside.
    /// </summary>
    [Serializable]
    public sealed class Payload
    {
        public string Text = "";
        public List<int> Numbers = new();
    }

    public sealed class Linker : Behaviour
    {
        public SceneObject? Inner;
        public Linker? Sibling;
        public Transform? Outside;
        public List<SceneObject> Many = new();
        public SceneObject[] Array = System.Array.Empty<SceneObject>();
        public Payload Data = new();
        public Action? Callback;
        /// <summary>
        /// Goes up only in Awake, so it tells whether and how often a component woke.
        /// </summary>
        public int Awakes;
        public int Calls;

        protected override void Awake() => Awakes++;

        public void Hit() => Calls++;
    }

    [Fact]
    public void References_inside_the_copy_point_to_the_copies_and_outside_ones_are_kept()
    {
        var rt = new Runtime();
        var outside = new SceneObject("outside");
        var template = new SceneObject("template");
        var child = new SceneObject("child");
        child.Transform.SetParent(template.Transform);
        var a = template.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Inner = child;
        a.Sibling = b;
        a.Outside = outside.Transform;
        a.Many.Add(child);
        a.Many.Add(outside);
        a.Array = new[] { child };
        a.Data.Text = "x";
        a.Data.Numbers.Add(1);
        // The delegate is bound to the child's component, so in the copy it has to be bound to the
        // copied child's, as the call counts below show.
        a.Callback = b.Hit;

        var copy = EngineObject.Instantiate(template);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.Transform.Find("child")!.SceneObject;
        var cb = cchild.GetComponent<Linker>()!;

        Assert.Equal("template(Clone)", copy.Name);
        Assert.Same(cchild, ca.Inner);
        Assert.Same(cb, ca.Sibling);
        Assert.Same(outside.Transform, ca.Outside);
        Assert.Equal(new[] { cchild, outside }, ca.Many);
        Assert.NotSame(a.Many, ca.Many);
        Assert.Same(cchild, ca.Array[0]);
        Assert.NotSame(a.Data, ca.Data);
        // Changes the copy's nested list to prove that the template's list is a different one.
        ca.Data.Numbers.Add(2);
        Assert.Single(a.Data.Numbers);
        ca.Callback!();
        Assert.Equal(1, cb.Calls);
        Assert.Equal(0, b.Calls);
        // The copy takes over the template's count and then runs its own Awake, which adds one.
        Assert.Equal(a.Awakes + 1, ca.Awakes);
        // Outside, the template and its child, and the two copies.
        Assert.Equal(5, rt.AllObjects.Count());
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_under_the_parent()
    {
        _ = new Runtime();
        var template = new SceneObject("t");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        // Switched off before the component is added, so the template's own Awake has not run and
        // the copied count is 0.
        template.SetActive(false);
        var l = template.AddComponent<Linker>();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(0, 5, 0);

        var copy = EngineObject.Instantiate(l, parent.Transform);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Equal(0, copy.Awakes);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position (1, 0, 0) is kept under the new parent at (0, 5, 0), which gives (1,
        // 5, 0) in the world.
        Assert.Equal(new System.Numerics.Vector3(1, 5, 0), copy.Transform.Position);

        copy.SceneObject.SetActive(true);
        Assert.Equal(1, copy.Awakes);
    }

    [Fact]
    public void Instantiating_an_absent_template_fails_clearly()
    {
        _ = new Runtime();
        var t = new SceneObject("t");
        // No step is needed: the template counts as absent from this call on.
        EngineObject.Destroy(t);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(t));
    }
}
