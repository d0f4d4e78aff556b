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

    public IEnumerable<SceneObject> RootObjects =>
        Runtime.Ambient.AllObjects.Where(o => o.Scene == this && o.Transform.Parent is null);

    public override string ToString() => Name;
}
