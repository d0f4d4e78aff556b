namespace Vantle.Engine.Desktop;

/// <summary>
/// The window's programs for the engine's built-in shaders (see <see cref="BuiltInShaders"/> for
/// what each one must show), compiled once when the window opens. An unknown shader draws as
/// "Standard", as the engine's contract says. Every program that draws meshes can skin them with
/// up to <see cref="Joints"/> joints; a GL that cannot hold that many matrices gets programs
/// without skinning, and <see cref="Joints"/> becomes 0 so that deformers move the vertices.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    /// <summary>128 matrices take 2,048 of a vertex stage's uniform components, well within what desktop GL drivers give.</summary>
    private const int MostJoints = 128;

    private readonly List<ShaderProgram> _programs = new();
    private readonly Dictionary<string, SurfaceStyle> _styles = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ShaderProgram> _litPrograms = new();
    private readonly Dictionary<int, SurfaceStyle> _litStyles = new();

    public ShaderLibrary()
    {
        var unlit = Add("surface.vs", "unlit.fs");
        var standard = Add("surface.vs", "standard.fs");
        var chroma = Add("surface.vs", "chromakey.fs");
        var unlitYuv = Add("surface.vs", "unlit.fs", "YUV");
        var chromaYuv = Add("surface.vs", "chromakey.fs", "YUV");
        foreach (var program in new[] { unlitYuv, chromaYuv })
        {
            program.MapSampler(Raylib_cs.ShaderLocationIndex.MapMetalness, "texture1");
            program.MapSampler(Raylib_cs.ShaderLocationIndex.MapNormal, "texture2");
        }
        var mirror = Add("surface.vs", "mirror.fs");
        var outline = Add("outline.vs", "outline.fs");
        Scan = Add("surface.vs", "scan.fs");
        // The plain lit program is built with the rest, so that a GL short of uniforms for skins shows here; the others when first drawn.
        var lit = LitProgram(LitFeatures.None, 1);
        Panorama = Add("panorama.vs", "panorama.fs");

        Style(new(BuiltInShaders.Standard, standard, false, FaceCulling.Back));
        foreach (var (name, blend) in new[] { (BuiltInShaders.Lit, false), (BuiltInShaders.LitTransparent, true) })
            Style(new(name, lit, blend, FaceCulling.Back) { IsLit = true });
        Style(WithYuv(new(BuiltInShaders.UnlitTexture, unlit, false, FaceCulling.Back), unlitYuv));
        Style(WithYuv(new(BuiltInShaders.UnlitColor, unlit, false, FaceCulling.Back), unlitYuv));
        Style(WithYuv(new(BuiltInShaders.UnlitTransparent, unlit, true, FaceCulling.Back), unlitYuv));
        Style(WithYuv(new(BuiltInShaders.Video, unlit, true, FaceCulling.None), unlitYuv));
        Style(WithYuv(new(BuiltInShaders.ChromaKeyGreen, chroma, true, FaceCulling.None) { KeysAlways = true }, chromaYuv));
        Style(WithYuv(new(BuiltInShaders.ChromaKeyVideo, chroma, true, FaceCulling.None) { KeyingKeyword = BuiltInShaders.ChromaKeyword }, chromaYuv));
        // Only the back of the grown hull is drawn, so the mesh itself covers all but its rim.
        Style(new(BuiltInShaders.Outline, outline, false, FaceCulling.Front) { IsOutline = true });
        Style(new(BuiltInShaders.MirrorTexture, mirror, false, FaceCulling.Back));
        Style(new(BuiltInShaders.ScanEffect, Scan, false, FaceCulling.Back) { IsScan = true });
        Style(new(BuiltInShaders.SkyboxPanoramic, unlit, false, FaceCulling.Back));
        Copy = new SurfaceStyle("copy", unlit, false, FaceCulling.None);
    }

    /// <summary>How many joints a skin may have for the programs to move its vertices; 0 when they cannot skin.</summary>
    public int Joints { get; private set; } = MostJoints;

    /// <summary>The plain copy that blits without a material use.</summary>
    public SurfaceStyle Copy { get; }

    public ShaderProgram Scan { get; }

    public ShaderProgram Panorama { get; }

    public SurfaceStyle For(Shader shader) => _styles.TryGetValue(shader.Name, out var style) ? style : _styles[BuiltInShaders.Standard];

    /// <summary>The style a material draws with: its shader's, or the YUV twin when its main texture is a video frame's planes.</summary>
    public SurfaceStyle For(Material material)
    {
        var style = For(material.Shader);
        return style.Yuv is { } yuv && material.MainTexture is Texture2D { Yuv: not null } ? yuv : style;
    }

    /// <summary>
    /// A metal-and-roughness style (<see cref="SurfaceStyle.IsLit"/>) through the program built
    /// for <paramref name="features"/> and that many <paramref name="lights"/>, which is compiled
    /// the first time it is asked for.
    /// </summary>
    public SurfaceStyle Lit(SurfaceStyle style, LitFeatures features, int lights)
    {
        features = features.Essential();
        int program = LitKey(features, lights);
        int key = program << 1 | (style.Blend ? 1 : 0);
        if (!_litStyles.TryGetValue(key, out var variant))
        {
            if (!_litPrograms.TryGetValue(program, out var built)) built = LitProgram(features, lights);
            _litStyles[key] = variant = style with { Program = built };
        }
        return variant;
    }

    /// <summary>Leaves every program drawing without a skin, for the quads and overlays drawn after the meshes.</summary>
    public void Unpose()
    {
        foreach (var p in _programs) p.Pose(null);
    }

    public void Dispose()
    {
        foreach (var p in _programs) p.Dispose();
        _programs.Clear();
    }

    private ShaderProgram Add(string vertex, string fragment, params string[] defines)
    {
        var program = Joints > 0 ? ShaderProgram.TryLoad(vertex, fragment, Joints, defines) : null;
        if (program is null)
        {
            Joints = 0;
            program = ShaderProgram.TryLoad(vertex, fragment, 0, defines)
                ?? throw new InvalidOperationException($"the window's GL could not build the shader {vertex} + {fragment}");
        }
        _programs.Add(program);
        return program;
    }

    private ShaderProgram LitProgram(LitFeatures features, int lights)
    {
        var program = Add("lit.vs", "lit.fs", [.. features.DefinesOf(), $"LIGHTS {lights}"]);
        program.MapSampler(Raylib_cs.ShaderLocationIndex.MapOcclusion, "occlusionMap");
        program.MapSampler(Raylib_cs.ShaderLocationIndex.MapEmission, "emissionMap");
        program.MapSampler(Raylib_cs.ShaderLocationIndex.MapHeight, "environmentMap");
        _litPrograms[LitKey(features, lights)] = program;
        return program;
    }

    private static int LitKey(LitFeatures features, int lights) => (int)features * LitEnvironment.MaxLights + lights - 1;

    private void Style(SurfaceStyle style) => _styles[style.Name] = style;

    private static SurfaceStyle WithYuv(SurfaceStyle style, ShaderProgram yuv) => style with { Yuv = style with { Program = yuv, ReadsYuv = true } };
}
