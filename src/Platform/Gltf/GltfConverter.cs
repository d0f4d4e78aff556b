/*
 * Maps each table of a parsed glTF document (nodes, meshes, materials, textures, animations) to an
 * array in the same order, so a glTF logical index is also the index into the result, with -1 for
 * no mesh, texture or material. Convert drives the work and names the nodes first, because both
 * the node list and the clips' curve paths use those names. Coordinates, rotations and colour
 * factors pass through GltfSpace, while scales stay as they are. No state is kept between calls,
 * and a triangle with a bad index ends the whole conversion with a ModelLoadException.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Vantle.Engine;
using Vantle.Module.Platform.Models;
using EngineMesh = Vantle.Engine.Mesh;
using GltfAnimation = SharpGLTF.Schema2.Animation;

namespace Vantle.Platform.Gltf;

/// <summary>Turns a parsed glTF document into <see cref="ModelData"/> in the engine's space; needs no main thread.</summary>
internal static class GltfConverter
{
    /// <summary>
    /// Samples per second that Keys takes from a cubic spline; a higher rate follows the curve more
    /// closely but stores more keys.
    /// </summary>
    private const float ResampleRate = 30f;

    public static ModelData Convert(ModelRoot model, string name)
    {
        // Without a default scene the first one serves. With no scene at all, Roots comes out
        // empty and the model takes the name passed in.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var nodes = model.LogicalNodes;
        var names = UniqueNames(model);
        // Nodes outside the chosen scene are converted too: children and roots are logical
        // indices, so leaving one out would shift those after it.
        var nodeData = nodes.Select(n =>
        {
            var local = n.LocalTransform;
            var (scale, rotation, translation) = Decompose(local.Matrix);
            return new NodeData(names[n.LogicalIndex], n.VisualChildren.Select(c => c.LogicalIndex).ToArray(),
                GltfSpace.Point(translation), GltfSpace.Rotation(rotation), scale, n.Mesh?.LogicalIndex ?? -1);
        }).ToArray();
        var roots = scene?.VisualChildren.Select(n => n.LogicalIndex).ToArray() ?? Array.Empty<int>();
        return new ModelData
        {
            Name = scene?.Name is { Length: > 0 } sceneName ? sceneName : name,
            Nodes = nodeData,
            Roots = roots,
            Meshes = model.LogicalMeshes.Select(ConvertMesh).ToArray(),
            Materials = model.LogicalMaterials.Select(ConvertMaterial).ToArray(),
            Textures = model.LogicalTextures.Select(ConvertTexture).ToArray(),
            Clips = model.LogicalAnimations.Select(a => ConvertClip(a, names)).ToArray(),
        };
    }

    /// <summary>
    /// When the matrix cannot be decomposed, the node keeps its place but gets unit scale and no
    /// rotation, and the load goes on.
    /// </summary>
    private static (Vector3 Scale, Quaternion Rotation, Vector3 Translation) Decompose(Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out var s, out var r, out var t)) return (s, r, t);
        return (Vector3.One, Quaternion.Identity, m.Translation);
    }

    /// <summary>Node names that are unique among siblings, so that clips can find their nodes by path.</summary>
    private static string[] UniqueNames(ModelRoot model)
    {
        var names = new string[model.LogicalNodes.Count];
        void Name(IEnumerable<Node> siblings)
        {
            // A fresh set for each list of siblings lets a name recur under different parents.
            // Three siblings called Arm become "Arm", "Arm (1)" and "Arm (2)".
            var used = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in siblings)
            {
                // PathOf joins names with '/', so a slash inside a name would read as an extra
                // level.
                var baseName = string.IsNullOrEmpty(n.Name) ? $"Node{n.LogicalIndex}" : n.Name.Replace('/', '_');
                var unique = baseName;
                for (int i = 1; !used.Add(unique); i++) unique = $"{baseName} ({i})";
                names[n.LogicalIndex] = unique;
                Name(n.VisualChildren);
            }
        }
        // Parentless nodes count as one list of siblings, whichever scene they belong to.
        Name(model.LogicalNodes.Where(n => n.VisualParent is null));
        return names;
    }

    /// <summary>
    /// Merges the triangle primitives of a mesh into shared vertex arrays, with one submesh each.
    /// Entry i of subMeshes and of materials belongs to the same primitive, so both must grow
    /// together. Points, lines and primitives without positions are dropped.
    /// </summary>
    private static MeshData ConvertMesh(SharpGLTF.Schema2.Mesh source)
    {
        var parts = source.Primitives.Where(p => p.GetVertexAccessor("POSITION") is not null
            && p.DrawPrimitiveType is SharpGLTF.Schema2.PrimitiveType.TRIANGLES or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_STRIP
                or SharpGLTF.Schema2.PrimitiveType.TRIANGLE_FAN).ToArray();
        int total = parts.Sum(p => p.GetVertexAccessor("POSITION").Count);
        var positions = new Vector3[total];
        var normals = new Vector3[total];
        var uvs = new Vector2[total];
        Color32[]? colors = null;
        bool allNormals = true, allUvs = true;
        var subMeshes = new List<int[]>();
        var materials = new List<int>();
        // Where the current primitive's vertices begin in the merged arrays. Primitives of 24 and
        // 10 vertices start at 0 and 24, and Triangles shifts their indices by the same amount.
        int start = 0;
        foreach (var primitive in parts)
        {
            var p = AccessorData.Vector3s(primitive.GetVertexAccessor("POSITION"));
            int count = p.Length;
            for (int i = 0; i < count; i++) positions[start + i] = GltfSpace.Point(p[i]);

            // A count that differs from the positions is treated as a missing attribute. Normals
            // are directions, so they mirror just as points do.
            if (primitive.GetVertexAccessor("NORMAL") is { } normalAccessor && normalAccessor.Count == count)
            {
                var n = AccessorData.Vector3s(normalAccessor);
                for (int i = 0; i < count; i++) normals[start + i] = GltfSpace.Point(n[i]);
            }
            else allNormals = false;

            if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uvAccessor && uvAccessor.Count == count)
            {
                var uv = AccessorData.Vector2s(uvAccessor);
                for (int i = 0; i < count; i++) uvs[start + i] = GltfSpace.Uv(uv[i]);
            }
            else allUvs = false;

            if (primitive.GetVertexAccessor("COLOR_0") is { } colorAccessor && colorAccessor.Count == count)
            {
                // The array is made only when a primitive has colours. It starts opaque white, so
                // primitives without colours are not tinted.
                colors ??= Enumerable.Repeat(new Color32(255, 255, 255, 255), total).ToArray();
                var c = colorAccessor.AsColorArray(1f);
                for (int i = 0; i < count; i++) colors[start + i] = ToColor32(c[i]);
            }

            subMeshes.Add(Triangles(primitive, count, start));
            materials.Add(primitive.Material?.LogicalIndex ?? -1);
            start += count;
        }

        var mesh = new EngineMesh { Name = string.IsNullOrEmpty(source.Name) ? $"Mesh{source.LogicalIndex}" : source.Name };
        mesh.Vertices = positions;
        if (subMeshes.Count > 0)
        {
            mesh.SubMeshCount = subMeshes.Count;
            for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        }
        // Normals are set for the whole mesh at once: a single primitive without them has them
        // recalculated for all, and the ones read are discarded.
        if (allNormals && total > 0) mesh.Normals = normals;
        else mesh.RecalculateNormals();
        // Likewise, one primitive without texture coordinates leaves the whole mesh without them.
        if (allUvs && total > 0) mesh.Uv = uvs;
        if (colors is not null) mesh.Colors = colors;
        return new MeshData(mesh, materials);
    }

    /// <summary>The primitive's triangles as engine indices from <paramref name="start"/>, wound for the mirrored space.</summary>
    private static int[] Triangles(MeshPrimitive primitive, int vertexCount, int start)
    {
        int[] triangles;
        if (primitive.DrawPrimitiveType == SharpGLTF.Schema2.PrimitiveType.TRIANGLES)
        {
            triangles = AccessorData.TriangleIndices(primitive, vertexCount);
            // Drops an incomplete last triangle, so 8 indices become 6. The loop below skips such
            // a remainder, which would otherwise stay unchecked and without the start offset.
            triangles = triangles.Length % 3 == 0 ? triangles : triangles[..(triangles.Length - triangles.Length % 3)];
        }
        else triangles = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Cast to uint, a negative index becomes a huge number, so one comparison covers both
            // ends of the range. The check must come before start is added, as it is against this
            // primitive's own vertices.
            if ((uint)triangles[i] >= (uint)vertexCount || (uint)triangles[i + 1] >= (uint)vertexCount || (uint)triangles[i + 2] >= (uint)vertexCount)
                throw new ModelLoadException($"mesh {primitive.LogicalParent.Name} has a triangle corner outside its {vertexCount} vertices");
            // Mirroring x turns the winding round, so the engine's clockwise fronts face the same way.
            (triangles[i], triangles[i + 1], triangles[i + 2]) = (start + triangles[i], start + triangles[i + 2], start + triangles[i + 1]);
        }
        return triangles;
    }

    /// <summary>
    /// Alpha is coverage, not light, so it skips the display curve.
    /// </summary>
    private static Color32 ToColor32(Vector4 c) =>
        new(Byte(GltfSpace.LinearToDisplay(c.X)), Byte(GltfSpace.LinearToDisplay(c.Y)), Byte(GltfSpace.LinearToDisplay(c.Z)), Byte(c.W));

    /// <summary>
    /// Values outside 0 to 1 end up at 0 or 255; 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static MaterialData ConvertMaterial(SharpGLTF.Schema2.Material source)
    {
        // Materials with neither channel come out white and untextured.
        var channel = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
        var factor = channel?.Color ?? Vector4.One;
        var color = new Color(GltfSpace.LinearToDisplay(factor.X), GltfSpace.LinearToDisplay(factor.Y), GltfSpace.LinearToDisplay(factor.Z), factor.W);
        return new MaterialData(string.IsNullOrEmpty(source.Name) ? $"Material{source.LogicalIndex}" : source.Name, color,
            channel?.Texture?.LogicalIndex ?? -1, source.Alpha == AlphaMode.BLEND, source.Unlit);
    }

    /// <summary>
    /// Returns null for a missing or undecodable picture; the null keeps its slot in the texture
    /// array, so the materials' indices still match.
    /// </summary>
    private static Texture2D? ConvertTexture(SharpGLTF.Schema2.Texture source)
    {
        var image = source.PrimaryImage ?? source.FallbackImage;
        if (image is null || !image.Content.IsValid) return null;
        var texture = Texture2D.Decode(image.Content.Content.ToArray());
        if (texture is null) Log.Warning($"model picture {image.Name ?? image.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a PNG or JPEG picture; it draws white");
        else texture.Name = string.IsNullOrEmpty(image.Name) ? $"Image{image.LogicalIndex}" : image.Name;
        return texture;
    }

    private static AnimationClip ConvertClip(GltfAnimation source, string[] names)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(source.Name) ? $"Animation{source.LogicalIndex}" : source.Name)
        {
            WrapMode = WrapMode.Loop,
        };
        // Grouping by target node puts its position, rotation and scale keys into a single curve.
        // Channels without a target node are skipped.
        foreach (var group in source.Channels.Where(c => c.TargetNode is not null).GroupBy(c => c.TargetNode.LogicalIndex))
        {
            var node = group.First().TargetNode;
            var curve = new TransformCurve(PathOf(node, names));
            bool any = false;
            foreach (var channel in group)
            {
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                        var (tt, tv, ti) = Keys(s, GltfSpace.Point);
                        curve.WithPosition(tt, tv, ti);
                        any = true;
                        break;
                    case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                        var (rt, rv, ri) = Keys(s, GltfSpace.Rotation);
                        curve.WithRotation(rt, rv, ri);
                        any = true;
                        break;
                    case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                        var (st, sv, si) = Keys(s, v => v);
                        curve.WithScale(st, sv, si);
                        any = true;
                        break;
                }
            }
            // A node whose channels gave no position, rotation or scale keys, as when only morph
            // weights are animated, adds no curve.
            if (any) clip.AddCurve(curve);
        }
        return clip;
    }

    /// <summary>The node's path of names below the model's root object.</summary>
    private static string PathOf(Node node, string[] names)
    {
        var parts = new List<string>();
        // Collects names from the node upwards, then reverses them: Hand under Arm under Body
        // gives "Body/Arm/Hand".
        for (var n = node; n is not null; n = n.VisualParent) parts.Add(names[n.LogicalIndex]);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Linear and step keys as they are; cubic splines sampled at a fixed rate into linear keys.</summary>
    private static (float[] Times, T[] Values, KeyInterpolation Interpolation) Keys<T>(IAnimationSampler<T> sampler, Func<T, T> toEngine)
        where T : struct
    {
        IEnumerable<(float Time, T Value)> keys;
        // Cubic splines fall under Linear here, because they are resampled below.
        var interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var cubic = sampler.GetCubicKeys().ToArray();
            var curve = sampler.CreateCurveSampler(false);
            float start = cubic.Length > 0 ? cubic[0].Key : 0f, end = cubic.Length > 0 ? cubic[^1].Key : 0f;
            // Rounding up keeps the spacing within 1/30 s: a span of 0.05 s gives 1.5, so 2 steps
            // and 3 samples at 0, 0.025 and 0.05. At least one step avoids dividing by zero when
            // the spline has a single key.
            int steps = Math.Max(1, (int)MathF.Ceiling((end - start) * ResampleRate));
            keys = Enumerable.Range(0, steps + 1).Select(i => start + (end - start) * i / steps).Select(t => (t, curve.GetPoint(t)));
        }
        else keys = sampler.GetLinearKeys().Select(k => (k.Key, k.Value));

        var times = new List<float>();
        var values = new List<T>();
        foreach (var (time, value) in keys)
        {
            // Keeps the times strictly rising: a key no later than the last one replaces its value
            // and adds no time. Keys at 0, 1, 1 and 2 give 0, 1 and 2, with the second value at 1.
            // This also folds the two equal samples of a single-key spline into one.
            if (times.Count > 0 && !(time > times[^1]))
            {
                values[^1] = toEngine(value);
                continue;
            }
            times.Add(time);
            values.Add(toEngine(value));
        }
        return (times.ToArray(), values.ToArray(), interpolation);
    }
}
