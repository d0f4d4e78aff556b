using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Binds metal-and-roughness materials: reads which of its maps a material has (and so which
/// build of the program it needs), then hands the program the maps, each with where it reads,
/// the factors, and the faces it draws.
/// </summary>
internal sealed class LitMaterials(WindowTextures textures)
{
    private const int CullBack = 1;

    // Each map with its feature and the uniforms of its coordinate transform: the 2×2 part and the offset with the set it reads.
    private static readonly (string Texture, MaterialMapIndex Map, LitFeatures Feature, string UvMatrix, string UvOffset)[] Slots =
    {
        (Material.MainTextureProperty, MaterialMapIndex.Albedo, LitFeatures.None, "uvBaseM", "uvBaseT"),
        ("_MetallicRoughnessMap", MaterialMapIndex.Metalness, LitFeatures.MetalRoughMap, "uvMetalM", "uvMetalT"),
        ("_BumpMap", MaterialMapIndex.Normal, LitFeatures.NormalMap, "uvNormalM", "uvNormalT"),
        ("_OcclusionMap", MaterialMapIndex.Occlusion, LitFeatures.OcclusionMap, "uvOcclM", "uvOcclT"),
        ("_EmissionMap", MaterialMapIndex.Emission, LitFeatures.EmissionMap, "uvEmitM", "uvEmitT"),
    };

    private readonly RlTexture?[] _pictures = new RlTexture?[Slots.Length];
    private readonly (Matrix3x2 Matrix, int Set)[] _transforms = new (Matrix3x2, int)[Slots.Length];
    private Material? _read;
    private LitFeatures _features;

    /// <summary>What <paramref name="material"/> needs of the program, its mesh and surroundings aside; its maps are kept for <see cref="Bind"/>.</summary>
    public LitFeatures Read(Material material)
    {
        if (ReferenceEquals(material, _read)) return _features;
        var features = LitFeatures.None;
        for (int i = 0; i < Slots.Length; i++)
        {
            var name = Slots[i].Texture;
            var picture = material.GetTexture(name) is { } t && textures.Get(t) is { } p ? p : (RlTexture?)null;
            _pictures[i] = picture;
            if (picture is null && i > 0) continue;
            features |= Slots[i].Feature;
            var transform = material.GetTextureTransform(name);
            var m = transform.Matrix;
            if (i == 0) m = Matrix3x2.CreateScale(material.MainTextureScale) * Matrix3x2.CreateTranslation(material.MainTextureOffset) * m;
            _transforms[i] = (m, transform.TexCoord);
            if (transform.TexCoord > 0) features |= LitFeatures.SecondUv;
            if (i > 0 && _transforms[i] != _transforms[0]) features |= LitFeatures.OwnTransforms;
        }
        if (material.GetFloat("_Cutoff") > 0f) features |= LitFeatures.CutOut;
        if (material.GetFloat("_Unlit") > 0.5f) features |= LitFeatures.Unlit;
        _read = material;
        _features = features;
        return features;
    }

    /// <summary>Forgets the maps read, which may have changed before the next frame.</summary>
    public void Forget() => _read = null;

    /// <summary>Hands <paramref name="style"/>'s program the material's maps, factors and faces.</summary>
    public void Bind(SurfaceStyle style, Material material)
    {
        Read(material);
        var program = style.Program;
        for (int i = 0; i < Slots.Length; i++)
        {
            var (_, map, _, uvMatrix, uvOffset) = Slots[i];
            if (i == 0) program.SetSurface(_pictures[0] ?? textures.White, material.Color.ToWindow());
            else program.SetMap(map, _pictures[i] ?? default);
            if (i > 0 && _pictures[i] is null) continue;
            var (m, set) = _transforms[i];
            program.Set(uvMatrix, new Vector4(m.M11, m.M12, m.M21, m.M22));
            program.Set(uvOffset, new Vector3(m.M31, m.M32, set));
        }
        var color = material.Color;
        program.Set("baseFactor", new Vector4(LitEnvironment.Linear(color), color.A));
        program.Set("metallic", material.GetFloat("_Metallic"));
        program.Set("roughness", material.GetFloat("_Roughness"));
        program.Set("normalScale", material.GetFloat("_BumpScale"));
        program.Set("occlusionStrength", material.GetFloat("_OcclusionStrength"));
        program.Set("emission", LitEnvironment.Linear(material.GetColor("_EmissionColor")));
        program.Set("cutoff", material.GetFloat("_Cutoff"));
        program.Set("blended", style.Blend ? 1f : 0f);
        if (material.GetFloat("_Cull") == 0f) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
        }
    }
}
