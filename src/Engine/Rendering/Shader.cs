using System.Collections.Frozen;

namespace Vantle.Engine;

/// <summary>The kind of value a shader property holds.</summary>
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
/// keywords and blending); the render backend decides, by name, how each one draws. The shaders
/// known by name are the built-in ones (<see cref="BuiltInShaders"/>), the same in every runtime.
/// </summary>
public sealed class Shader
{
    private readonly ShaderProperty[] _properties;

    public Shader(string name, bool isTransparent, IEnumerable<ShaderProperty> properties, IEnumerable<string>? keywords = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        IsTransparent = isTransparent;
        _properties = properties.ToArray();
        Keywords = (keywords ?? Array.Empty<string>()).ToArray();
    }

    public string Name { get; }

    /// <summary>Drawn alpha-blended after the opaque objects, farthest first.</summary>
    public bool IsTransparent { get; }

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    /// <summary>The keywords that change how this shader draws.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public ShaderProperty? FindProperty(string name)
    {
        // Over the array, since drawing asks for defaults every frame and the list's enumerator is an allocation.
        foreach (var p in _properties)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name) => Known.ByName.TryGetValue(name ?? "", out var shader) ? shader : null;

    // Built once and never changed, so any thread reads it without a lock. A type of its own, so
    // that making the built-in shaders (which constructs shaders) never waits on it.
    private static class Known
    {
        public static readonly FrozenDictionary<string, Shader> ByName = Build();

        private static FrozenDictionary<string, Shader> Build()
        {
            var byName = new Dictionary<string, Shader>(StringComparer.Ordinal);
            foreach (var shader in BuiltInShaders.All) byName[shader.Name] = shader;
            return byName.ToFrozenDictionary(StringComparer.Ordinal);
        }
    }

    public override string ToString() => Name;
}
