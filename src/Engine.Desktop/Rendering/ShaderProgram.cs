using System.Numerics;
using System.Reflection;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Vantle.Engine.Desktop;

/// <summary>
/// One compiled GLSL program of the window and the window material that carries it into mesh
/// draws. Uniforms are looked up by name once; a name the program lacks answers -1 and
/// setting it does nothing. Sources may include another packaged source by a line
/// <c>#include "name"</c>, and see the number of joints a skin may have as MAX_JOINTS.
/// </summary>
internal sealed class ShaderProgram : IDisposable
{
    private const string IncludeLine = "#include \"";
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private RlMaterial _material;
    private Matrix4x4[] _glJoints = Array.Empty<Matrix4x4>();
    private MeshSkin? _posedBy;
    private int _posedVersion;
    private int _jointCount;

    private ShaderProgram(RlShader shader)
    {
        Shader = shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public RlShader Shader { get; }

    public RlMaterial Material => _material;

    /// <summary>Compiles the program from the packaged GLSL sources of that name, or answers null when the window's GL cannot build it.</summary>
    /// <param name="names">names defined in both stages, for a program's variant: a name alone is defined as 1, "NAME value" as the value</param>
    public static ShaderProgram? TryLoad(string vertex, string fragment, int joints, IEnumerable<string> names)
    {
        var defines = $"#define MAX_JOINTS {joints}\n" + string.Concat(names.Select(name => name.Contains(' ') ? $"#define {name}\n" : $"#define {name} 1\n"));
        var shader = Raylib.LoadShaderFromMemory(Source(vertex, defines), Source(fragment, defines));
        return Raylib.IsShaderValid(shader) ? new ShaderProgram(shader) : null;
    }

    /// <summary>
    /// Has the next mesh draws move their vertices by <paramref name="skin"/>'s joints, or by
    /// none; the matrices are sent again only when the skin or its pose changed since the last.
    /// </summary>
    public unsafe void Pose(MeshSkin? skin)
    {
        if (skin is null)
        {
            if (_jointCount == 0) return;
            Set("jointCount", 0);
            _jointCount = 0;
            _posedBy = null;
            return;
        }
        if (ReferenceEquals(skin, _posedBy) && skin.PoseVersion == _posedVersion) return;
        int location = Location("jointMatrices");
        if (location < 0) return;
        var joints = skin.Joints;
        if (_glJoints.Length < joints.Length) _glJoints = new Matrix4x4[joints.Length];
        for (int i = 0; i < joints.Length; i++) _glJoints[i] = EngineSpace.ToGl(joints[i]);
        Rlgl.EnableShader(Shader.Id);
        fixed (Matrix4x4* matrices = _glJoints) Rlgl.SetUniformMatrices(location, matrices, joints.Length);
        if (_jointCount != joints.Length) Set("jointCount", joints.Length);
        _jointCount = joints.Length;
        _posedBy = skin;
        _posedVersion = skin.PoseVersion;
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

    /// <summary>A packaged source with the defines after its version line and its includes written in.</summary>
    private static string Source(string name, string defines)
    {
        var lines = Packaged(name).Split('\n');
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith(IncludeLine, StringComparison.Ordinal)) text.Append(Packaged(line[IncludeLine.Length..].TrimEnd().TrimEnd('"'))).Append('\n');
            else text.Append(line).Append('\n');
            if (i == 0) text.Append(defines);
        }
        return text.ToString();
    }

    private static string Packaged(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + name)
            ?? throw new InvalidOperationException($"the shader source {name} is not packaged");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
