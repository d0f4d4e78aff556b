using System.Numerics;

namespace Vantle.Engine;

/// <summary>
/// How a surface draws: a shader and the values it reads (named floats, colours and
/// textures) and keywords. A property that was never set reads as the shader's default.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextureTransform> _transforms = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values and keywords (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    /// <summary>A material with the registered shader of that name; throws when there is none.</summary>
    public static Material WithShader(string shaderName) =>
        new(Shader.Find(shaderName) ?? throw new ArgumentException($"no shader named \"{shaderName}\"", nameof(shaderName)));

    /// <summary>Changing the shader keeps every value and keyword that was set.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value), "a material needs a shader");
            // Whether it draws transparent may have changed, which renderers keep.
            Runtime.AmbientOrNull?.RenderStateChanged();
        }
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Whether the shader declares the property or a value was set for it.</summary>
    public bool HasProperty(string name) =>
        _shader.FindProperty(name) is not null || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var v) ? v : _shader.FindProperty(name) is { Kind: ShaderPropertyKind.Float } p ? p.DefaultFloat : 0f;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) =>
        _colors.TryGetValue(name, out var v) ? v : _shader.FindProperty(name) is { Kind: ShaderPropertyKind.Color } p ? p.DefaultColor : Color.Clear;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>The texture set under the name, or null (also once that texture is destroyed).</summary>
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t ? t : null;

    /// <summary>Which texture coordinates the texture under the name reads, and how they move first; by default the first set, unmoved.</summary>
    public void SetTextureTransform(string name, TextureTransform transform) => _transforms[name] = transform;

    public TextureTransform GetTextureTransform(string name) =>
        _transforms.TryGetValue(name, out var t) ? t : TextureTransform.Identity;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The enabled keywords, in no particular order.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value) _keywords.Add(k);
        }
    }

    /// <summary>Replaces every value and keyword with those of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _floats.Clear();
        _colors.Clear();
        _textures.Clear();
        _keywords.Clear();
        _transforms.Clear();
        foreach (var (k, v) in source._transforms) _transforms[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
    }

    // A destroyed material no longer draws transparent: renderers that keep that are read again.
    internal override void MarkDestroyed()
    {
        IsAlive = false;
        Runtime.AmbientOrNull?.RenderStateChanged();
    }

    internal override void DestroyNow() => MarkDestroyed();
}
