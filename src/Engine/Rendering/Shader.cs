namespace Vantle.Engine;

public enum ShaderPropertyKind
{
    Float,
    Color,
    Texture,
}

/// <summary>A named input that a shader reads from its material, with the value it has until a material sets it.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, float DefaultFloat = 0f, Color DefaultColor = default)
{
    public static ShaderProperty Float(string name, float defaultValue) => new(name, ShaderPropertyKind.Float, DefaultFloat: defaultValue);

    public static ShaderProperty Colour(string name, Color defaultValue) => new(name, ShaderPropertyKind.Color, DefaultColor: defaultValue);

    public static ShaderProperty Texture(string name) => new(name, ShaderPropertyKind.Texture);
}

/// <summary>
/// A way of drawing, known by name. The engine only describes shaders (their properties,
/// keywords and blending); the render backend decides, by name, how each one draws. Shaders are
/// process-wide: the built-in ones (<see cref="BuiltInShaders"/>) are always registered.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var shader in BuiltInShaders.All) Registry[shader.Name] = shader;
    }

    public Shader(string name, bool isTransparent, IEnumerable<ShaderProperty> properties, IEnumerable<string>? keywords = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        IsTransparent = isTransparent;
        Properties = properties.ToArray();
        Keywords = (keywords ?? Array.Empty<string>()).ToArray();
    }

    public string Name { get; }

    /// <summary>Drawn alpha-blended after the opaque objects, farthest first.</summary>
    public bool IsTransparent { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>The keywords that change how this shader draws.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public ShaderProperty? FindProperty(string name)
    {
        foreach (var p in Properties)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.TryGetValue(name ?? "", out var shader) ? shader : null;
    }

    /// <summary>Registers a shader under its name, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Registry) Registry[shader.Name] = shader;
    }

    public override string ToString() => Name;
}
