namespace Vantle.Platform.Media;

/// <summary>The float properties that bound the keyed colour range of the chroma-key material, minimum and maximum per channel.</summary>
public static class ChromaKeyThresholds
{
    public static readonly string[] Names = { "_setminR", "_setmaxR", "_setminG", "_setmaxG", "_setminB", "_setmaxB" };
}
