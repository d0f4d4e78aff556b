using System.Collections.Concurrent;
using System.Reflection;

namespace Vantle.Engine;

/// <summary>
/// Text messages addressed to a scene object by name and to a public method taking one string.
/// Posted from any thread; delivered at the start of the next frame, in arrival order.
/// </summary>
public sealed class MessageBus
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly Runtime _runtime;
    private readonly ConcurrentQueue<(string objectName, string method, string arg)> _queue = new();

    internal MessageBus(Runtime runtime) => _runtime = runtime;

    public int Pending => _queue.Count;

    public void Post(string objectName, string method, string? arg) => _queue.Enqueue((objectName, method, arg ?? ""));

    internal void DeliverQueued()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var m); i++) Deliver(m.objectName, m.method, m.arg);
    }

    private void Deliver(string objectName, string method, string arg)
    {
        var target = _runtime.FindObject(objectName);
        if (target is null)
        {
            Log.Error($"message {method}: no active object named \"{objectName}\"");
            return;
        }
        Invoke(target, method, arg);
    }

    internal bool Invoke(SceneObject target, string method, string arg)
    {
        bool found = false;
        foreach (var component in target.ComponentsRaw.ToArray())
        {
            if (!component.IsAlive) continue;
            var info = Methods.GetOrAdd((component.GetType(), method), static key => Lookup(key.Item1, key.Item2));
            if (info is null) continue;
            found = true;
            try
            {
                info.Invoke(component, new object[] { arg });
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"message {method} to \"{target.Name}\" failed: {e.InnerException ?? e}");
            }
        }
        if (!found) Log.Error($"message {method}: \"{target.Name}\" has no receiver for it");
        return found;
    }

    private static MethodInfo? Lookup(Type type, string method) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == method && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string));
}
