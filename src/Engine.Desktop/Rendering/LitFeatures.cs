namespace Vantle.Engine.Desktop;

/// <summary>
/// What one build of the metal-and-roughness program carries: each map, vertex tangents, the
/// second set of texture coordinates and transforms of maps' own, vertex colours, a picture of
/// the surroundings, a cut-off and the unlit model. A program leaves out all the rest, because a software renderer runs both sides of
/// every branch and would shade what a material does not have.
/// </summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    NormalMap = 1,
    /// <summary>The mesh has tangents, so a normal map's frame need not come from screen derivatives.</summary>
    VertexTangents = 2,
    MetalRoughMap = 4,
    OcclusionMap = 8,
    EmissionMap = 16,
    /// <summary>A texture reads the second set of texture coordinates.</summary>
    SecondUv = 32,
    /// <summary>The surroundings have a picture, which reflections show.</summary>
    Environment = 64,
    CutOut = 128,
    Unlit = 256,
    /// <summary>A map reads other coordinates than the base colour: another transform or set.</summary>
    OwnTransforms = 512,
    /// <summary>The mesh has vertex colours.</summary>
    VertexColors = 1024,
}

internal static class LitFeaturesExtensions
{
    private static readonly (LitFeatures Feature, string Define)[] Defines =
    {
        (LitFeatures.NormalMap, "NORMAL_MAP"),
        (LitFeatures.VertexTangents, "VERTEX_TANGENTS"),
        (LitFeatures.MetalRoughMap, "METAL_ROUGH_MAP"),
        (LitFeatures.OcclusionMap, "OCCLUSION_MAP"),
        (LitFeatures.EmissionMap, "EMISSION_MAP"),
        (LitFeatures.SecondUv, "SECOND_UV"),
        (LitFeatures.Environment, "ENVIRONMENT"),
        (LitFeatures.CutOut, "CUT_OUT"),
        (LitFeatures.Unlit, "UNLIT"),
        (LitFeatures.OwnTransforms, "OWN_TRANSFORMS"),
        (LitFeatures.VertexColors, "VERTEX_COLORS"),
    };

    /// <summary>Only what changes the program: tangents matter only to a normal map, and an unlit surface reads nothing but its colour.</summary>
    public static LitFeatures Essential(this LitFeatures features)
    {
        if ((features & LitFeatures.NormalMap) == 0) features &= ~LitFeatures.VertexTangents;
        if ((features & LitFeatures.Unlit) != 0) features &= LitFeatures.Unlit | LitFeatures.CutOut | LitFeatures.SecondUv | LitFeatures.VertexColors;
        return features;
    }

    /// <summary>The names the program's sources test for these features.</summary>
    public static string[] DefinesOf(this LitFeatures features) =>
        Defines.Where(d => (features & d.Feature) != 0).Select(d => d.Define).ToArray();
}
