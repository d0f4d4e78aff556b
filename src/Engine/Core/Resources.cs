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
/// Packaged resources by path: templates that scene code registers, and text files under
/// "Resources" in the packaged-assets folder ("cn" reads "Resources/cn.txt").
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Runtime, string), SceneObject> Built = new();

    /// <summary>Registers how to build the template at <paramref name="path"/>; it is built once per runtime, on first load.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        lock (Builders) Builders[path] = build;
    }

    /// <summary>The template at the path (kept inactive, outside every scene), or null.</summary>
    public static SceneObject? LoadTemplate(string path)
    {
        var runtime = Runtime.Current;
        Func<SceneObject>? build;
        lock (Builders)
        {
            if (Built.TryGetValue((runtime, path), out var existing) && existing) return existing;
            if (!Builders.TryGetValue(path, out build)) return null;
        }
        var template = build();
        template.SetActive(false);
        SceneManager.DontDestroyOnLoad(template);
        lock (Builders) Built[(runtime, path)] = template;
        return template;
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
