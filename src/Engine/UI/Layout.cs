namespace Vantle.Engine.UI;

/// <summary>Runs the layout groups of a UI tree, parents before children, so nested groups see their final size.</summary>
internal static class Layout
{
    public static void Run(Transform root)
    {
        var obj = root.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // Most elements have no layout group; those that do are walked as they were, since a group may be anyone's.
        if (HasGroup(obj))
        {
            var components = obj.Runtime.ComponentCopies;
            var copy = components.PushAlive<ILayoutGroup>(obj.ComponentsRaw);
            try
            {
                for (int i = copy.Start; i < copy.End; i++)
                    if (components[i] is not Behaviour b || b.IsActiveAndEnabled) ((ILayoutGroup)components[i]).SetLayout();
            }
            finally
            {
                components.Pop(copy);
            }
        }
        // The raw list: no copy per element per frame; a dead child reads as inactive and is passed over.
        foreach (var child in root.ChildrenRaw) Run(child);
    }

    private static bool HasGroup(SceneObject obj)
    {
        foreach (var c in obj.ComponentsRaw)
            if (c.IsAlive && c is ILayoutGroup) return true;
        return false;
    }
}
