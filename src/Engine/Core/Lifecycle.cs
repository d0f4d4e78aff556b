namespace Vantle.Engine;

/// <summary>
/// Calls the lifecycle steps of behaviours as objects are created, activated, enabled and
/// destroyed. Every call is isolated: a step that throws is logged and the rest go on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _runtime;
    private int _suspended;

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>While suspended (building a copy), added components wait for <see cref="ActivateTree"/>.</summary>
    public IDisposable Suspend()
    {
        _suspended++;
        return new Resume(this);
    }

    private sealed class Resume(Lifecycle owner) : IDisposable
    {
        public void Dispose() => owner._suspended--;
    }

    public void OnComponentAdded(Component component)
    {
        if (_suspended > 0 || component is not Behaviour b) return;
        if (b.SceneObject.ActiveInHierarchy) Wake(b);
    }

    /// <summary>Runs the awake and enable steps of a newly built tree, in tree order.</summary>
    public void ActivateTree(SceneObject root)
    {
        if (root.ActiveInHierarchy) Apply(root, active: true);
    }

    public void OnHierarchyActivationChanged(SceneObject obj, bool active)
    {
        if (_suspended > 0) return;
        Apply(obj, active);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (_suspended > 0 || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled) Wake(b);
        else Disable(b);
    }

    private void Apply(SceneObject obj, bool active)
    {
        // The lists are walked as they were when the walk began, whatever the steps add or remove;
        // most objects of a feed have no behaviour and no child, and need no such copy.
        if (obj.HasBehaviours)
        {
            var components = _runtime.ComponentCopies;
            var copy = components.Push(obj.ComponentsRaw);
            try
            {
                for (int i = copy.Start; i < copy.End; i++)
                {
                    if (components[i] is not Behaviour b || !b.IsAlive) continue;
                    if (active) Wake(b);
                    else Disable(b);
                }
            }
            finally
            {
                components.Pop(copy);
            }
        }
        if (!active) _runtime.Routines.StopAllOn(obj);
        if (obj.Transform.ChildrenRaw.Count > 0)
        {
            var children = _runtime.ChildCopies;
            var copy = children.Push(obj.Transform.ChildrenRaw);
            try
            {
                for (int i = copy.Start; i < copy.End; i++)
                {
                    var child = children[i];
                    if (child.IsAlive && child.SceneObject.ActiveSelf) Apply(child.SceneObject, active);
                }
            }
            finally
            {
                children.Pop(copy);
            }
        }
    }


    private void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, "Awake", static x => x.RunAwake());
            if (!b.IsAlive || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Call(b, "OnEnable", static x => x.RunOnEnable());
        }
    }

    private void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Call(b, "OnDisable", static x => x.RunOnDisable());
    }

    /// <summary>The end steps of a behaviour that is being removed.</summary>
    public void Finish(Behaviour b)
    {
        Disable(b);
        if (b.Awoken && !b.DestroyCalled)
        {
            b.DestroyCalled = true;
            Call(b, "OnDestroy", static x => x.RunOnDestroy());
        }
        _runtime.Routines.StopAll(b);
    }

    public static void Call(Behaviour b, string step, Action<Behaviour> action)
    {
        try
        {
            action(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b}: {step} failed: {e}");
        }
    }
}
