using System.Reflection;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Vantle.Engine.Desktop;

/// <summary>
/// One compiled GLSL program of the window and the window material that carries it into mesh
/// draws. Uniforms are looked up by name once; a name the program lacks answers -1 and
/// setting it does nothing.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private RlMaterial _material;

    private ShaderProgram(RlShader shader)
    {
        Shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public RlShader Shader { get; }

    public RlMaterial Material => _material;

    /// <summary>Compiles the program from the packaged GLSL sources of that name.</summary>
    public static ShaderProgram Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(Source(vertex), Source(fragment));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"the window's GL could not build the shader {vertex} + {fragment}");
        return new ShaderProgram(shader);
    }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var location))
            _locations[name] = location = Raylib.GetShaderLocation(Shader, name);
        return location;
    }

    public void Set(string name, float value)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
    }

    public void Set(string name, int value)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
    }

    public void Set(string name, Span<System.Numerics.Vector4> values)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValueV(Shader, location, values, ShaderUniformDataType.Vec4, values.Length);
    }

    public void Set(string name, System.Numerics.Vector2 value)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec2);
    }

    public void Set(string name, System.Numerics.Vector3 value)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
    }

    public void Set(string name, System.Numerics.Vector4 value)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
    }

    public void Set(string name, System.Numerics.Matrix4x4 glMatrix)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValueMatrix(Shader, location, glMatrix);
    }

    /// <summary>Binds a second texture for the next draw (the window library gives it the next free unit).</summary>
    public void SetTexture(string name, Raylib_cs.Texture2D texture)
    {
        int location = Location(name);
        if (location >= 0) Raylib.SetShaderValueTexture(Shader, location, texture);
    }

    /// <summary>Sets the texture and colour that mesh draws hand to the program as texture0 and colDiffuse.</summary>
    public unsafe void SetSurface(Raylib_cs.Texture2D texture, Raylib_cs.Color color)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
    }

    /// <summary>Has mesh draws bind the material map <paramref name="map"/> to the sampler of that name.</summary>
    public unsafe void MapSampler(ShaderLocationIndex map, string sampler) => Shader.Locs[(int)map] = Location(sampler);

    /// <summary>The texture mesh draws bind for a material map; a texture of id 0 binds nothing.</summary>
    public unsafe void SetMap(MaterialMapIndex map, Raylib_cs.Texture2D texture) => _material.Maps[(int)map].Texture = texture;

    public unsafe void Dispose()
    {
        // The material's maps are ours; its shader is unloaded here, so keep the library from unloading it twice.
        Raylib.MemFree(_material.Maps);
        Raylib.UnloadShader(Shader);
    }

    private static string Source(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + name)
            ?? throw new InvalidOperationException($"the shader source {name} is not packaged");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
