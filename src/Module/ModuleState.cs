using Vantle.Engine;
using Vantle.Module.Platform.Host;

namespace Vantle.Module;

/// <summary>
/// What the module keeps for one runtime: the host channel, whether the host's own scene
/// activity runs it, the scene-wide single instances and the model registries of the classes
/// that keep downloaded models. Made when the module's scenes are registered on a runtime, so
/// that modules side by side in one process share none of it.
/// </summary>
public sealed class ModuleState
{
    private readonly Dictionary<Type, object> _singles = new();
    private readonly Dictionary<Type, Dictionary<string, SceneObject>> _models = new();

    public ModuleState(IHostChannel? channel = null, int seed = 0, Func<DateTime>? clock = null)
    {
        Channel = channel;
        Draws = new Random(seed);
        Clock = clock ?? (static () => DateTime.Now);
    }

    /// <summary>The module's random draws, seeded by the run, so that a run with the same inputs draws the same.</summary>
    public Random Draws { get; }

    /// <summary>The local time now, as the run tells it.</summary>
    public Func<DateTime> Clock { get; }

    /// <summary>The host this module calls; null until one is connected.</summary>
    public IHostChannel? Channel { get; set; }

    /// <summary>Whether the module runs under the host's own scene activity; false at start, it survives scene loads.</summary>
    public bool IsModuleSceneActivity { get; set; }

    /// <summary>
    /// Whether every selected prop is marked (an outline over each mesh of a model, a frame around
    /// a video quad) rather than plain props only; on by default on the desktop, where the host's
    /// panel switches it.
    /// </summary>
    public bool MarkEverySelection { get; set; }

    /// <summary>The state of the runtime, made empty (no host) the first time a runtime without one is asked.</summary>
    public static ModuleState Of(Runtime runtime) => runtime.Services.GetOrAdd(static () => new ModuleState());

    /// <summary>The state of the runtime this thread runs.</summary>
    public static ModuleState Ambient => Of(Runtime.Ambient);

    /// <summary>The live single instance of the kind, or null.</summary>
    public T? Single<T>() where T : EngineObject => _singles.TryGetValue(typeof(T), out var o) && (T)o is { } live && live ? live : null;

    /// <summary>The single instance of the kind, made by <paramref name="make"/> on first use.</summary>
    public T Shared<T>(Func<T> make) where T : class
    {
        if (_singles.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = make();
        _singles[typeof(T)] = made;
        return made;
    }

    /// <summary>Makes <paramref name="instance"/> the single instance of its kind; the last one made wins.</summary>
    public void SetSingle<T>(T instance) where T : EngineObject => _singles[typeof(T)] = instance;

    /// <summary>Forgets <paramref name="instance"/> when it is still the single instance of its kind.</summary>
    public void ClearSingle<T>(T instance) where T : EngineObject
    {
        if (_singles.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singles.Remove(typeof(T));
    }

    /// <summary>The downloaded models that <typeparamref name="TOwner"/> keeps by story id.</summary>
    public Dictionary<string, SceneObject> ModelsOf<TOwner>()
    {
        if (!_models.TryGetValue(typeof(TOwner), out var models)) _models[typeof(TOwner)] = models = new(StringComparer.Ordinal);
        return models;
    }
}
