namespace Vantle.Engine;

/// <summary>
/// The scene set-ups registered by name, and the open scenes of a runtime. Loading a scene
/// replaces every open scene at the end of the frame.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _setups = new(StringComparer.Ordinal);
    private readonly Runtime _runtime;
    private readonly List<Scene> _open = new();
    private readonly List<(Scene scene, TaskCompletionSource done)> _pendingUnloads = new();
    private string? _pendingLoad;
    // Reused by every scene destroy; a destroy started from an end step of another gets its own.
    private List<SceneObject>? _roots = new();
    private List<Scene>? _closing = new();

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("persistent", persistent: true) { IsLoaded = true };
        Active = new Scene("") { IsLoaded = true };
        _open.Add(Active);
    }

    public void Register(string name, Action<Scene> setup) => _setups[name] = setup;

    public bool IsRegistered(string name) => _setups.ContainsKey(name);

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Open => _open;

    public string ActiveSceneName => Active.Name;

    /// <summary>Raised after a scene has been built; the argument is the new scene.</summary>
    public event Action<Scene>? Loaded;

    internal Scene SceneForNewObjects => Active;

    /// <summary>Replaces every open scene with the named one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"no scene named \"{name}\" is registered");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Replaces every open scene now; for hosts starting up outside a frame.</summary>
    public void LoadNow(string name)
    {
        if (!_setups.TryGetValue(name, out var setup))
        {
            Log.Error($"no scene named \"{name}\" is registered");
            return;
        }
        _pendingLoad = null;
        // End steps may load or unload scenes: the open scenes are walked as they were.
        var closing = _closing ?? new List<Scene>();
        _closing = null;
        closing.AddRange(_open);
        try
        {
            foreach (var scene in closing) DestroyScene(scene);
        }
        finally
        {
            closing.Clear();
            _closing = closing;
        }
        _open.Clear();
        Active = new Scene(name);
        _open.Add(Active);
        try
        {
            setup(Active);
        }
        catch (Exception e)
        {
            Log.Error($"building scene \"{name}\" failed: {e}");
        }
        Active.IsLoaded = true;
        Loaded?.Invoke(Active);
    }

    /// <summary>Unloads an open scene at the end of this frame; the task completes when it is gone.</summary>
    public Task UnloadAsync(string name)
    {
        Scene? scene = null;
        foreach (var s in _open)
            if (s.Name == name)
            {
                scene = s;
                break;
            }
        if (scene is null)
        {
            Log.Warning($"scene \"{name}\" is not open");
            return Task.CompletedTask;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingUnloads.Add((scene, done));
        return done.Task;
    }

    internal void ProcessPending()
    {
        if (_pendingUnloads.Count > 0)
        {
            // An unload that an end step of these asks for waits for the next frame, rather than being dropped unfinished.
            int count = _pendingUnloads.Count;
            for (int i = 0; i < count; i++)
            {
                var (scene, done) = _pendingUnloads[i];
                if (_open.Remove(scene)) DestroyScene(scene);
                done.TrySetResult();
            }
            _pendingUnloads.RemoveRange(0, count);
        }
        if (_open.Count == 0)
        {
            Active = new Scene("") { IsLoaded = true };
            _open.Add(Active);
        }
        if (_pendingLoad is { } name) LoadNow(name);
    }

    private void DestroyScene(Scene scene)
    {
        scene.IsLoaded = false;
        // The roots as they were: end steps may make objects, which stay.
        var roots = _roots ?? new List<SceneObject>();
        _roots = null;
        try
        {
            foreach (var o in _runtime.ObjectsRaw)
                if (o.IsAlive && o.Scene == scene && o.Transform.ParentRaw is null) roots.Add(o);
            foreach (var root in roots) _runtime.DestroyObjectNow(root);
        }
        finally
        {
            roots.Clear();
            _roots = roots;
        }
    }
}

/// <summary>The ambient runtime's scenes.</summary>
public static class SceneManager
{
    public static void Register(string name, Action<Scene> setup) => Runtime.Ambient.Scenes.Register(name, setup);

    public static void LoadScene(string name) => Runtime.Ambient.Scenes.Load(name);

    public static Task UnloadSceneAsync(string name) => Runtime.Ambient.Scenes.UnloadAsync(name);

    public static string ActiveSceneName => Runtime.Ambient.Scenes.ActiveSceneName;

    public static Scene ActiveScene => Runtime.Ambient.Scenes.Active;

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        var persistent = root.Runtime.Scenes.Persistent;
        foreach (var o in root.GetComponentsInChildren<Transform>(includeInactive: true)) o.SceneObject.Scene = persistent;
    }
}
