namespace Vantle.Engine.UI;

/// <summary>Delivers an event to the handlers on an object, or on the nearest ancestor that has one.</summary>
internal static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of the kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var handler in target.GetComponents<T>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            any = true;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Error($"{handler}: {typeof(T).Name} failed: {e}");
            }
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

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var handler in t.SceneObject.GetComponents<T>())
                if (handler is not Behaviour b || b.IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }
}
