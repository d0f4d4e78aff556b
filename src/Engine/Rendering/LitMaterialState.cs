/*
 * Collects the materials that use either of the two lit built-in shaders into one JSON array and
 * stores it in the caller's state object. Write makes a single pass, reading through Material's
 * getters, so the shader's defaults stand in for colours and floats that were never set. The two
 * name tables decide which floats and maps are looked up, and nothing is kept between calls.
 */
using System.Text.Json.Nodes;

namespace Vantle.Engine;

/// <summary>
/// What a scene snapshot tells of a renderer's metal-and-roughness materials, which headless
/// runs never draw: each one's values, maps and how it treats alpha and faces.
/// </summary>
internal static class LitMaterialState
{
    private static readonly string[] Floats = { "_Metallic", "_Roughness", "_BumpScale", "_OcclusionStrength", "_Cutoff", "_Cull", "_Unlit" };
    private static readonly string[] Maps = { Material.MainTextureProperty, "_MetallicRoughnessMap", "_BumpMap", "_OcclusionMap", "_EmissionMap" };

    public static void Write(ReadOnlySpan<Material?> materials, JsonObject state)
    {
        // Created at the first lit material, so a renderer without one gets no "litMaterials" key
        // at all.
        JsonArray? lit = null;
        foreach (var material in materials)
        {
            // Skipped slots leave no placeholder: lit, null, lit-transparent gives two entries,
            // the second from slot 2, so an entry's index is not its submesh's.
            if (material is null || !material || material.Shader.Name is not (BuiltInShaders.Lit or BuiltInShaders.LitTransparent)) continue;
            var entry = new JsonObject { ["name"] = material.Name, ["shader"] = material.Shader.Name };
            SceneSnapshot.TryValue(material.Color, out var color);
            entry["color"] = color;
            SceneSnapshot.TryValue(material.GetColor("_EmissionColor"), out var emission);
            entry["emission"] = emission;
            foreach (var name in Floats)
            {
                SceneSnapshot.TryValue(material.GetFloat(name), out var value);
                entry[name] = value;
            }
            var maps = new JsonObject();
            foreach (var name in Maps)
            {
                // GetTexture gives null for an unset or destroyed texture; that map is left out,
                // and "maps" may end up empty.
                if (material.GetTexture(name) is not { } texture) continue;
                var transform = material.GetTextureTransform(name);
                SceneSnapshot.TryValue(transform.Offset, out var offset);
                SceneSnapshot.TryValue(transform.Scale, out var scale);
                SceneSnapshot.TryValue(transform.Rotation, out var rotation);
                maps[name] = new JsonObject
                {
                    ["texture"] = texture.Name,
                    ["texCoord"] = transform.TexCoord,
                    ["offset"] = offset,
                    ["scale"] = scale,
                    ["rotation"] = rotation,
                };
            }
            entry["maps"] = maps;
            (lit ??= new JsonArray()).Add(entry);
        }
        if (lit is not null) state["litMaterials"] = lit;
    }
}
