namespace Vantle.Engine.UI;

/// <summary>Delivers an event to the handlers on an object, or on the nearest ancestor that has one.</summary>
internal static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of the kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class =>
        Execute<T, Action<T>>(target, call, static (handler, call) => call(handler));

    /// <summary>
    /// Calls every enabled handler of the kind on the object with <paramref name="arg"/>; true when
    /// there was one. A call that takes what it needs as the argument needs no closure, so the
    /// pointer's every move costs no allocation.
    /// </summary>
    public static bool Execute<T, TArg>(SceneObject? target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        bool any = false;
        // The handlers as they were: a handler may add or remove components.
        var components = target.Runtime.ComponentCopies;
        var copy = components.PushAlive<T>(target.ComponentsRaw);
        try
        {
            for (int i = copy.Start; i < copy.End; i++)
            {
                var handler = (T)(object)components[i];
                if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
                any = true;
                try
                {
                    call(handler, arg);
                }
                catch (Exception e)
                {
                    Log.Error($"{handler}: {typeof(T).Name} failed: {e}");
                }
            }
        }
        finally
        {
            components.Pop(copy);
        }
        return any;
    }

    /// <summary>The object that takes the event, from <paramref name="start"/> upwards, after it has taken it; null when none does.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, call);
        return target;
    }

    /// <inheritdoc cref="ExecuteHierarchy{T}(SceneObject?, Action{T})"/>
    public static SceneObject? ExecuteHierarchy<T, TArg>(SceneObject? start, TArg arg, Action<T, TArg> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, arg, call);
        return target;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.ComponentsRaw)
                if (c.IsAlive && c is T && (c is not Behaviour b || b.IsActiveAndEnabled)) return t.SceneObject;
        }
        return null;
    }
}
