namespace Vantle.Engine.UI;

/// <summary>Runs the layout groups of a UI tree, parents before children, so nested groups see their final size.</summary>
internal static class Layout
{
    public static void Run(Transform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        foreach (var group in root.SceneObject.GetComponents<ILayoutGroup>())
            if (group is not Behaviour b || b.IsActiveAndEnabled) group.SetLayout();
        // The raw list: no copy per element per frame; a dead child reads as inactive and is passed over.
        foreach (var child in root.ChildrenRaw) Run(child);
    }
}
