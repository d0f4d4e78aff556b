using System.Collections.Concurrent;

namespace Vantle.Engine;

/// <summary>
/// The services of one runtime by type: what code built on the engine keeps per runtime (its
/// state, its connections) instead of in statics, so that runtimes side by side never share it.
/// </summary>
public sealed class RuntimeServices
{
    private readonly ConcurrentDictionary<Type, object> _services = new();

    /// <summary>Sets the service of its type, replacing one set before.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service of the type, or null when none is set.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>The service of the type; throws when none is set.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"this runtime has no {typeof(T).Name}");

    /// <summary>The service of the type, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class => (T)_services.GetOrAdd(typeof(T), static (_, make) => make(), make);

    /// <summary>Takes the service of the type away; true when there was one.</summary>
    public bool Remove<T>() where T : class => _services.TryRemove(typeof(T), out _);
}
