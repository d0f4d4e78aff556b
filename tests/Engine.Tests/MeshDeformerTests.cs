/*
 * Checks both ways a mesh deformer can pose a skinned quad: moving the vertices itself, or leaving
 * them at rest and handing joints and weights to the backend. A stub backend states how many
 * joints it takes, and the deformer's choice follows from that number on the next Step. The
 * expected vertices are worked out by hand, and the bounds must enclose them whichever way was
 * chosen.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.TestSupport;

namespace Vantle.Engine.Tests;

public class MeshDeformerTests
{
    /// <summary>A backend that draws nothing and skins skins of up to <see cref="SkinningJoints"/> joints.</summary>
    private sealed class SkinningBackend : IRenderBackend
    {
        public int SkinningJoints { get; set; }

        public void BeginFrame() { }

        public void RenderCamera(CameraView view, RenderTexture? target) { }

        public void Blit(Texture source, RenderTexture? destination, Material? material) { }

        public Color32[] ReadPixels(RenderTexture? source, RectInt region) => new Color32[region.Width * region.Height];

        public void EndFrame() { }
    }

    [Fact]
    public void The_deformer_moves_the_vertices_itself_unless_the_backend_takes_that_many_joints_and_keeps_the_box_around_the_moved_shape_either_way()
    {
        var runtime = new Runtime();
        var backend = new SkinningBackend();
        runtime.Graphics.Backend = backend;
        var quad = Primitives.Create(PrimitiveType.Quad);
        var rest = quad.GetComponent<MeshFilter>()!.Mesh!;
        var (deformer, bones) = TwoJointQuad.Skin(quad);

        // Each phase changes the backend, and moves joint 1 so that the figure moves too.
        foreach (var (joints, step) in new[] { (0, 6.5f), (2, 7.5f), (1, 6.5f), (4, 8.5f) })
        {
            // The quad has two joints, so limits of 0 and 1 leave the work to the deformer, while
            // 2 and 4 pass it on. The sequence 0, 2, 1, 4 switches way at each phase, so state
            // left from the last phase would show.
            backend.SkinningJoints = joints;
            bones[0].LocalPosition = new Vector3(4.5f, 0f, 0f);
            bones[1].LocalPosition = new Vector3(step, 0f, 0f);
            runtime.Step();

            // Left corners follow joint 0 alone and move by 4.5. Right corners follow both joints
            // equally: with the step at 6.5 they move by (4.5 + 6.5) / 2 = 5.5.
            var moved = rest.VertexData.ToArray().Select(v => v.X < 0f ? v + new Vector3(4.5f, 0f, 0f) : v + new Vector3((4.5f + step) / 2f, 0f, 0f)).ToArray();
            var shown = deformer.DeformedMesh!;
            var box = shown.Bounds;
            bool onBackend = joints >= 2;
            Assert.Equal(onBackend, deformer.SkinsWhileDrawing);
            Assert.Same(shown, quad.GetComponent<MeshFilter>()!.Mesh);
            // Clamping leaves a point inside the box where it is, so the distance tells how far
            // outside it lies.
            foreach (var p in moved)
                Assert.True(Vector3.Distance(Vector3.Clamp(p, box.Min, box.Max), p) < 1e-5f, $"{joints} joints: the box {box} leaves out {p}");
            if (onBackend)
            {
                Assert.Equal(rest.VertexData.ToArray(), shown.VertexData.ToArray());
                var skin = shown.Skin!;
                Assert.Equal(new Vector3(4.5f, 0f, 0f), skin.Joints[0].Translation);
                Assert.Equal(new Vector3(step, 0f, 0f), skin.Joints[1].Translation);
                Assert.Equal(deformer.BoneWeights, skin.Weights.ToArray());
                // No wider than each joint's corners moved by it: joint 1 pulls only on the right edge.
                Assert.True(box.Max.X <= step + 0.5f + 1e-5f && box.Min.X >= 4f - 1e-5f, $"{joints} joints: the box {box} is wider than the joints' reach");
            }
            else
            {
                // A skin left from the phase before would have the backend move vertices that are
                // already moved.
                Assert.Null(shown.Skin);
                for (int i = 0; i < moved.Length; i++) Assert.True(Vector3.Distance(moved[i], shown.VertexData[i]) < 1e-5f, $"{joints} joints: vertex {i} at {shown.VertexData[i]}, not {moved[i]}");
                Assert.Equal(Bounds.FromPoints(moved).Min, box.Min);
            }
        }

        // New bones and weights on the skinning backend: the skin is made again for them.
        deformer.Bones = new[] { bones[1] };
        deformer.Bindposes = new[] { Matrix4x4.Identity };
        // Puts the whole weight of each vertex on index 0, which now means the former bones[1].
        deformer.BoneWeights = deformer.BoneWeights.Select(_ => new BoneWeight4(0, 0, 0, 0, 1f, 0f, 0f, 0f)).ToArray();
        runtime.Step();
        var remade = deformer.DeformedMesh!.Skin!;
        // The last phase left that bone at 8.5, and the one remaining joint must carry it.
        Assert.Equal(new Vector3(8.5f, 0f, 0f), Assert.Single(remade.Joints.ToArray()).Translation);
        Assert.Equal(deformer.BoneWeights, remade.Weights.ToArray());
    }
}
