using System.Collections.Concurrent;

namespace Vantle.Engine;

/// <summary>A packaged text resource.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }
}

/// <summary>
/// Packaged resources by path: templates and other assets (materials, textures) that scene
/// code registers, and files under "Resources" in the packaged-assets folder: texts
/// ("cn" reads "Resources/cn.txt") and pictures ("ic_launcher" reads "Resources/ic_launcher.png"
/// or ".jpg").
/// </summary>
public static class Resources
{
    // Read without locks: a feed looks a template up for every record it places.
    private static readonly ConcurrentDictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Runtime, string), SceneObject> Built = new();
    private static readonly ConcurrentDictionary<string, Func<object>> AssetBuilders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Runtime, string), object> BuiltAssets = new();
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>Registers how to build the template at <paramref name="path"/>; it is built once per runtime, on first load.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        Builders[path] = build;
    }

    /// <summary>The template at the path (kept inactive, outside every scene), or null.</summary>
    public static SceneObject? LoadTemplate(string path)
    {
        var runtime = Runtime.Current;
        if (Built.TryGetValue((runtime, path), out var existing) && existing) return existing;
        if (!Builders.TryGetValue(path, out var build)) return null;
        var template = build();
        template.SetActive(false);
        SceneManager.DontDestroyOnLoad(template);
        Built[(runtime, path)] = template;
        return template;
    }

    /// <summary>Registers how to build the asset at <paramref name="path"/> (a material, a texture, ...); it is built once per runtime, on first load.</summary>
    public static void RegisterAsset(string path, Func<object> build)
    {
        AssetBuilders[path] = build;
    }

    /// <summary>
    /// The resource at the path when it is a <typeparamref name="T"/>, otherwise null: a
    /// registered asset, a template, a packaged picture (for textures) or text.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var runtime = Runtime.Current;
        if (BuiltAssets.TryGetValue((runtime, path), out var existing) && (existing is not EngineObject e || e)) return existing as T;
        AssetBuilders.TryGetValue(path, out var build);
        object? asset = build?.Invoke();
        if (asset is null)
        {
            if (typeof(T).IsAssignableFrom(typeof(SceneObject))) return LoadTemplate(path) as T;
            if (typeof(T).IsAssignableFrom(typeof(TextAsset))) return LoadText(path) as T;
            if (typeof(T).IsAssignableFrom(typeof(Texture2D))) asset = LoadPicture(path);
            if (asset is null) return null;
        }
        BuiltAssets[(runtime, path)] = asset;
        return asset as T;
    }

    private static Texture2D? LoadPicture(string path)
    {
        if (!IsSafeRelative(path)) return null;
        foreach (var extension in PictureExtensions)
        {
            var file = Path.Combine(Application.AssetsPath, "Resources", path + extension);
            if (!File.Exists(file)) continue;
            var texture = Texture2D.Decode(File.ReadAllBytes(file));
            if (texture is null) Log.Error($"packaged picture {path}{extension} does not decode");
            else texture.Name = Path.GetFileName(path);
            return texture;
        }
        return null;
    }

    /// <summary>The textures this runtime's resources hold once made; they live as long as the runtime, whatever scene is open.</summary>
    public static int CachedTextures
    {
        get
        {
            var runtime = Runtime.Current;
            return BuiltAssets.Count(a => a.Key.Item1 == runtime && a.Value is Texture { IsAlive: true });
        }
    }

    /// <summary>The packaged text resource at the path, or null when there is none.</summary>
    public static TextAsset? LoadText(string path)
    {
        if (!IsSafeRelative(path)) return null;
        var file = Path.Combine(Application.AssetsPath, "Resources", path + ".txt");
        return File.Exists(file) ? new TextAsset(Path.GetFileName(path), File.ReadAllText(file)) : null;
    }

    /// <summary>A relative path that stays inside its folder: no rooted path, no "..".</summary>
    public static bool IsSafeRelative(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) &&
        path.Split('/', '\\').All(part => part.Length > 0 && part != "..");
}
