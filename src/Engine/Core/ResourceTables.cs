using System.Collections.Concurrent;

namespace Vantle.Engine;

/// <summary>
/// One runtime's templates and assets by path: how to build each (registered by scene code) and
/// what was built, once, on first load. Built things live as long as the runtime, whatever scene
/// is open. Read without locks: a feed looks a template up for every record it places.
/// </summary>
public sealed class ResourceTables
{
    private readonly ConcurrentDictionary<string, Func<SceneObject>> _templateBuilders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<object>> _assetBuilders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, object> _assets = new(StringComparer.Ordinal);

    internal ResourceTables()
    {
    }

    public void RegisterTemplate(string path, Func<SceneObject> build) => _templateBuilders[path] = build;

    public void RegisterAsset(string path, Func<object> build) => _assetBuilders[path] = build;

    /// <summary>The template at the path (kept inactive, outside every scene), or null.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var existing) && existing) return existing;
        if (!_templateBuilders.TryGetValue(path, out var build)) return null;
        var template = build();
        template.SetActive(false);
        SceneManager.DontDestroyOnLoad(template);
        _templates[path] = template;
        return template;
    }

    /// <summary>
    /// The resource at the path when it is a <typeparamref name="T"/>, otherwise null: a
    /// registered asset, a template, a packaged picture (for textures) or text.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        if (_assets.TryGetValue(path, out var existing) && (existing is not EngineObject e || e)) return existing as T;
        _assetBuilders.TryGetValue(path, out var build);
        object? asset = build?.Invoke();
        if (asset is null)
        {
            if (typeof(T).IsAssignableFrom(typeof(SceneObject))) return LoadTemplate(path) as T;
            if (typeof(T).IsAssignableFrom(typeof(TextAsset))) return Resources.LoadText(path) as T;
            if (typeof(T).IsAssignableFrom(typeof(Texture2D))) asset = Resources.LoadPicture(path);
            if (asset is null) return null;
        }
        _assets[path] = asset;
        return asset as T;
    }

    /// <summary>The textures held once made.</summary>
    public int CachedTextures
    {
        get
        {
            int count = 0;
            foreach (var asset in _assets.Values)
                if (asset is Texture { IsAlive: true }) count++;
            return count;
        }
    }
}
