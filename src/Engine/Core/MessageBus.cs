using System.Collections.Concurrent;
using System.Reflection;

namespace Vantle.Engine;

/// <summary>
/// Text messages addressed to a scene object by its name and to a message method of its
/// behaviours. Posted from any thread; delivered at the start of the next frame, in arrival order.
/// </summary>
/// <remarks>
/// A message method is a public instance method declared by a behaviour class of the program
/// built on the engine (not by the engine itself), taking one string or nothing; a method without
/// a parameter ignores the text. Property accessors, event accessors, generic methods and the
/// engine's own members, overridden or not, are never reachable, whatever the sender names.
/// </remarks>
public sealed class MessageBus
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MethodInfo>> MethodsByType = new();
    private static readonly object[] NoArguments = [];
    private readonly Runtime _runtime;
    private readonly ConcurrentQueue<(string objectName, string method, string arg)> _queue = new();

    internal MessageBus(Runtime runtime) => _runtime = runtime;

    private long _pendingChars;

    public int Pending => _queue.Count;

    /// <summary>Raised on the main thread as each queued message is delivered: object name, method, text.</summary>
    public event Action<string, string, string>? Delivering;

    /// <summary>The characters of the messages waiting (names and texts), for senders that bound what they queue.</summary>
    public long PendingChars => Interlocked.Read(ref _pendingChars);

    public void Post(string objectName, string method, string? arg)
    {
        var m = (objectName, method, arg ?? "");
        Interlocked.Add(ref _pendingChars, Chars(m));
        _queue.Enqueue(m);
    }

    internal void DeliverQueued()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var m); i++)
        {
            Interlocked.Add(ref _pendingChars, -Chars(m));
            Delivering?.Invoke(m.objectName, m.method, m.arg);
            Deliver(m.objectName, m.method, m.arg);
        }
    }

    private static long Chars((string objectName, string method, string arg) m) => (long)m.objectName.Length + m.method.Length + m.arg.Length;

    private void Deliver(string objectName, string method, string arg)
    {
        var target = _runtime.FindObjectNamed(objectName);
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
        // A message method may add or remove components, or send a message itself.
        var components = _runtime.ComponentCopies;
        var copy = components.Push(target.ComponentsRaw);
        try
        {
            for (int i = copy.Start; i < copy.End; i++)
            {
                var component = components[i];
                if (!component.IsAlive || component is not Behaviour) continue;
                if (!MessageMethods(component.GetType()).TryGetValue(method, out var info)) continue;
                found = true;
                try
                {
                    info.Invoke(component, info.GetParameters().Length == 0 ? NoArguments : new object[] { arg });
                }
                catch (TargetInvocationException e)
                {
                    Log.Error($"message {method} to \"{target.Name}\" failed: {e.InnerException ?? e}");
                }
            }
        }
        finally
        {
            components.Pop(copy);
        }
        if (!found) Log.Error($"message {method}: \"{target.Name}\" has no receiver for it");
        return found;
    }

    /// <summary>
    /// The message methods of a behaviour type by name, found once per type, so the cache grows
    /// with the program's classes and never with the names senders try.
    /// </summary>
    private static IReadOnlyDictionary<string, MethodInfo> MessageMethods(Type type) =>
        MethodsByType.GetOrAdd(type, static t =>
        {
            var methods = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!IsMessageMethod(m)) continue;
                // The one-text form wins over a form without a parameter of the same name.
                if (methods.TryGetValue(m.Name, out var known) && known.GetParameters().Length == 1) continue;
                methods[m.Name] = m;
            }
            return methods;
        });

    private static bool IsMessageMethod(MethodInfo m)
    {
        if (m.IsSpecialName || m.IsGenericMethodDefinition) return false;
        var declaring = m.GetBaseDefinition().DeclaringType;
        if (declaring is null || declaring.Assembly == typeof(Behaviour).Assembly || !declaring.IsSubclassOf(typeof(Behaviour))) return false;
        var parameters = m.GetParameters();
        return parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string));
    }
}
