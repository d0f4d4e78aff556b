/*
 * Builds two animated glTF models in code and saves each through GlbWriter. WriteFigure lays out a
 * skeleton, wraps it in tubes and a ball collected by SkinnedShape, binds them to the bones and
 * adds a walking clip made of sine swings. WriteJelly uses no bones: it stores a sphere with two
 * sets of vertex offsets and animates their weights. In SkinnedShape the shapes must be added
 * before AddTo, which writes out the vertices and bone weights gathered so far.
 */
using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Vantle.SampleModels;

/// <summary>
/// Samples whose meshes change shape: a figure skinned to a skeleton that walks, and a jelly
/// that blends between morph targets. Written straight to glTF, with their clips.
/// </summary>
public static class DeformingSamples
{
    private static readonly Look Cloth = new("cloth", new Vector4(0.25f, 0.45f, 0.75f, 1)) { Roughness = 0.75f };
    private static readonly Look Skin = new("skin", new Vector4(0.95f, 0.75f, 0.6f, 1)) { Roughness = 0.55f };
    private static readonly Look Jelly = new("jelly", new Vector4(0.45f, 0.85f, 0.35f, 1)) { Roughness = 0.2f };

    /// <summary>A bone of the figure: its parent, where it stands in its parent at rest.</summary>
    private sealed record Bone(string Name, int Parent, Vector3 Offset);

    /// <summary>
    /// A parent must come before its children, because WriteFigure resolves each bone from its
    /// parent's finished entry. The order is also the joint numbering used by the tubes, the head
    /// and the clip, so moving an entry means changing those indices too.
    /// </summary>
    private static readonly Bone[] Skeleton =
    {
        new("Hips", -1, new Vector3(0, -0.02f, 0)),
        new("Spine", 0, new Vector3(0, 0.12f, 0)),
        new("Head", 1, new Vector3(0, 0.3f, 0)),
        new("LeftUpperLeg", 0, new Vector3(0.08f, -0.03f, 0)),
        new("LeftLowerLeg", 3, new Vector3(0, -0.22f, 0)),
        new("RightUpperLeg", 0, new Vector3(-0.08f, -0.03f, 0)),
        new("RightLowerLeg", 5, new Vector3(0, -0.22f, 0)),
        new("LeftUpperArm", 1, new Vector3(0.17f, 0.25f, 0)),
        new("LeftLowerArm", 7, new Vector3(0, -0.19f, 0)),
        new("RightUpperArm", 1, new Vector3(-0.17f, 0.25f, 0)),
        new("RightLowerArm", 9, new Vector3(0, -0.19f, 0)),
    };

    /// <summary>A figure of tubes over eleven bones, bending smoothly at the knees, elbows and waist; its clip "Walk" loops in a second.</summary>
    public static void WriteFigure(string path)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var root = scene.CreateNode("Figure");
        var rest = new Vector3[Skeleton.Length];
        var nodes = new Node[Skeleton.Length];
        for (int i = 0; i < Skeleton.Length; i++)
        {
            var bone = Skeleton[i];
            // Adds up the offsets to get the bone's place in figure space. The left lower leg is
            // at 0.08 across and -0.02 - 0.03 - 0.22 = -0.27 up.
            rest[i] = (bone.Parent < 0 ? Vector3.Zero : rest[bone.Parent]) + bone.Offset;
            nodes[i] = (bone.Parent < 0 ? root : nodes[bone.Parent]).CreateNode(bone.Name);
            nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, bone.Offset);
        }

        var body = new SkinnedShape();
        body.Tube(rest[0] + new Vector3(0, -0.04f, 0), rest[2] - new Vector3(0, 0.02f, 0), 0.11f, 0.13f, 0, 1, rest[1].Y);
        // The thigh and shin form one tube with the knee as its joint, running from -0.05 down to
        // -0.27 - 0.24 = -0.51.
        body.Tube(rest[3], rest[4] - new Vector3(0, 0.24f, 0), 0.05f, 0.04f, 3, 4, rest[4].Y);
        body.Tube(rest[5], rest[6] - new Vector3(0, 0.24f, 0), 0.05f, 0.04f, 5, 6, rest[6].Y);
        body.Tube(rest[7], rest[8] - new Vector3(0, 0.2f, 0), 0.035f, 0.03f, 7, 8, rest[8].Y);
        body.Tube(rest[9], rest[10] - new Vector3(0, 0.2f, 0), 0.035f, 0.03f, 9, 10, rest[10].Y);
        var head = new SkinnedShape();
        head.Ball(rest[2] + new Vector3(0, 0.1f, 0), 0.1f, 2);

        var materials = new Dictionary<Look, Material>();
        var mesh = model.CreateMesh("Figure");
        body.AddTo(model, mesh, GlbWriter.MaterialFor(model, Cloth, materials));
        head.AddTo(model, mesh, GlbWriter.MaterialFor(model, Skin, materials));
        var skinned = root.CreateNode("Body");
        skinned.Mesh = mesh;
        var skin = model.CreateSkin("Skeleton");
        // The bones have no rotation or scale at rest, so moving by the negated rest position is
        // the whole inverse bind matrix. The nodes must be passed in Skeleton order, since the
        // vertices refer to joints by that index.
        skin.BindJoints(nodes.Select((n, i) => (n, Matrix4x4.CreateTranslation(-rest[i]))).ToArray());
        skinned.Skin = skin;

        var walk = model.CreateAnimation("Walk");
        const int steps = 16;
        // Makes 17 keys over one second, calling degrees with a phase from 0 to a full turn. Key
        // 16 repeats the pose of key 0, which lets the clip loop without a jump.
        Dictionary<float, Quaternion> Swing(Func<float, float> degrees) =>
            Enumerable.Range(0, steps + 1).ToDictionary(k => (float)k / steps, k => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees(MathF.Tau * k / steps) * MathF.PI / 180f));
        // The legs swing in opposite directions, and each arm swings against the leg on its own
        // side: at a quarter second the left leg is at 30 degrees and the left arm at -25.
        walk.CreateRotationChannel(nodes[3], Swing(t => 30f * MathF.Sin(t)), true);
        walk.CreateRotationChannel(nodes[5], Swing(t => -30f * MathF.Sin(t)), true);
        // Max keeps the knee from bending backwards. The left one is straight for the first
        // quarter, reaches 35 degrees at half a second and is straight again from three quarters;
        // the right one is half a cycle apart.
        walk.CreateRotationChannel(nodes[4], Swing(t => 35f * MathF.Max(0f, -MathF.Cos(t))), true);
        walk.CreateRotationChannel(nodes[6], Swing(t => 35f * MathF.Max(0f, MathF.Cos(t))), true);
        walk.CreateRotationChannel(nodes[7], Swing(t => -25f * MathF.Sin(t)), true);
        walk.CreateRotationChannel(nodes[9], Swing(t => 25f * MathF.Sin(t)), true);
        // The elbows stay bent between -10 and -30 degrees and never straighten.
        walk.CreateRotationChannel(nodes[8], Swing(t => -20f - 10f * MathF.Sin(t)), true);
        walk.CreateRotationChannel(nodes[10], Swing(t => -20f + 10f * MathF.Sin(t)), true);
        // The hips bob twice per cycle, once for each step, between -0.005 and -0.035, and are
        // lowest when the legs are furthest apart. The rest offset is added because a translation
        // key replaces the node's own translation.
        walk.CreateTranslationChannel(nodes[0], Enumerable.Range(0, steps + 1)
            .ToDictionary(k => (float)k / steps, k => Skeleton[0].Offset + new Vector3(0, 0.015f * MathF.Cos(2f * MathF.Tau * k / steps), 0)), true);
        GlbWriter.Save(path, model);
    }

    /// <summary>A jelly that squashes and bulges: a sphere with two morph targets, blended by its clip "Wobble" over two seconds.</summary>
    public static void WriteJelly(string path)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode("Jelly");
        var shape = new Shape().Sphere(new Vector3(0, -0.1f, 0), new Vector3(0.35f, 0.35f, 0.35f), 24, 36);
        var positions = shape.Positions.ToArray();
        // Morph targets hold offsets, not positions. The lowest point, at -0.45, does not move
        // down or up, so the jelly stays on its base; the top at 0.25 sinks by 0.7 * 0.35 = 0.245,
        // while the sides widen by a quarter.
        var squash = positions.Select(p => new Vector3(p.X * 0.25f, -(p.Y + 0.45f) * 0.35f, p.Z * 0.25f)).ToArray();
        var bulge = positions.Select(p =>
        {
            var d = p - new Vector3(0, -0.1f, 0);
            // Pushes along the direction from the centre. The sine gives six ridges and six
            // hollows around the vertical axis, up to 0.08 deep at the middle, and the cosine
            // fades them to about 0.17 of that at the poles.
            return Vector3.Normalize(d) * 0.08f * MathF.Sin(6f * MathF.Atan2(d.Z, d.X)) * MathF.Cos(d.Y * 4f);
        }).ToArray();

        var mesh = model.CreateMesh("Jelly");
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", GlbWriter.Accessor(model, positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", GlbWriter.Accessor(model, shape.Normals.ToArray(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", GlbWriter.Accessor(model, shape.Uvs.ToArray(), DimensionType.VEC2));
        primitive.SetIndexAccessor(GlbWriter.Indices(model, shape.Indices.ToArray()));
        // The target index decides which weight drives it: 0 is the squash and 1 the bulge, the
        // order used in the clip's keys. Each target needs one offset per vertex, which holds
        // because both are computed from positions.
        primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = GlbWriter.Accessor(model, squash, DimensionType.VEC3) });
        primitive.SetMorphTargetAccessors(1, new Dictionary<string, Accessor> { ["POSITION"] = GlbWriter.Accessor(model, bulge, DimensionType.VEC3) });
        primitive.Material = GlbWriter.MaterialFor(model, Jelly, new Dictionary<Look, Material>());
        mesh.SetMorphWeights(new[] { 0f, 0f });
        node.Mesh = mesh;

        const int steps = 24;
        model.CreateAnimation("Wobble").CreateMorphChannel(node, Enumerable.Range(0, steps + 1).ToDictionary(
            k => 2f * k / steps,
            k => new[] { 0.5f - 0.5f * MathF.Cos(MathF.Tau * k / steps), 0.5f + 0.5f * MathF.Sin(2f * MathF.Tau * k / steps) }), 2, true);
        GlbWriter.Save(path, model);
    }

    /// <summary>Tubes and balls with the bones that move each vertex: one bone, or two blended across a joint.</summary>
    private sealed class SkinnedShape
    {
        private const int Rings = 24, Segments = 16;
        private readonly Shape _shape = new();
        /// <summary>
        /// One entry per vertex of _shape, in the same order. AddTo writes the two as parallel
        /// attributes, so whatever adds vertices must add as many entries here.
        /// </summary>
        private readonly List<(int A, int B, float WeightB)> _bones = new();

        /// <summary>
        /// A closed tube from <paramref name="top"/> straight down to <paramref name="bottom"/>, in
        /// rings, on bone <paramref name="upper"/> above <paramref name="jointY"/> and <paramref name="lower"/> below it.
        /// </summary>
        public void Tube(Vector3 top, Vector3 bottom, float topRadius, float bottomRadius, int upper, int lower, float jointY)
        {
            float height = top.Y - bottom.Y;
            int start = _shape.Positions.Count;
            // Stacks 24 short slices from the bottom up, because a tube with vertices only at its
            // ends could not bend at the joint. Only the first and last slice pass true as the
            // final argument.
            for (int r = 0; r < Rings; r++)
            {
                float y0 = bottom.Y + height * r / Rings, y1 = bottom.Y + height * (r + 1) / Rings;
                float r0 = bottomRadius + (topRadius - bottomRadius) * r / Rings, r1 = bottomRadius + (topRadius - bottomRadius) * (r + 1) / Rings;
                _shape.Cylinder(new Vector3(bottom.X, y0, bottom.Z), r0, r1, y1 - y0, Segments, r == 0 || r == Rings - 1);
            }
            for (int i = start; i < _shape.Positions.Count; i++)
            {
                // Across a band of a fifth of the tube around the joint the two bones share the vertex.
                float t = Math.Clamp((jointY - _shape.Positions[i].Y) / (height * 0.2f) + 0.5f, 0f, 1f);
                // Smooths the step so that the blend starts and ends gently. For a leg 0.46 long
                // the band is 0.092 high; 0.023 above the knee t is 0.25, which gives the lower
                // bone 0.156 and the upper one 0.844. At the knee itself each has half.
                _bones.Add((upper, lower, t * t * (3f - 2f * t)));
            }
        }

        public void Ball(Vector3 center, float radius, int bone)
        {
            int start = _shape.Positions.Count;
            _shape.Sphere(center, new Vector3(radius), Rings / 2, Segments);
            // Naming the same bone twice marks the vertex as rigid; AddTo then gives the first one
            // full weight.
            for (int i = start; i < _shape.Positions.Count; i++) _bones.Add((bone, bone, 0f));
        }

        /// <summary>
        /// Adds one primitive to the mesh, so the body and the head can share a mesh and a skin but
        /// keep their own materials.
        /// </summary>
        public void AddTo(ModelRoot model, Mesh mesh, Material material)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", GlbWriter.Accessor(model, _shape.Positions.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", GlbWriter.Accessor(model, _shape.Normals.ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", GlbWriter.Accessor(model, _shape.Uvs.ToArray(), DimensionType.VEC2));
            // Each vertex gets four joint slots, of which two are used; the spare ones name joint
            // 0 with weight 0 and have no effect. The cast to a byte limits joint numbers to 255.
            var joints = _bones.SelectMany(b => new[] { (byte)b.A, (byte)b.B, (byte)0, (byte)0 }).ToArray();
            var jointAccessor = model.CreateAccessor();
            jointAccessor.SetVertexData(model.UseBufferView(joints, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, _bones.Count,
                new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
            // The weights of a vertex must add up to 1, which both forms do: 1 alone, or 1 -
            // WeightB with WeightB.
            primitive.SetVertexAccessor("WEIGHTS_0", GlbWriter.Accessor(model,
                _bones.Select(b => b.A == b.B ? Vector4.UnitX : new Vector4(1f - b.WeightB, b.WeightB, 0, 0)).ToArray(), DimensionType.VEC4));
            primitive.SetIndexAccessor(GlbWriter.Indices(model, _shape.Indices.ToArray()));
            primitive.Material = material;
        }
    }
}
