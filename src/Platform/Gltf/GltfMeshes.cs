/*
 * Joins the triangle primitives of a glTF mesh into one engine mesh with shared vertex arrays.
 * Convert picks the primitives, sizes the arrays for all their vertices and walks them with a
 * running start: a primitive's attributes fill the places from start on, and Triangles shifts its
 * indices by the same amount. Submeshes and materials are added in step, so equal positions belong
 * together. Skin weights and morph offsets follow the same vertex layout. Attributes are set on
 * the mesh at the end, once it is known which of them hold for the whole mesh.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Vantle.Engine;
using Vantle.Module.Platform.Models;
using EngineMesh = Vantle.Engine.Mesh;
using GltfPrimitive = SharpGLTF.Schema2.PrimitiveType;

namespace Vantle.Platform.Gltf;

/// <summary>
/// A glTF mesh as one engine mesh, a submesh per primitive drawn as triangles, with its
/// attributes, its skinning weights and its morph targets mirrored into the engine's space.
/// Points and lines are not drawn: they are left out with a note.
/// </summary>
internal static class GltfMeshes
{
    /// <summary>
    /// The colour of vertices without one, in a mesh where another primitive has colours.
    /// </summary>
    private static readonly Color32 White = new(255, 255, 255, 255);

    public static MeshData Convert(SharpGLTF.Schema2.Mesh source, List<string> notes)
    {
        var name = string.IsNullOrEmpty(source.Name) ? $"Mesh{source.LogicalIndex}" : source.Name;
        // A primitive without positions is dropped as well, but the count below, and so the note,
        // covers points and lines only.
        var drawn = source.Primitives.Where(p => p.GetVertexAccessor("POSITION") is not null && IsTriangles(p.DrawPrimitiveType)).ToArray();
        int left = source.Primitives.Count(p => !IsTriangles(p.DrawPrimitiveType));
        if (left > 0)
            notes.Add($"mesh {name}: {GltfConverter.Describe(left, "primitive")} of points or lines left out (only triangles are drawn)");
        // The smallest count, so that each target kept exists in each drawn primitive: with 3 and
        // 2 targets, the third is not read.
        int targetCount = drawn.Length > 0 ? drawn.Min(p => p.MorphTargetsCount) : 0;
        var weights = Weights(source.MorphWeights, targetCount);
        // A mesh with nothing to draw still returns an entry, because nodes refer to meshes by
        // index.
        if (drawn.Length == 0) return new MeshData(null, Array.Empty<int>(), null, Array.Empty<MorphTarget>(), weights);

        int total = drawn.Sum(p => p.GetVertexAccessor("POSITION").Count);
        var positions = new Vector3[total];
        // Normals and tangents are kept only when every primitive has them (otherwise the normals
        // are worked out for all); texture coordinates when any primitive has them, since a
        // textured primitive beside untextured ones (as optimisers leave them) needs its own.
        bool Everywhere(string attribute) => drawn.All(p => p.GetVertexAccessor(attribute) is not null);
        bool Anywhere(string attribute) => drawn.Any(p => p.GetVertexAccessor(attribute) is not null);
        bool allNormals = Everywhere("NORMAL"), allTangents = Everywhere("TANGENT"), anyUvs = Anywhere("TEXCOORD_0"), anyUvs2 = Anywhere("TEXCOORD_1");
        // An attribute that will not be used gets an empty array.
        var normals = new Vector3[allNormals ? total : 0];
        var tangents = new Vector4[allTangents ? total : 0];
        var uvs = new Vector2[anyUvs ? total : 0];
        var uvs2 = new Vector2[anyUvs2 ? total : 0];
        Color32[]? colors = null;
        BoneWeight4[]? bones = null;
        var targets = Enumerable.Range(0, targetCount).Select(t => new MorphBuffers(total)).ToArray();
        var subMeshes = new List<int[]>();
        var materials = new List<int>();
        int start = 0;
        foreach (var primitive in drawn)
        {
            // The positions set the vertex count. An attribute with another number of entries is
            // treated as missing further down.
            var p = AccessorData.Vector3s(primitive.GetVertexAccessor("POSITION"));
            int count = p.Length;
            for (int i = 0; i < count; i++) positions[start + i] = GltfSpace.Point(p[i]);

            // Once a primitive fails to give its normals, the flag stays false, the remaining ones
            // are not read and the whole mesh has its normals recalculated. Tangents follow the
            // same pattern.
            allNormals = allNormals && Read(primitive, "NORMAL", count, AccessorData.Vector3s, normals, start, GltfSpace.Point);
            allTangents = allTangents && Read(primitive, "TANGENT", count, AccessorData.Vector4s, tangents, start, GltfSpace.Tangent);
            // The result is ignored on purpose of the rule above: a primitive without coordinates
            // keeps zeros in its place.
            if (anyUvs) Read(primitive, "TEXCOORD_0", count, AccessorData.Vector2s, uvs, start, GltfSpace.Uv);
            if (anyUvs2) Read(primitive, "TEXCOORD_1", count, AccessorData.Vector2s, uvs2, start, GltfSpace.Uv);

            if (primitive.GetVertexAccessor("COLOR_0") is { } colorAccessor && colorAccessor.Count == count)
            {
                // Made at the first coloured primitive and filled with white, so that those before
                // and after it without colours have a value.
                colors ??= Enumerable.Repeat(White, total).ToArray();
                var c = colorAccessor.AsColorArray(1f);
                for (int i = 0; i < count; i++) colors[start + i] = ToColor32(c[i]);
            }
            if (primitive.GetVertexAccessor("JOINTS_0") is { } jointAccessor && primitive.GetVertexAccessor("WEIGHTS_0") is { } weightAccessor
                && jointAccessor.Count == count && weightAccessor.Count == count)
            {
                // Stays null when no primitive has both joints and weights; beside a skinned
                // primitive, an unskinned one keeps default entries.
                bones ??= new BoneWeight4[total];
                var j = AccessorData.Vector4s(jointAccessor);
                var w = AccessorData.Vector4s(weightAccessor);
                for (int i = 0; i < count; i++) bones[start + i] = Influences(j[i], w[i]);
            }
            for (int t = 0; t < targetCount; t++) targets[t].Read(primitive.GetMorphTargetAccessors(t), start, count);

            subMeshes.Add(Triangles(primitive, count, start));
            // -1 means the primitive names no material.
            materials.Add(primitive.Material?.LogicalIndex ?? -1);
            // Comes last, since all the steps above place their data by the old start.
            start += count;
        }

        var mesh = new EngineMesh { Name = name };
        mesh.Vertices = positions;
        mesh.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        // Recalculating needs the positions and the triangles, so both are set before this.
        if (allNormals) mesh.Normals = normals;
        else mesh.RecalculateNormals();
        // Tangents belong to the normals they were made with, so they are dropped when the normals
        // are recalculated.
        if (allTangents && allNormals) mesh.Tangents = tangents;
        if (anyUvs) mesh.Uv = uvs;
        if (anyUvs2) mesh.Uv2 = uvs2;
        if (colors is not null) mesh.Colors = colors;
        var morphs = targets.Select((t, i) => t.Target($"{name} target {i}")).ToArray();
        return new MeshData(mesh, materials, bones, morphs, weights);
    }

    private static bool IsTriangles(GltfPrimitive type) => type is GltfPrimitive.TRIANGLES or GltfPrimitive.TRIANGLE_STRIP or GltfPrimitive.TRIANGLE_FAN;

    /// <summary>
    /// Fits the default weights to the number of targets kept: one default of 0.5 for three targets
    /// gives 0.5, 0, 0, and surplus defaults are cut.
    /// </summary>
    private static float[] Weights(IReadOnlyList<float>? defaults, int count)
    {
        var weights = new float[count];
        for (int i = 0; i < count && defaults is not null && i < defaults.Count; i++) weights[i] = defaults[i];
        return weights;
    }

    /// <summary>Reads one attribute of a primitive into its place; false when the primitive lacks it (its place is left as it was).</summary>
    private static bool Read<T>(MeshPrimitive primitive, string attribute, int count, Func<Accessor, T[]> read, T[] into, int start, Func<T, T> toEngine)
    {
        if (primitive.GetVertexAccessor(attribute) is not { } accessor || accessor.Count != count) return false;
        var values = read(accessor);
        for (int i = 0; i < count; i++) into[start + i] = toEngine(values[i]);
        return true;
    }

    /// <summary>The four bones and their weights, scaled to add up to 1 (files written with rounded weights rarely do exactly).</summary>
    private static BoneWeight4 Influences(Vector4 joints, Vector4 weights)
    {
        weights = Vector4.Max(weights, Vector4.Zero);
        float sum = weights.X + weights.Y + weights.Z + weights.W;
        // With no weight at all, the vertex follows its first joint fully, which also avoids
        // dividing by zero. Otherwise 0.5, 0.3, 0.1, 0 adds up to 0.9 and becomes about 0.556,
        // 0.333, 0.111, 0.
        if (sum <= 0f) (weights, sum) = (Vector4.UnitX, 1f);
        weights /= sum;
        return new BoneWeight4((int)joints.X, (int)joints.Y, (int)joints.Z, (int)joints.W, weights.X, weights.Y, weights.Z, weights.W);
    }

    /// <summary>The primitive's triangles as engine indices from <paramref name="start"/>, wound for the mirrored space.</summary>
    private static int[] Triangles(MeshPrimitive primitive, int vertexCount, int start)
    {
        int[] triangles;
        if (primitive.DrawPrimitiveType == GltfPrimitive.TRIANGLES)
        {
            triangles = AccessorData.TriangleIndices(primitive, vertexCount);
            // Drops corners that do not complete a triangle: 8 indices are cut to 6.
            triangles = triangles.Length % 3 == 0 ? triangles : triangles[..(triangles.Length - triangles.Length % 3)];
        }
        else triangles = primitive.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C }).ToArray();
        // With start 100, the triangle 0, 1, 2 becomes 100, 102, 101.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            // Checked before start is added, as a corner past this primitive could otherwise land
            // on a vertex of the next. The unsigned comparison catches negative indices too.
            if ((uint)triangles[i] >= (uint)vertexCount || (uint)triangles[i + 1] >= (uint)vertexCount || (uint)triangles[i + 2] >= (uint)vertexCount)
                throw new ModelLoadException($"mesh {primitive.LogicalParent.Name} has a triangle corner outside its {vertexCount} vertices");
            // Mirroring x turns the winding round, so the engine's clockwise fronts face the same way.
            (triangles[i], triangles[i + 1], triangles[i + 2]) = (start + triangles[i], start + triangles[i + 2], start + triangles[i + 1]);
        }
        return triangles;
    }

    /// <summary>
    /// Vertex colours are linear in glTF, so red, green and blue are converted for display while
    /// alpha is only scaled.
    /// </summary>
    private static Color32 ToColor32(Vector4 c) =>
        new(Byte(GltfSpace.LinearToDisplay(c.X)), Byte(GltfSpace.LinearToDisplay(c.Y)), Byte(GltfSpace.LinearToDisplay(c.Z)), Byte(c.W));

    /// <summary>
    /// Clamped because a value above 1 would wrap round in a byte: 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>One morph target's offsets over every primitive of the mesh.</summary>
    private sealed class MorphBuffers
    {
        /// <summary>
        /// Sized for the whole mesh and zero at first, so a primitive without offsets for an
        /// attribute does not move.
        /// </summary>
        private readonly Vector3[] _positions, _normals, _tangents;
        private bool _anyNormals, _anyTangents;

        public MorphBuffers(int total)
        {
            _positions = new Vector3[total];
            _normals = new Vector3[total];
            _tangents = new Vector3[total];
        }

        public void Read(IReadOnlyDictionary<string, Accessor> accessors, int start, int count)
        {
            Offsets(accessors, "POSITION", _positions, start, count);
            // The right side of |= runs even when the flag is already true, which is needed here
            // because the call also copies the offsets.
            _anyNormals |= Offsets(accessors, "NORMAL", _normals, start, count);
            _anyTangents |= Offsets(accessors, "TANGENT", _tangents, start, count);
        }

        /// <summary>
        /// Normals or tangents that no primitive supplied are given as empty arrays, not as zeros.
        /// </summary>
        public MorphTarget Target(string name) =>
            new(name, _positions, _anyNormals ? _normals : Array.Empty<Vector3>(), _anyTangents ? _tangents : Array.Empty<Vector3>());

        private static bool Offsets(IReadOnlyDictionary<string, Accessor> accessors, string attribute, Vector3[] into, int start, int count)
        {
            if (!accessors.TryGetValue(attribute, out var accessor) || accessor.Count != count) return false;
            var values = AccessorData.Vector3s(accessor);
            // Normal and tangent offsets are mirrored as positions are. A tangent offset has three
            // parts and no handedness, so GltfSpace.Tangent is not used for it.
            for (int i = 0; i < count; i++) into[start + i] = GltfSpace.Point(values[i]);
            return true;
        }
    }
}
