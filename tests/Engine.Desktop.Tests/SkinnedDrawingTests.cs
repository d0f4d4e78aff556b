using System.Numerics;
using Vantle.TestSupport;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>Skins moved by the window's programs as they draw, with the vertices left at rest.</summary>
public class SkinnedDrawingTests
{
    private static readonly Color32 Clear = new(20, 20, 40);

    [WindowFact]
    public void A_skinned_quad_is_drawn_where_its_joints_take_it_blending_two_of_them_while_its_vertices_stay_at_rest()
    {
        using var w = new WindowFixture(400, 400);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Clear;

        // At rest the quad lies far to the left, out of view; its joints carry it back into view.
        var quad = Primitives.Create(PrimitiveType.Quad, "skinned quad");
        quad.Transform.Position = new Vector3(-5f, 0f, 6f);
        var material = Material.WithShader(BuiltInShaders.Lit);
        material.SetFloat("_Unlit", 1f);
        material.Color = Red;
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        var rest = quad.GetComponent<MeshFilter>()!.Mesh!;
        var (deformer, joints) = TwoJointQuad.Skin(quad);
        joints[0].LocalPosition = new Vector3(4.5f, 0f, 0f);
        joints[1].LocalPosition = new Vector3(6.5f, 0f, 0f);

        var screen = w.Frame(h => h.ReadViewPixels());
        Color32 At(float x)
        {
            var p = camera.WorldToScreenPoint(new Vector3(x, 0f, 6f));
            return screen.GetPixel((int)p.X, (int)p.Y);
        }

        Assert.True(deformer.SkinsWhileDrawing);
        Assert.Equal(rest.VertexData.ToArray(), deformer.DeformedMesh!.VertexData.ToArray());
        // Left edge at −1 (joint 0 alone), right edge at 1 (half of each joint's move).
        foreach (var (x, drawn) in new[] { (-1.3f, false), (-0.8f, true), (0.8f, true), (1.3f, false) })
            Assert.True(Near(At(x), drawn ? Red : Clear, 6), $"at x = {x} the window shows {At(x)}");
        var bounds = quad.GetComponent<MeshRenderer>()!.Bounds;
        Assert.True(bounds.Contains(new Vector3(-1f, -0.5f, 6f)) && bounds.Contains(new Vector3(1f, 0.5f, 6f)), $"the box {bounds} misses the drawn quad");
    }
}
