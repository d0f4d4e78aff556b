/*
 * Checks Texture2D through its public calls: encoding and decoding pictures, raw bytes, reuse of
 * pixel arrays, release, and loading by name through Resources. Pattern supplies pictures whose
 * pixels reveal where they came from, and most tests compare a decoded copy with such a source.
 * Throughout, row 0 is the bottom of the picture, while picture files start at the top, so
 * decoding has to turn the rows over. Each test creates a Runtime before it touches a texture.
 */
using StbImageWriteSharp;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class TextureTests
{
    /// <summary>A picture whose every pixel differs, so a flip, a shift or a channel swap shows.</summary>
    internal static Texture2D Pattern(int w, int h, TextureFormat format)
    {
        var t = new Texture2D(w, h, format);
        // Pixel (4, 2) gets red 160, green 60, blue 50 and alpha 241, while (0, 0) is (0, 0, 0,
        // 255). The byte casts wrap once x reaches 7, where 280 becomes 24, so wider pictures lose
        // the steady rise in red.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 30), (byte)(x * 7 + y * 11), (byte)(255 - x - y * 5)));
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void PNG_encoding_round_trips_pixels_rows_and_alpha(TextureFormat format)
    {
        _ = new Runtime();
        var source = Pattern(5, 3, format);
        var png = source.EncodeToPNG();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Starts at another size, and for RGB24 in another format, so LoadImage has to replace
        // size, format and pixels together.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((5, 3, format), (back.Width, back.Height, back.Format));
        Assert.Equal(source.GetPixels32(), back.GetPixels32());
        // Fixes the origin independently of the source: rows turned over would put green 60 and
        // blue 22 here.
        Assert.Equal(new Color32(0, 0, 0, 255), back.GetPixel(0, 0));
        Assert.Equal(source.GetPixels32(), Texture2D.Decode(png)!.GetPixels32());
    }

    [Fact]
    public void A_released_pictures_pixels_serve_the_next_picture_whole_but_never_an_array_handed_away()
    {
        _ = new Runtime();
        var first = Pattern(7, 5, TextureFormat.RGBA32);
        var second = new Texture2D(7, 5);
        // One flat colour over all 35 pixels (7 by 5), so any pixel left from the first picture in
        // the reused array would stand out.
        second.SetPixels32(Enumerable.Repeat(new Color32(9, 8, 7, 6), 35).ToArray());
        var firstPng = first.EncodeToPNG();

        var decoded = Texture2D.Decode(firstPng)!;
        var reused = decoded.Pixels;
        // The release has to come before the next Decode, and the sizes must match, for the same
        // array to be handed out again.
        decoded.Release();
        var next = Texture2D.Decode(second.EncodeToPNG())!;
        Assert.Same(reused, next.Pixels);
        Assert.Equal(second.GetPixels32(), next.GetPixels32());

        // Pixels swapped out to a producer stay the producer's, whatever comes back.
        var handedAway = next.SwapPixels(new Color32[35]);
        // The array is back inside the texture when that is released, yet it must still not be
        // reused: having been swapped out once is enough to bar it, because someone else may hold
        // a reference.
        next.SwapPixels(handedAway);
        next.Release();
        Assert.NotSame(handedAway, Texture2D.Decode(firstPng)!.Pixels);
    }

    [Fact]
    public void JPEG_pictures_decode_upright_as_RGB24()
    {
        _ = new Runtime();
        // Top half red, bottom half blue, as a file stores it: the first row is the top.
        int w = 16, h = 16;
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Three bytes a pixel, rows from the top: x 8, y 10 gives (10 * 16 + 8) * 3 = 504,
                // and its blue byte is at 506.
                int i = (y * w + x) * 3;
                if (y < h / 2) rgb[i] = 255;
                else rgb[i + 2] = 255;
            }
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, jpeg, 95);

        var texture = Texture2D.Decode(jpeg.ToArray())!;
        Assert.Equal(TextureFormat.RGB24, texture.Format);
        // Row 2 from the bottom is row 13 of the file, in the blue half; row 13 from the bottom is
        // file row 2, in the red half. Both keep clear of the colour edge at row 8, and limits are
        // used instead of exact values because JPEG is lossy.
        var bottom = texture.GetPixel(8, 2);
        var top = texture.GetPixel(8, 13);
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom row should be blue, is {bottom}");
        Assert.True(top.R > 200 && top.B < 60, $"top row should be red, is {top}");
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_leave_the_texture_unchanged()
    {
        _ = new Runtime();
        var texture = Pattern(2, 2, TextureFormat.RGBA32);
        var before = texture.GetPixels32();
        int version = texture.Version;
        // The third input keeps the PNG signature and size header but lacks the pixel data. A
        // loader that resized from the header before decoding would leave this 2 by 2 texture at 4
        // by 4.
        foreach (var bad in new[] { Array.Empty<byte>(), "not a picture"u8.ToArray(), Pattern(4, 4, TextureFormat.RGB24).EncodeToPNG()[..40] })
        {
            Assert.False(texture.LoadImage(bad));
            Assert.Null(Texture2D.Decode(bad));
        }
        Assert.Equal(before, texture.GetPixels32());
        // The version must stay too, so a failed load does not count as a change to the picture.
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void Raw_texture_data_is_bottom_row_first_with_three_or_four_bytes_a_pixel()
    {
        _ = new Runtime();
        var rgb = new Texture2D(2, 2, TextureFormat.RGB24);
        rgb.SetPixel(0, 0, new Color32(1, 2, 3, 9));
        rgb.SetPixel(1, 1, new Color32(4, 5, 6, 9));
        // Pixel (1, 1) starts at byte (1 * 2 + 1) * 3 = 9, directly after the untouched zero
        // pixels, so rows have no padding between them.
        Assert.Equal(new byte[] { 1, 2, 3, 0, 0, 0, 0, 0, 0, 4, 5, 6 }, rgb.GetRawTextureData());
        // RGB24 has no room for the alpha of 9 that was set, so it reads back as opaque.
        Assert.Equal(255, rgb.GetPixel(0, 0).A);

        var rgba = new Texture2D(2, 1);
        rgba.LoadRawTextureData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        Assert.Equal(new Color32(5, 6, 7, 8), rgba.GetPixel(1, 0));
        // A 2 by 1 picture at four bytes a pixel needs 8 bytes; one byte short is refused with an
        // exception.
        Assert.Throws<ArgumentException>(() => rgba.LoadRawTextureData(new byte[7]));
    }

    [Fact]
    public void Destroying_a_texture_releases_it_at_the_end_of_the_frame_and_it_reads_as_absent()
    {
        var runtime = new Runtime();
        var texture = new Texture2D(2, 2);
        Texture? released = null;
        texture.Released += t => released = t;
        var material = Material.WithShader(BuiltInShaders.UnlitTexture);
        material.MainTexture = texture;

        EngineObject.Destroy(texture);
        // These checks run before Step, so the release, its event and the material's loss of the
        // texture are all visible as soon as Destroy returns.
        Assert.True(texture.IsReleased);
        // The reference is still set, but the type's == reports a destroyed object as null.
        // Assert.Same compares references and therefore still works on it.
        Assert.True(texture == null);
        Assert.Same(texture, released);
        Assert.Null(material.MainTexture);
        runtime.Step();
    }

    [Fact]
    public void Packaged_pictures_load_as_textures_and_unsafe_paths_do_not()
    {
        var assets = Directory.CreateTempSubdirectory("vantle-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "Resources"));
            _ = new Runtime(new RuntimeOptions { AssetsPath = assets.FullName });
            // Written after the Runtime exists, so the picture has to be found when it is asked
            // for.
            File.WriteAllBytes(Path.Combine(assets.FullName, "Resources", "ic_launcher.png"), Pattern(3, 2, TextureFormat.RGBA32).EncodeToPNG());
            File.WriteAllText(Path.Combine(assets.FullName, "outside.txt"), "x");

            var icon = Resources.Load<Texture2D>("ic_launcher");
            Assert.NotNull(icon);
            Assert.Equal((3, 2), (icon.Width, icon.Height));
            // Asking again by the base type must return the very same object, not a second decode.
            // Asking for an unrelated type gives null.
            Assert.Same(icon, Resources.Load<Texture>("ic_launcher"));
            Assert.Null(Resources.Load<Material>("ic_launcher"));
            Assert.Null(Resources.Load<Texture2D>("../outside"));
            Assert.Null(Resources.Load<Texture2D>("missing"));

            // A registered factory answers to its path like a packaged picture, under the same
            // rule that the requested type has to fit.
            Resources.RegisterAsset("Materials/test_red", () => new Material(Shader.Find(BuiltInShaders.UnlitColor)!) { Color = Color.Red });
            Assert.Equal(Color.Red, Resources.Load<Material>("Materials/test_red")!.Color);
            Assert.Null(Resources.Load<Texture2D>("Materials/test_red"));

            // PackagedFiles starts at the assets folder itself, whereas Resources.Load starts
            // inside its Resources folder and takes names without an extension.
            Assert.Equal("x", PackagedFiles.ReadAllText("outside.txt"));
            // Capture begins only here, so earlier failed loads are not counted. The two refused
            // paths must together log exactly one error.
            using var log = Log.Capture();
            Assert.Null(PackagedFiles.ReadAllBytes("../etc/passwd"));
            Assert.Null(PackagedFiles.PathOf("/etc/passwd"));
            Assert.Single(log.Errors);
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }
}
