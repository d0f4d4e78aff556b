/*
 * Translates glTF materials and textures into the engine's data. Convert looks up a material's
 * channels by name, takes their factors with defaults for absent channels, and has Slot turn each
 * channel's texture into an index with a transform. ConvertTexture decodes the picture that such
 * an index stands for and applies its sampler through Sample and Wrap. Colour factors are linear
 * in glTF and go through Display on their way out.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using Vantle.Engine;
using EngineTextureWrap = Vantle.Engine.TextureWrapMode;
using GltfTextureWrap = SharpGLTF.Schema2.TextureWrapMode;
using TextureTransform = Vantle.Engine.TextureTransform;

namespace Vantle.Platform.Gltf;

/// <summary>glTF materials and textures as the engine keeps them: metal and roughness values, texture slots with their transforms, pictures with their sampling.</summary>
internal static class GltfMaterials
{
    public static MaterialData Convert(SharpGLTF.Schema2.Material source)
    {
        // A material that has no BaseColor channel but a Diffuse one takes its colour and texture
        // from that.
        var baseColor = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
        var metalRough = source.FindChannel("MetallicRoughness");
        var normal = source.FindChannel("Normal");
        var occlusion = source.FindChannel("Occlusion");
        var emissive = source.FindChannel("Emissive");
        // White leaves the colour unchanged when there is no such channel.
        var factor = baseColor?.Color ?? Vector4.One;
        // The strength counts as 1 unless the channel lists it among its parameters.
        float strength = emissive is { } e && e.Parameters.Any(p => p.Name == "EmissiveStrength") ? e.GetFactor("EmissiveStrength") : 1f;
        // The strength is applied while the colour is still linear, since the conversion in
        // Display is a curve: 0.5 with strength 2 must become 1 before it, not after.
        var glow = emissive is { } em ? new Vector3(em.Color.X, em.Color.Y, em.Color.Z) * strength : Vector3.Zero;
        return new MaterialData(string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name)
        {
            BaseColor = Display(factor),
            BaseColorTexture = Slot(baseColor),
            Metallic = metalRough is { } m ? m.GetFactor("MetallicFactor") : 1f,
            Roughness = metalRough is { } r ? r.GetFactor("RoughnessFactor") : 1f,
            MetallicRoughnessTexture = Slot(metalRough),
            NormalTexture = Slot(normal),
            NormalScale = normal is { } n ? n.GetFactor("NormalScale") : 1f,
            OcclusionTexture = Slot(occlusion),
            OcclusionStrength = occlusion is { } o ? o.GetFactor("OcclusionStrength") : 1f,
            Emissive = Display(new Vector4(glow, 1f)),
            EmissiveTexture = Slot(emissive),
            Alpha = source.Alpha switch { AlphaMode.MASK => AlphaKind.Mask, AlphaMode.BLEND => AlphaKind.Blend, _ => AlphaKind.Opaque },
            AlphaCutoff = source.AlphaCutoff,
            DoubleSided = source.DoubleSided,
            Unlit = source.Unlit,
        };
    }

    /// <summary>
    /// The picture of a texture: of its image and its fallback, the first that decodes (a WebP
    /// or KTX2 image beside a PNG draws the PNG). Null, with a note, when neither does.
    /// </summary>
    public static Texture2D? ConvertTexture(SharpGLTF.Schema2.Texture source, List<string> notes)
    {
        foreach (var image in new[] { source.PrimaryImage, source.FallbackImage })
        {
            // Other formats are passed over here, which lets the loop reach the fallback image. So
            // does a PNG or JPEG that fails to decode on the next line.
            if (image is null || !image.Content.IsValid || !(image.Content.IsPng || image.Content.IsJpg)) continue;
            if (Texture2D.Decode(image.Content.Content.ToArray()) is not { } texture) continue;
            texture.Name = string.IsNullOrEmpty(image.Name) ? $"Image{image.LogicalIndex.ToString(CultureInfo.InvariantCulture)}" : image.Name;
            // Wrapping and filtering are set on the picture itself, so two glTF textures that
            // share an image each decode their own copy.
            Sample(texture, source.Sampler);
            return texture;
        }
        // Lists the formats found for the note; two images of one format are named once.
        var kinds = string.Join(" and ", new[] { source.PrimaryImage, source.FallbackImage }.Where(i => i is not null)
            .Select(i => i!.Content.IsValid ? i.Content.FileExtension : "unreadable").Distinct());
        notes.Add($"texture {source.LogicalIndex.ToString(CultureInfo.InvariantCulture)} has no PNG or JPEG picture ({(kinds.Length > 0 ? kinds : "none")}); it draws white");
        // The null keeps the texture's place in the array, so that the indices in the material
        // slots still match.
        return null;
    }

    /// <summary>How the sampler reads the picture; without one glTF repeats it and filters as it likes, here with smaller copies.</summary>
    private static void Sample(Texture2D texture, TextureSampler? sampler)
    {
        // The REPEAT here is glTF's own default for a texture without a sampler.
        texture.WrapModeU = Wrap(sampler?.WrapS ?? GltfTextureWrap.REPEAT);
        texture.WrapModeV = Wrap(sampler?.WrapT ?? GltfTextureWrap.REPEAT);
        var min = sampler?.MinFilter ?? TextureMipMapFilter.DEFAULT;
        // Only the magnifying filter chooses between Point and Bilinear; the minifying one decides
        // just whether there are smaller copies. Plain NEAREST or LINEAR there turns those copies
        // off.
        texture.FilterMode = sampler?.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
        texture.MipChain = min is TextureMipMapFilter.DEFAULT or TextureMipMapFilter.LINEAR_MIPMAP_LINEAR or TextureMipMapFilter.LINEAR_MIPMAP_NEAREST
            or TextureMipMapFilter.NEAREST_MIPMAP_LINEAR or TextureMipMapFilter.NEAREST_MIPMAP_NEAREST;
    }

    private static EngineTextureWrap Wrap(GltfTextureWrap wrap) => wrap switch
    {
        GltfTextureWrap.CLAMP_TO_EDGE => EngineTextureWrap.Clamp,
        GltfTextureWrap.MIRRORED_REPEAT => EngineTextureWrap.Mirror,
        _ => EngineTextureWrap.Repeat,
    };

    private static TextureSlot Slot(MaterialChannel? channel)
    {
        // Covers both a missing channel and a channel without a texture.
        if (channel is not { Texture: { } texture } c) return TextureSlot.None;
        var set = c.TextureCoordinate;
        if (c.TextureTransform is not { } t) return new TextureSlot(texture.LogicalIndex, TextureTransform.Identity with { TexCoord = set });
        // A coordinate set named by the transform wins over the channel's own: channel set 0 with
        // an override of 1 reads set 1.
        return new TextureSlot(texture.LogicalIndex, new TextureTransform(t.Offset, t.Rotation, t.Scale, t.TextureCoordinateOverride ?? set));
    }

    /// <summary>
    /// Alpha is a plain fraction and not a colour, so it passes through without conversion.
    /// </summary>
    private static Color Display(Vector4 linear) =>
        new(GltfSpace.LinearToDisplay(linear.X), GltfSpace.LinearToDisplay(linear.Y), GltfSpace.LinearToDisplay(linear.Z), linear.W);
}
