namespace Vantle.Engine;

/// <summary>An open scene: its name and the root objects it holds.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The scene of objects that survive scene loads (templates, process-wide helpers).</summary>
    public bool IsPersistent { get; }

    public IEnumerable<SceneObject> RootObjects
    {
        get
        {
            var roots = new List<SceneObject>();
            GetRootObjects(Runtime.Ambient, roots);
            return roots;
        }
    }

    /// <summary>The live objects of this scene without a parent, in creation order, into <paramref name="roots"/>, which is cleared first.</summary>
    public void GetRootObjects(List<SceneObject> roots) => GetRootObjects(Runtime.Ambient, roots);

    internal void GetRootObjects(Runtime runtime, List<SceneObject> roots)
    {
        roots.Clear();
        foreach (var o in runtime.ObjectsRaw)
            if (o.IsAlive && o.Scene == this && o.Transform.Parent is null) roots.Add(o);
    }

    public override string ToString() => Name;
}
