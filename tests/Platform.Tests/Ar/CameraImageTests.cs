/*
 * Renders small scenes of coloured boxes with the software rasterizer and checks single pixels or
 * whole pictures against answers worked out separately. A typical test builds a scene with Place,
 * draws it with Draw into a fresh image, finds the pixel of a known point with PixelOf, and judges
 * its colour with Shows, which forgives shading but not a wrong hue. The later tests compare whole
 * pictures: parallel against single-threaded drawing, and the rasterizer against a ray cast
 * through pixel centres. The last one reads the surface textures directly, without drawing. The
 * shared scene is only read, so the tests do not depend on their order.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.CameraImage;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Tests.Ar;

public class CameraImageTests
{
    private const int Width = 270, Height = 480;
    /// <summary>
    /// The field of view is the vertical one in degrees; the horizontal extent follows from the
    /// aspect, 270 / 480 = 0.5625. PixelOf and the ray tests repeat this projection, so they hold
    /// only for pictures drawn with these same values.
    /// </summary>
    private const float Fov = 60f, Aspect = Width / (float)Height;

    /// <summary>
    /// Strong in both red and green, so that Shows cannot take it for a shade of the red, green,
    /// blue or gray boxes.
    /// </summary>
    private static readonly Color Sky = new(0.9f, 0.8f, 0.2f);

    // Seen from the origin looking along +z: a red box straight ahead, a larger blue one behind
    // it (listed after it, so only the depth buffer can hide it), a green one off to the right.
    private static readonly SimulatedEnvironment Fixture = Place(
        new EnvironmentBox("near", new(-0.5f, -0.5f, 3f), new(0.5f, 0.5f, 4f), Color.Red),
        new EnvironmentBox("far", new(-1.5f, -1.5f, 6f), new(1.5f, 1.5f, 7f), Color.Blue),
        new EnvironmentBox("right", new(0.6f, -0.3f, 3f), new(0.9f, 0.3f, 3.5f), Color.Green));

    /// <summary>
    /// Makes a place of boxes alone under the test's sky. The point and descriptor lists stay
    /// empty, since these tests look only at the picture.
    /// </summary>
    private static SimulatedEnvironment Place(params EnvironmentBox[] boxes) =>
        new("fixture", boxes, Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Descriptor256>(), Sky, Pose.Identity);

    /// <summary>
    /// Leaves the rasterizer's other settings at their defaults: no textures or grain are handed
    /// in. Tests that need them create the rasterizer themselves. Each call returns a new image, so
    /// two results can be held and compared.
    /// </summary>
    private static CameraImageRasterizer Draw(SimulatedEnvironment place, Pose camera, bool mirrored = false)
    {
        var image = new CameraImageRasterizer(Width, Height);
        image.Render(place, camera, Fov, Aspect, mirrored);
        return image;
    }

    /// <summary>The pixel showing a camera-space direction (x right, y up, z forward) of an unmirrored camera.</summary>
    private static (int X, int Y) PixelOf(Vector3 c)
    {
        float tanV = MathF.Tan(Fov * MathF.PI / 360f);
        float vx = 0.5f + 0.5f * c.X / (c.Z * tanV * Aspect), vy = 0.5f + 0.5f * c.Y / (c.Z * tanV);
        return ((int)(vx * Width), (int)(vy * Height));
    }

    /// <summary>Whether the pixel is the colour lit by some brightness between the darkest and the full shade.</summary>
    private static bool Shows(Color32 pixel, Color color)
    {
        Color p = pixel;
        // The brightness is taken from the strongest channel of each colour, and then all three
        // channels must match the colour scaled by it. A pixel with red 0.6 against a pure red
        // gives k = 0.6 and passes only if green and blue stay under 0.02. The margins absorb
        // rounding to bytes.
        float k = MathF.Max(p.R, MathF.Max(p.G, p.B)) / MathF.Max(color.R, MathF.Max(color.G, color.B));
        return k is >= 0.45f and <= 1.01f && MathF.Abs(p.R - k * color.R) < 0.02f && MathF.Abs(p.G - k * color.G) < 0.02f && MathF.Abs(p.B - k * color.B) < 0.02f;
    }

    /// <summary>
    /// Each direction is given as a point at the depth of the box it concerns. (0, 1.2, 6) passes z
    /// = 3 at height 0.6, just over the near box's top at 0.5, and meets the far box below its top
    /// at 1.5. (-1.6, 0, 6) misses the far box's left side by 0.1. An empty name stands for the
    /// background.
    /// </summary>
    public static TheoryData<string, Vector3, string> Views => new()
    {
        { "the near box at the centre", new(0f, 0f, 1f), "near" },
        { "the far box where it shows past the near one", new(0f, 1.2f, 6f), "far" },
        { "the box off to the right", new(0.8f, 0f, 3f), "right" },
        { "the background above everything", new(0f, 2.5f, 6f), "" },
        { "the background on the left", new(-1.6f, 0f, 6f), "" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_pixel_shows_the_nearest_box_along_its_ray_or_the_background(string _, Vector3 direction, string box)
    {
        var image = Draw(Fixture, Pose.Identity);
        var (x, y) = PixelOf(direction);
        var pixel = image.Texture.GetPixel(x, y);
        // The background is compared exactly, since it is drawn unshaded; a box may have any
        // brightness Shows accepts.
        if (box == "") Assert.Equal((Color32)Sky, pixel);
        else Assert.True(Shows(pixel, Fixture.Boxes.Single(b => b.Name == box).Color), $"{pixel} at ({x}, {y})");
    }

    [Fact]
    public void The_front_camera_picture_is_the_back_camera_picture_flipped_left_to_right()
    {
        // Tilted on all three axes, so the scene has no symmetry that could hide a wrong flip.
        var pose = new Pose(new Vector3(0.1f, 0.2f, 0f), Rotations.Euler(5f, 8f, 3f));
        var plain = Draw(Fixture, pose).Texture;
        var mirrored = Draw(Fixture, pose, mirrored: true).Texture;
        var (x, y) = PixelOf(new Vector3(0.8f, 0f, 3f));
        var ahead = Draw(Fixture, Pose.Identity, mirrored: true).Texture;
        // Comparing the two pictures alone would not tell which of them is flipped. From the
        // origin the green box belongs at column 245, so mirrored it must appear at 269 - 245 =
        // 24, and column 245 must show the sky that lies to the left of the boxes.
        Assert.True(Shows(ahead.GetPixel(Width - 1 - x, y), Color.Green));
        Assert.Equal((Color32)Sky, ahead.GetPixel(x, y));
        // Mismatches are counted over the whole picture and asserted once, so a failure tells how
        // many pixels are off.
        int differ = 0;
        for (int row = 0; row < Height; row++)
            for (int col = 0; col < Width; col++)
                if (plain.GetPixel(col, row) != mirrored.GetPixel(Width - 1 - col, row)) differ++;
        Assert.Equal(0, differ);
    }

    [Fact]
    public void Light_from_above_gives_a_box_top_and_sides_their_own_shades()
    {
        // Above and beside the near box's corner, looking down at it.
        var eye = new Vector3(-1.2f, 1.5f, 1.6f);
        var pose = new Pose(eye, Rotations.LookRotation(new Vector3(0f, 0f, 3.5f) - eye, Vector3.UnitY));
        // The near box is drawn alone, so no other box can cover the three faces that are sampled.
        var image = Draw(Place(Fixture.Boxes[0]), pose);
        var toCamera = pose.Inverse();
        // Brings a point of the place into camera space first, because PixelOf expects
        // camera-space coordinates. The point must be on a face visible from the eye.
        Color32 At(Vector3 p) => image.Texture.GetPixel(PixelOf(toCamera.Apply(p)).X, PixelOf(toCamera.Apply(p)).Y);
        var top = At(new Vector3(0f, 0.5f, 3.5f));
        var front = At(new Vector3(0f, 0f, 3f));
        var side = At(new Vector3(-0.5f, 0f, 3.5f));
        Assert.All(new[] { top, front, side }, p => Assert.True(Shows(p, Color.Red), p.ToString()));
        // The sides are held only to be darker than the top and different from each other; which
        // of the two is darker is left open.
        Assert.True(top.R > front.R && top.R > side.R, $"top {top}, front {front}, side {side}");
        Assert.NotEqual(front, side);
    }

    [Fact]
    public void An_upward_face_carries_a_faint_checker_fixed_in_the_place()
    {
        var floor = Place(new EnvironmentBox("floor", new(-20f, -0.1f, -20f), new(20f, 0f, 20f), Color.Gray));
        var pose = new Pose(new Vector3(0f, 1.5f, 0f), Rotations.Euler(40f, 0f, 0f));
        var colours = Draw(floor, pose).Texture.Pixels.Where(p => p != (Color32)Sky).Distinct().ToList();
        // Exactly two colours means that the checker has one light and one dark shade and that
        // nothing else, such as distance, changes the floor's brightness.
        Assert.Equal(2, colours.Count);
        Assert.All(colours, c => Assert.True(Shows(c, Color.Gray)));

        // Half a cell along x swaps light and dark under the same pixel.
        var (x, y) = (Width / 2, Height / 4);
        var before = Draw(floor, pose).Texture.GetPixel(x, y);
        // The camera moves but keeps its rotation, so a pattern tied to the screen would leave
        // this pixel unchanged. Only one fixed in the place slides under it.
        var after = Draw(floor, pose with { Position = pose.Position + new Vector3(0.5f, 0f, 0f) }).Texture.GetPixel(x, y);
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void The_ground_darkens_toward_the_foot_of_a_box_standing_on_it()
    {
        var place = Place(new EnvironmentBox("floor", new(-5f, -0.1f, -5f), new(5f, 0f, 5f), Color.Gray),
            new EnvironmentBox("box", new(0f, 0f, -0.5f), new(1f, 1f, 0.5f), Color.Red));
        // Straight down from two metres, with the box's foot along x = 0 and the camera half a
        // metre to its left. The sampled points lie between the two, so the box does not hide
        // them.
        var down = new Pose(new Vector3(-0.5f, 2f, 0f), Rotations.Euler(90f, 0f, 0f));
        var toCamera = down.Inverse();
        // All three on one cell of the floor's checker: by the foot, a little way off, well away.
        var shades = new[] { -0.02f, -0.12f, -0.4f }.Select(x =>
        {
            var (px, py) = PixelOf(toCamera.Apply(new Vector3(x, 0f, 0f)));
            return Draw(place, down).Texture.GetPixel(px, py).R;
        }).ToArray();
        // Strictly increasing red on a gray floor means that the darkening fades with distance
        // from the foot instead of ending in one step.
        Assert.True(shades[0] < shades[1] && shades[1] < shades[2], string.Join(", ", shades));

        var plain = Draw(place, down);
        // The second Render draws over the first in the same image, so the switch must be set
        // before it. Without shadows the pixel at the foot has to equal the one 0.4 m away, which
        // shows that the darkening comes from the shadow alone and no longer reaches that far
        // point.
        plain.Shadows = false;
        plain.Render(place, down, Fov, Aspect, false);
        var (fx, fy) = PixelOf(toCamera.Apply(new Vector3(-0.02f, 0f, 0f)));
        Assert.Equal(shades[2], plain.Texture.GetPixel(fx, fy).R);
    }

    [Fact]
    public void A_lens_inside_a_box_sees_only_its_dark_inside()
    {
        // The camera stands in the middle of the near box, so several inner faces are in view. A
        // single distinct colour shows that they are not shaded one by one and that no other box
        // or sky comes through.
        var inside = Draw(Fixture, new Pose(new Vector3(0f, 0f, 3.5f), Quaternion.Identity)).Texture.Pixels;
        Assert.Single(inside.Distinct());
        // Under 40 of 255 is far darker than the outer faces, so Shows would not fit here. Red
        // above green keeps a trace of the box's own colour.
        Assert.True(inside[0].R < 40 && inside[0].R > inside[0].G, inside[0].ToString());
    }

    [Fact]
    public void Nothing_in_front_draws_only_the_background_and_a_cleared_picture_is_black()
    {
        // Turned by 180 degrees, the camera has every box behind it. Points with negative depth
        // would still land on the screen if they were divided through without clipping, so this
        // catches boxes appearing from behind.
        var behind = Draw(Fixture, new Pose(Vector3.Zero, Rotations.Euler(0f, 180f, 0f))).Texture;
        Assert.All(behind.Pixels, p => Assert.Equal((Color32)Sky, p));

        var image = Draw(Fixture, Pose.Identity);
        // Read before Clear, because the version has to rise when the pixels change; that is how a
        // user of the texture can tell that it holds a new picture.
        int version = image.Texture.Version;
        image.Clear();
        Assert.All(image.Texture.Pixels, p => Assert.Equal(new Color32(0, 0, 0, 255), p));
        Assert.True(image.Texture.Version > version);
    }

    [Fact]
    public void A_box_wall_right_in_front_of_the_lens_is_cut_at_the_near_plane_and_fills_the_view()
    {
        // The wall starts 5 cm ahead and reaches 5 m to each side. With the camera turned, its
        // upper left corner lies behind the lens and its lower right one in front, so its front
        // face can only be drawn correctly if it is cut before the division by depth.
        var wall = Place(new EnvironmentBox("wall", new(-5f, -5f, 0.05f), new(5f, 5f, 0.2f), Color.Blue));
        var image = Draw(wall, new Pose(Vector3.Zero, Rotations.Euler(30f, 20f, 0f)));
        Assert.All(image.Texture.Pixels, p => Assert.True(Shows(p, Color.Blue), p.ToString()));
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(1170, 2532, 1170, 2532)]
    [InlineData(0, 0, 1, 1)]
    public void The_picture_has_the_views_own_pixels(int viewWidth, int viewHeight, int width, int height) =>
        Assert.Equal((width, height), CameraImageRasterizer.SizeFor(viewWidth, viewHeight));

    [Fact]
    public void Bands_filled_in_parallel_and_texels_fetched_one_by_one_give_the_picture_one_thread_draws()
    {
        var room = Environments.FurnishedRoom(1);
        var pose = new Pose(room.Start.Position, Rotations.Euler(20f, 35f, 0f));
        // Textures and grain are shared by all four drawings, so the pictures can differ only
        // through the two switches.
        var textures = new SurfaceTextures(1);
        var grain = new SensorGrain(1);
        var pictures = new[] { (true, true), (false, true), (true, false), (false, false) }.Select(way =>
        {
            // The first pair, with both switches on, serves as the reference for the other three.
            // Each way gets its own rasterizer, so no drawing overwrites pixels kept from another.
            var image = new CameraImageRasterizer(720, 1280) { Parallel = way.Item1, GatherInstruction = way.Item2, Textures = textures, Grain = grain };
            image.Render(room, pose, Fov, 720f / 1280f, mirrored: false);
            return image.Texture.Pixels;
        }).ToList();
        Assert.All(pictures.Skip(1), picture => Assert.Equal(pictures[0], picture));
        // Four blank pictures would be equal too; over a thousand colours rule that out.
        Assert.True(pictures[0].Distinct().Count() > 1000, "the room shows, textured");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Where_faces_cross_and_beside_thin_textured_posts_each_pixel_shows_the_box_nearest_along_its_ray(bool textured)
    {
        // A slab pierced by a long one (their faces cross on screen), both pierced by a third
        // from above, and thin posts a few pixels wide in front, textured or plain.
        var surface = textured ? Surface.Wood : Surface.Plain;
        var place = Place(
            new EnvironmentBox("slab", new(-1f, -0.6f, 3f), new(1f, 0.6f, 3.2f), Color.Red, surface),
            new EnvironmentBox("through", new(0.2f, -0.4f, 2f), new(0.4f, 0.4f, 5f), Color.Blue, surface),
            new EnvironmentBox("down", new(-0.6f, -0.2f, 2.2f), new(-0.1f, 0.2f, 4f), Color.Blue, surface),
            new EnvironmentBox("post", new(-0.75f, -1f, 2.5f), new(-0.72f, 1f, 2.53f), Color.Green, surface),
            new EnvironmentBox("thin", new(0.05f, -1f, 2.6f), new(0.06f, 1f, 2.61f), Color.Green, surface));
        var pose = new Pose(new Vector3(0.05f, 0.3f, 0f), Rotations.Euler(4f, 3f, 2f));
        // Textures are handed in for both cases. A plain surface has none, so the untextured case
        // still draws flat shades.
        var image = new CameraImageRasterizer(Width, Height) { Textures = new SurfaceTextures(3) };
        image.Render(place, pose, Fov, Aspect, mirrored: false);

        float tanV = MathF.Tan(Fov * MathF.PI / 360f);
        // The colour of the box nearest along the ray through a pixel centre; the sky's where none is.
        Color Expected(int px, int py)
        {
            // The direction through the pixel centre, built with depth 1 in camera space and then
            // rotated into the place. It is left unnormalised, so a distance t along it equals the
            // camera depth and orders boxes as a depth buffer does.
            var ray = Vector3.Transform(new Vector3((2f * (px + 0.5f) / Width - 1f) * tanV * Aspect, (2f * (py + 0.5f) / Height - 1f) * tanV, 1f), pose.Rotation);
            float nearest = float.MaxValue;
            var colour = Sky;
            foreach (var box in place.Boxes)
            {
                // Slab test: t0 and t1 are where the ray crosses each axis's two planes, and
                // taking the minimum and maximum per axis handles rays running in the negative
                // direction. The ray is inside the box from the latest entry to the earliest exit,
                // so entries at 2, 1, 2.5 and exits at 4, 3, 5 give a hit from 2.5 to 3. Requiring
                // a positive entry leaves out boxes behind the camera.
                var t0 = (box.Min - pose.Position) / ray;
                var t1 = (box.Max - pose.Position) / ray;
                var (near, far) = (Vector3.Min(t0, t1), Vector3.Max(t0, t1));
                float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z)), leave = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
                if (enter <= leave && enter > 0f && enter < nearest) (nearest, colour) = (enter, box.Color);
            }
            return colour;
        }
        // Shading and texture change a colour's brightness but not which channel is strongest, so
        // boxes are told apart by that channel. Ties go to red, then green.
        static int Channel(Color c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;

        int checkedPixels = 0, wrong = 0;
        // Every third row is enough and saves time. The first and last columns are left out
        // because each pixel needs a neighbour on both sides.
        for (int py = 0; py < Height; py += 3)
            for (int px = 1; px < Width - 1; px++)
            {
                var expected = Expected(px, py);
                // Pixels on an outline may show either side.
                if (Expected(px - 1, py) != expected || Expected(px + 1, py) != expected) continue;
                checkedPixels++;
                Color32 pixel = image.Texture.GetPixel(px, py);
                // The sky's strongest channel is red, like the slab's, so the channel alone could
                // not separate them. Sky is therefore compared exactly, and a pixel of a box must
                // also not be sky.
                bool shows = expected == Sky ? pixel == (Color32)Sky : pixel != (Color32)Sky && Channel(pixel) == Channel(expected);
                if (!shows) wrong++;
            }
        // Guards the skipping above: if outlines swallowed most of the picture, the zero below
        // would prove little. About 42,900 pixels are visited and more than 32,400 must be
        // checked.
        Assert.True(checkedPixels > Width * Height / 4, $"{checkedPixels} pixels checked");
        Assert.Equal(0, wrong);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.37f, -1.9f, 25f)]
    [InlineData(-3.1f, 4.4f, 140f)]
    public void A_textured_floor_shows_at_each_pixel_the_texel_of_the_place_point_there_or_beside_it(float x, float z, float yaw)
    {
        var floor = Place(new EnvironmentBox("floor", new(-20f, -0.1f, -20f), new(20f, 0f, 20f), Color.Gray, Surface.Wood));
        var textures = new SurfaceTextures(4);
        var wood = textures.Of(Surface.Wood)!;
        // Straight down from half a metre, where a texel spans several pixels.
        var pose = new Pose(new Vector3(x, 0.5f, z), Rotations.Euler(90f, yaw, 0f));
        var plain = Draw(floor, pose).Texture.Pixels;
        // The brightest red of the untextured picture is the light checker shade, taken as the
        // floor's full brightness. The texture is expected to scale it.
        byte lit = plain.Max(p => p.R);
        var image = new CameraImageRasterizer(Width, Height) { Textures = textures };
        image.Render(floor, pose, Fov, Aspect, mirrored: false);

        float tanV = MathF.Tan(Fov * MathF.PI / 360f);
        int checkedPixels = 0, shown = 0;
        // The column step is odd, so the samples alternate between even and odd columns and meet
        // both the first and the second pixel of the pairs that share a texel.
        for (int py = 5; py < Height; py += 23)
            for (int px = 5; px < Width; px += 17)
            {
                int Texel(int column)
                {
                    var ray = Vector3.Transform(new Vector3((2f * (column + 0.5f) / Width - 1f) * tanV * Aspect, (2f * (py + 0.5f) / Height - 1f) * tanV, 1f), pose.Rotation);
                    // Stretches the ray until it has dropped by the camera's height, which puts
                    // the point on the floor's top at y = 0.
                    var point = pose.Position + ray * (-pose.Position.Y / ray.Y);
                    // Floor, not a plain cast, because a cast rounds toward zero and would put
                    // -0.3 into texel 0 instead of -1. The texel scales the brightness in 256ths:
                    // 200 lit by a texel of 128 gives 25600 >> 8 = 100.
                    return (lit * wood.At((int)MathF.Floor(point.X / SurfaceTexture.TexelMetres), (int)MathF.Floor(point.Z / SurfaceTexture.TexelMetres))) >> 8;
                }
                checkedPixels++;
                // Two pixels side by side show one texel: the one under the first of them.
                int red = image.Texture.GetPixel(px, py).R;
                if (red == Texel(px) || red == Texel(px - 1)) shown++;
            }
        // Pixels whose centre lies on a texel's edge may show its neighbour.
        Assert.True(shown > checkedPixels * 0.95, $"{shown} of {checkedPixels} pixels show the texel under them");
    }

    [Theory]
    [InlineData(Surface.Wood)]
    [InlineData(Surface.Fabric)]
    [InlineData(Surface.Plaster)]
    [InlineData(Surface.Grass)]
    [InlineData(Surface.Asphalt)]
    [InlineData(Surface.Paving)]
    [InlineData(Surface.Leaves)]
    [InlineData(Surface.Books)]
    public void Each_surface_has_a_texture_of_its_own_that_follows_the_seed_and_repeats_without_a_seam(Surface surface)
    {
        const int size = SurfaceTexture.Size;
        static int[] Texels(SurfaceTexture t) => Enumerable.Range(0, size * size).Select(i => (int)t.At(i % size, i / size)).ToArray();
        var texture = new SurfaceTextures(7).Of(surface)!;
        var values = Texels(texture);
        // Building the set anew from the same seed must repeat every texel, while the next seed
        // must change at least one.
        Assert.Equal(values, Texels(new SurfaceTextures(7).Of(surface)!));
        Assert.NotEqual(values, Texels(new SurfaceTextures(8).Of(surface)!));
        Assert.Null(new SurfaceTextures(7).Of(Surface.Plain));

        // Enough contrast to show, and no step where the tile meets its next copy larger than any inside it.
        double mean = values.Average(), spread = Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
        Assert.True(spread > 4, $"spread {spread:F1}");
        // The mean brightness change between two columns over all rows. Column size is the first
        // column of the next copy, so Step(size - 1, size) measures the join, and the join may be
        // no rougher than the roughest pair of columns within the tile.
        double Step(int x0, int x1) => Enumerable.Range(0, size).Average(y => Math.Abs(texture.At(x0, y) - texture.At(x1, y)));
        double edge = Step(size - 1, size), inside = Enumerable.Range(0, size - 1).Max(x => Step(x, x + 1));
        Assert.True(edge <= inside, $"a seam where the tile repeats: {edge:F1} against at most {inside:F1} inside");
    }
}
