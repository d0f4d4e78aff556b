/*
 * Renders lit quads in a real window and judges the shading by reading single pixels back. Each
 * test opens a 400 by 400 window first, then builds a Stage, which supplies the main camera, quads
 * at depth 4 and the lookup from a world point to its pixel. Read draws a frame and returns the
 * view as a texture, so a change to a light, material or mesh shows in the next Read and not in a
 * texture already taken. Lit colours are compared by brightness or by channel differences with
 * wide margins, unlit ones against exact colours with a small tolerance.
 */
using System.Numerics;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>The metal-and-roughness program in the window: lights, maps, alpha cut-outs, faces, and how textures repeat.</summary>
public class LitRenderingTests
{
    private static readonly Color32 Clear = new(20, 20, 40);

    private sealed class Stage
    {
        /// <summary>
        /// The tag makes this the main camera, and the solid clear colour gives the tests a known
        /// background: a pixel near Clear means nothing was drawn there.
        /// </summary>
        public Stage()
        {
            Camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Camera.ClearFlags = CameraClearFlags.SolidColor;
            Camera.BackgroundColor = Clear;
        }

        public Camera Camera { get; }

        /// <summary>A unit quad facing the camera at (x, y, 4) with a lit material of its own.</summary>
        public Material Quad(float x, float y, Color color)
        {
            // The name is the key by which tests find the quad again, as in "quad 0.7 0", so its
            // format and the coordinates passed in must stay in step with those lookups.
            var quad = Primitives.Create(PrimitiveType.Quad, $"quad {x} {y}");
            quad.Transform.Position = new Vector3(x, y, 4f);
            // A material per quad lets a test change one quad's cut-off or culling without
            // touching its neighbour.
            var material = Material.WithShader(BuiltInShaders.Lit);
            material.Color = color;
            material.SetFloat("_Metallic", 0f);
            quad.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            return material;
        }

        /// <summary>
        /// The point is taken on the plane z = 4 where the quads stand, so x and y are in the same
        /// units as the quad's centre. A unit quad at x = 0 spans -0.5 to 0.5, which makes x =
        /// -0.25 its u = 0.25.
        /// </summary>
        public Color32 At(Texture2D screen, float x, float y)
        {
            var p = Camera.WorldToScreenPoint(new Vector3(x, y, 4f));
            return screen.GetPixel((int)p.X, (int)p.Y);
        }
    }

    private static Texture2D Read(WindowFixture w) => w.Frame(h => h.ReadViewPixels());

    /// <summary>
    /// The bytes are added as ints, so the sum runs from 0 to 765 without wrapping.
    /// </summary>
    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    [WindowFact]
    public void A_light_brightens_the_faces_it_falls_on_and_the_ambient_light_keeps_the_others_visible()
    {
        using var w = new WindowFixture(400, 400);
        var stage = new Stage();
        stage.Quad(0f, 0f, Color.White);
        var light = new SceneObject("sun").AddComponent<Light>();
        light.Intensity = 3f;
        // Shining along +z, the way the camera looks: onto the quad's front.
        light.Transform.Rotation = Quaternion.Identity;
        var facing = stage.At(Read(w), 0f, 0f);
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var behind = stage.At(Read(w), 0f, 0f);

        // White would sum to 765, so 600 asks for an average above 200 per channel.
        Assert.True(Brightness(facing) > 600, $"a white face in full light shows {facing}");
        Assert.True(Brightness(behind) is > 60 and < 500, $"a white face lit only by the surroundings shows {behind}");
        // The two ranges alone would accept 601 against 499, a gap of 102; this demands that the
        // light itself makes a clear difference.
        Assert.True(Brightness(facing) - Brightness(behind) > 150, $"the light adds too little: {facing} against {behind}");
    }

    [WindowFact]
    public void Alpha_below_the_cut_off_is_cut_away_and_one_sided_faces_vanish_from_behind_unless_double_sided()
    {
        using var w = new WindowFixture(400, 400);
        var stage = new Stage();
        // The quad spans x = -1.2 to -0.2 with its middle at -0.7, so the samples at -0.95 and
        // -0.45 fall in the centre of the transparent and the opaque half.
        var cut = stage.Quad(-0.7f, 0f, new Color(1f, 0.5f, 0f));
        var halves = new Texture2D(2, 1);
        halves.SetPixel(0, 0, new Color32(255, 255, 255, 0));
        halves.SetPixel(1, 0, new Color32(255, 255, 255, 255));
        // Point filtering keeps alpha at 0 or 1 right up to the seam, so each half lies wholly on
        // one side of the 0.5 cut-off.
        halves.FilterMode = FilterMode.Point;
        halves.Apply();
        cut.MainTexture = halves;
        cut.SetFloat("_Cutoff", 0.5f);
        var back = stage.Quad(0.7f, 0f, Color.White);
        // The half turn is about the quad's own centre, so it still covers x = 0.7 and only its
        // facing changes.
        SceneObject.Find("quad 0.7 0")!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var screen = Read(w);
        Assert.True(Near(stage.At(screen, -0.95f, 0f), Clear, 4), "the transparent half is cut away");
        // The tolerance is wider here because the claim is negated: the pixel has to differ from
        // the background by more than a slight shade.
        Assert.False(Near(stage.At(screen, -0.45f, 0f), Clear, 20), "the opaque half is drawn");
        Assert.True(Near(stage.At(screen, 0.7f, 0f), Clear, 4), "a one-sided face seen from behind is not drawn");

        // A cull value of 0 turns culling off. The quad keeps its half turn, so the second frame
        // differs from the first by this setting alone.
        back.SetFloat("_Cull", 0f);
        Assert.False(Near(stage.At(Read(w), 0.7f, 0f), Clear, 20), "a double-sided face seen from behind is drawn");
    }

    [WindowTheory]
    [InlineData(TextureWrapMode.Repeat, true)]
    [InlineData(TextureWrapMode.Clamp, false)]
    public void A_texture_read_past_its_edge_repeats_or_stretches_its_edge_as_its_wrap_mode_says(TextureWrapMode wrap, bool repeats)
    {
        using var w = new WindowFixture(400, 400);
        var stage = new Stage();
        var material = stage.Quad(0f, 0f, Color.White);
        // Without lighting the texel's own colour reaches the screen and can be compared directly
        // with Red or Blue.
        material.SetFloat("_Unlit", 1f);
        var stripes = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = wrap };
        stripes.SetPixel(0, 0, Red);
        stripes.SetPixel(1, 0, Blue);
        stripes.Apply();
        material.MainTexture = stripes;
        // Twice across the quad: its third quarter reads u = 1.25, red again when the picture repeats.
        material.SetTextureTransform(Material.MainTextureProperty, new TextureTransform(Vector2.Zero, 0f, new Vector2(2f, 1f)));

        // x = 0.125 is u = 0.625 on the quad and 1.25 after the scale of 2. Repeat wraps that to
        // 0.25, the red texel; Clamp holds it at the right edge, the blue one.
        var seen = stage.At(Read(w), 0.125f, 0f);
        Assert.True(Near(seen, repeats ? Red : Blue, 6), $"the third quarter shows {seen}");
        // x = -0.375 gives u = 0.125, scaled to 0.25. That lies inside the picture, so both wrap
        // modes must show red, which proves the scale did not shift the origin.
        Assert.True(Near(stage.At(Read(w), -0.375f, 0f), Red, 6), "the first quarter shows the picture's left");
    }

    /// <summary>
    /// Point filtering makes u below 0.5 read purely the left colour and u above it the right one,
    /// so the sample at u = 0.25 sees the left unless a transform or another UV set moves it.
    /// </summary>
    private static Texture2D Halves(Color32 left, Color32 right)
    {
        var t = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, left);
        t.SetPixel(1, 0, right);
        t.Apply();
        return t;
    }

    // A normal bent towards +u (the quad's +x), and one left as it is.
    private static readonly Color32 BentToU = new(255, 128, 255);
    /// <summary>
    /// With 0..255 read as -1..1, 128 is about 0 and 255 is 1. Flat is then roughly (0, 0, 1),
    /// straight out of the face, and BentToU (1, 0, 1), leaning 45° towards +u.
    /// </summary>
    private static readonly Color32 Flat = new(128, 128, 255);

    /// <summary>
    /// Each map, vertex stream and surrounding a material may have is drawn by a program built for
    /// it: the same grey quad, lit from the front and its +x side, is read where it shows u = 0.25
    /// before and after the change, which must move the colour the way it says.
    /// </summary>
    [WindowTheory]
    [InlineData("normal map, frame from screen derivatives")]
    [InlineData("normal map, frame from vertex tangents")]
    [InlineData("normal map with a transform of its own")]
    [InlineData("metal-roughness map")]
    [InlineData("occlusion map")]
    [InlineData("emission map")]
    [InlineData("base colour from the second set")]
    [InlineData("vertex colours")]
    [InlineData("a second light, a point light")]
    [InlineData("a sky with a picture")]
    public void Each_map_and_surrounding_changes_the_shading_as_it_should(string change)
    {
        using var w = new WindowFixture(400, 400);
        var stage = new Stage();
        var material = stage.Quad(0f, 0f, new Color(0.5f, 0.5f, 0.5f));
        material.SetFloat("_Roughness", 0.6f);
        var mesh = SceneObject.Find("quad 0 0")!.GetComponent<MeshFilter>()!.Mesh!;
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.Intensity = 3f;
        // Towards +z and -x: it falls on the quad's front from its +x side, 45° off the normal.
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4f);
        // The expectations below capture this variable, not its value, so they compare with
        // whatever the last call to Before stored.
        Color32 before = default;
        void Before() => before = stage.At(Read(w), -0.25f, 0f);
        // This baseline serves the cases that add one thing to the plain quad. Cases that need
        // some setup first call Before again, so that the setup is not mistaken for the effect
        // under test.
        Before();

        Func<Color32, bool> expected;
        // Each case sets the scene, then makes the change and says how the colour must move. The
        // sky is the default branch, so a new label without a case of its own would run the sky's
        // steps.
        switch (change)
        {
            case "normal map, frame from screen derivatives":
                // The sun stands 45° off the face, a cosine of about 0.71. The bent normal points
                // straight at it, raising the cosine to 1.
                material.SetTexture("_BumpMap", Solid(2, 2, BentToU));
                expected = after => Brightness(after) > Brightness(before) + 30;
                break;
            case "normal map, frame from vertex tangents":
                // From the derivatives the map bends the normal towards the light; along tangents that point up, away from it.
                material.SetTexture("_BumpMap", Solid(2, 2, BentToU));
                // The baseline must already have the map, or the tangents' effect would be mixed
                // with that of adding it.
                Before();
                // One tangent per vertex, pointing up: the map now bends the normal towards +y
                // instead of +x, and its cosine with the sun falls from 1 to about 0.5.
                mesh.Tangents = Enumerable.Repeat(new Vector4(0f, 1f, 0f, 1f), mesh.VertexCount).ToArray();
                expected = after => Brightness(after) < Brightness(before) - 30;
                break;
            case "normal map with a transform of its own":
                material.SetTexture("_BumpMap", Halves(BentToU, Flat));
                Before();
                // The offset moves the reading from u = 0.25 to 0.75, from the bent half to the
                // flat one, and the cosine drops from 1 to about 0.71.
                material.SetTextureTransform("_BumpMap", new TextureTransform(new Vector2(0.5f, 0f), 0f, Vector2.One));
                expected = after => Brightness(after) < Brightness(before) - 30;
                break;
            case "metal-roughness map":
                material.SetFloat("_Metallic", 1f);
                // Taken while the quad is fully metallic and has little diffuse light. Against the
                // first, non-metal baseline the map would seem to change nothing.
                Before();
                // Blue 0: not metal after all, so the diffuse light comes back.
                material.SetTexture("_MetallicRoughnessMap", Solid(2, 2, new Color32(0, 255, 0, 255)));
                expected = after => Brightness(after) > Brightness(before) + 30;
                break;
            case "occlusion map":
                // The sun now shines from behind, leaving the front to the ambient light, which is
                // the part the occlusion map dims.
                sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                Before();
                material.SetTexture("_OcclusionMap", Solid(2, 2, new Color32(0, 0, 0, 255)));
                expected = after => Brightness(after) < Brightness(before) - 30;
                break;
            case "emission map":
                material.SetColor("_EmissionColor", new Color(1f, 0f, 0f));
                Before();
                // The sample falls on the black left half, which multiplies the red emission down
                // to nothing, so red must drop.
                material.SetTexture("_EmissionMap", Halves(new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)));
                expected = after => after.R < before.R - 30;
                break;
            case "base colour from the second set":
                material.Color = Color.White;
                material.MainTexture = Halves(Red, Blue);
                // The second set is the first mirrored in u: where the first reads 0.25, red, the
                // second reads 0.75, blue.
                mesh.Uv2 = mesh.Uv.Select(uv => new Vector2(1f - uv.X, uv.Y)).ToArray();
                Before();
                // The last argument picks the UV set, with 1 for the second; offset, rotation and
                // scale leave the coordinates alone.
                material.SetTextureTransform(Material.MainTextureProperty, new TextureTransform(Vector2.Zero, 0f, Vector2.One, 1));
                expected = after => before.R > before.B + 50 && after.B > after.R + 50;
                break;
            case "vertex colours":
                mesh.Colors = Enumerable.Repeat(Green, mesh.VertexCount).ToArray();
                expected = after => after.G > after.R + 30 && after.G > after.B + 30;
                break;
            case "a second light, a point light":
                var bulb = new SceneObject("bulb").AddComponent<Light>();
                bulb.Type = LightType.Point;
                bulb.Intensity = 2f;
                bulb.Range = 3f;
                // One unit in front of the sampled point and well within the range of 3, so the
                // bulb adds its light on top of the sun's.
                bulb.Transform.Position = new Vector3(-0.25f, 0f, 3f);
                expected = after => Brightness(after) > Brightness(before) + 30;
                break;
            default:
                // A smooth mirror facing the camera reflects the sky behind it.
                material.SetFloat("_Metallic", 1f);
                material.SetFloat("_Roughness", 0.05f);
                material.Color = Color.White;
                stage.Camera.ClearFlags = CameraClearFlags.Skybox;
                var sky = Material.WithShader(BuiltInShaders.SkyboxPanoramic);
                w.Runtime.Graphics.Skybox = sky;
                // The sky has no picture yet, so this reading has to be nearly neutral. The
                // expectation checks that too, which ties the red seen later to the picture.
                Before();
                sky.MainTexture = Solid(8, 4, Red);
                expected = after => after.R > after.G + 60 && Math.Abs(before.R - before.G) < 40;
                break;
        }
        // The expectation runs after this frame, at the same point as the baseline.
        var seen = stage.At(Read(w), -0.25f, 0f);
        Assert.True(expected(seen), $"{change}: {before} before, {seen} after");
    }
}
