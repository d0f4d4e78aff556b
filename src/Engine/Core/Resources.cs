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
/// Packaged resources by path, in the ambient runtime's <see cref="ResourceTables"/>: templates
/// and other assets (materials, textures) that scene code registers, and files under "Resources"
/// in the packaged-assets folder: texts ("cn" reads "Resources/cn.txt") and pictures
/// ("ic_launcher" reads "Resources/ic_launcher.png" or ".jpg").
/// </summary>
public static class Resources
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };

    /// <summary>Registers how to build the template at <paramref name="path"/>; it is built once, on first load.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build) => Runtime.Ambient.Resources.RegisterTemplate(path, build);

    /// <summary>The template at the path (kept inactive, outside every scene), or null.</summary>
    public static SceneObject? LoadTemplate(string path) => Runtime.Ambient.Resources.LoadTemplate(path);

    /// <summary>Registers how to build the asset at <paramref name="path"/> (a material, a texture, ...); it is built once, on first load.</summary>
    public static void RegisterAsset(string path, Func<object> build) => Runtime.Ambient.Resources.RegisterAsset(path, build);

    /// <summary>
    /// The resource at the path when it is a <typeparamref name="T"/>, otherwise null: a
    /// registered asset, a template, a packaged picture (for textures) or text.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Runtime.Ambient.Resources.Load<T>(path);

    /// <summary>The textures the ambient runtime's resources hold once made.</summary>
    public static int CachedTextures => Runtime.Ambient.Resources.CachedTextures;

    internal static Texture2D? LoadPicture(string path)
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
