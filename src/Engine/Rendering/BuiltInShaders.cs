namespace Vantle.Engine;

/// <summary>
/// The shaders every backend must draw. Each constant's comment is the contract for the
/// backend: what the shader shows and which material properties and keywords it reads.
/// Every shader multiplies by the material colour "_Color" unless it says otherwise, and reads
/// its picture from "_MainTex" (white when absent), scaled and offset by the material's
/// main-texture scale and offset.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>Opaque, lit by a soft fixed light from above the camera: main texture × colour.</summary>
    public const string Standard = "Standard";

    /// <summary>Opaque, unlit: main texture × colour.</summary>
    public const string UnlitTexture = "Unlit/Texture";

    /// <summary>Opaque, unlit: the colour alone.</summary>
    public const string UnlitColor = "Unlit/Color";

    /// <summary>Alpha-blended, unlit: main texture × colour, alpha from both.</summary>
    public const string UnlitTransparent = "Unlit/Transparent";

    /// <summary>Video quads: alpha-blended, unlit, both faces drawn: main texture × colour.</summary>
    public const string Video = "Unlit/TwicetransShader";

    /// <summary>
    /// Green-screen video quads: as <see cref="Video"/>, and every pixel whose red, green and
    /// blue (0 to 1) each lie within [_setminR, _setmaxR], [_setminG, _setmaxG] and
    /// [_setminB, _setmaxB] is fully transparent. The defaults key out saturated green.
    /// </summary>
    public const string ChromaKeyGreen = "HelloARVideo/transparentGreen";

    /// <summary>
    /// The media player's video material: as <see cref="ChromaKeyGreen"/> while the keyword
    /// <see cref="ChromaKeyword"/> is enabled on the material, as <see cref="Video"/> otherwise.
    /// </summary>
    public const string ChromaKeyVideo = "Video/ChromaKey";

    /// <summary>The keyword that switches keying on for <see cref="ChromaKeyVideo"/>.</summary>
    public const string ChromaKeyword = "_chromakey";

    /// <summary>
    /// Selection outline: draws the mesh's silhouette grown by "_OutlineWidth" (world units)
    /// in "_OutlineColor", behind the mesh itself, so only the rim shows. Ignores "_MainTex".
    /// </summary>
    public const string Outline = "Effects/Outline";

    /// <summary>Opaque, unlit: the main texture mirrored left to right (u becomes 1 − u), × colour.</summary>
    public const string MirrorTexture = "Effects/MirrorTexture";

    /// <summary>
    /// Full-view post effect for blits: shows "_MainTex" (the rendered image) and adds a band
    /// of "_ScanColor" where the scene's depth (from the camera's depth texture, 0 at the near
    /// plane and 1 at the far plane) lies within "_ScanWidth" behind "_ScanDistance".
    /// Without a depth texture it shows the image unchanged.
    /// </summary>
    public const string ScanEffect = "Effects/ScanEffect";

    /// <summary>Skybox: the main texture as an equirectangular panorama around the camera, × colour; the colour alone without one.</summary>
    public const string SkyboxPanoramic = "Skybox/Panoramic";

    /// <summary>
    /// Opaque, lit as metal and rough surfaces are: base colour "_Color" × "_MainTex" × vertex
    /// colours; "_Metallic" and "_Roughness" (0 to 1) × the blue and green of "_MetallicRoughnessMap";
    /// "_BumpMap" a tangent-space normal map, its x and y × "_BumpScale"; "_OcclusionMap"'s red
    /// darkens the ambient light by "_OcclusionStrength"; "_EmissionColor" × "_EmissionMap" added
    /// (its channels may exceed 1). Lit by the scene's <see cref="Light"/>s (a soft light from above
    /// the camera when there is none) and an ambient term from the skybox's picture, or a neutral
    /// sky and ground without one. "_Cutoff" above 0 drops fragments whose alpha is below it;
    /// "_Cull" 0 draws both faces, 2 (the default) front faces only; "_Unlit" 1 shows the base
    /// colour alone. Each texture reads the coordinates its <see cref="TextureTransform"/> names.
    /// </summary>
    public const string Lit = "Lit/MetallicRoughness";

    /// <summary>As <see cref="Lit"/>, alpha-blended and drawn after the opaque objects, farthest first.</summary>
    public const string LitTransparent = "Lit/MetallicRoughness Transparent";

    public static IReadOnlyList<Shader> All { get; } = Build();

    private static Shader[] Build()
    {
        var color = ShaderProperty.Colour("_Color", Color.White);
        var main = ShaderProperty.Texture("_MainTex");
        ShaderProperty[] keyRanges =
        {
            ShaderProperty.Float("_setminR", 0f), ShaderProperty.Float("_setmaxR", 0.6f),
            ShaderProperty.Float("_setminG", 0.4f), ShaderProperty.Float("_setmaxG", 1f),
            ShaderProperty.Float("_setminB", 0f), ShaderProperty.Float("_setmaxB", 0.6f),
        };
        ShaderProperty[] lit =
        {
            color, main,
            ShaderProperty.Float("_Metallic", 1f), ShaderProperty.Float("_Roughness", 1f), ShaderProperty.Texture("_MetallicRoughnessMap"),
            ShaderProperty.Texture("_BumpMap"), ShaderProperty.Float("_BumpScale", 1f),
            ShaderProperty.Texture("_OcclusionMap"), ShaderProperty.Float("_OcclusionStrength", 1f),
            ShaderProperty.Colour("_EmissionColor", Color.Black), ShaderProperty.Texture("_EmissionMap"),
            ShaderProperty.Float("_Cutoff", 0f), ShaderProperty.Float("_Cull", 2f), ShaderProperty.Float("_Unlit", 0f),
        };
        return new[]
        {
            new Shader(Lit, false, lit),
            new Shader(LitTransparent, true, lit),
            new Shader(Standard, false, new[] { color, main }),
            new Shader(UnlitTexture, false, new[] { color, main }),
            new Shader(UnlitColor, false, new[] { color }),
            new Shader(UnlitTransparent, true, new[] { color, main }),
            new Shader(Video, true, new[] { color, main }),
            new Shader(ChromaKeyGreen, true, new[] { color, main }.Concat(keyRanges)),
            new Shader(ChromaKeyVideo, true, new[] { color, main }.Concat(keyRanges), new[] { ChromaKeyword }),
            new Shader(Outline, false, new[]
            {
                ShaderProperty.Colour("_OutlineColor", new Color(1f, 0.6f, 0f)), ShaderProperty.Float("_OutlineWidth", 0.01f),
            }),
            new Shader(MirrorTexture, false, new[] { color, main }),
            new Shader(ScanEffect, false, new[]
            {
                main, ShaderProperty.Float("_ScanDistance", 0f), ShaderProperty.Float("_ScanWidth", 0.05f),
                ShaderProperty.Colour("_ScanColor", new Color(0f, 0.8f, 1f)),
            }),
            new Shader(SkyboxPanoramic, false, new[] { color, main }),
        };
    }
}
