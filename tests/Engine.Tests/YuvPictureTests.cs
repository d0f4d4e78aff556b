using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class YuvPictureTests
{
    private static YuvPicture Flat(byte y, byte u, byte v, YuvMatrix matrix, bool fullRange)
    {
        var picture = new YuvPicture(4, 2) { Matrix = matrix, FullRange = fullRange };
        picture.Data.AsSpan(0, picture.UOffset).Fill(y);
        picture.Data.AsSpan(picture.UOffset, picture.VOffset - picture.UOffset).Fill(u);
        picture.Data.AsSpan(picture.VOffset).Fill(v);
        return picture;
    }

    [Theory]
    // White, black and the primaries as each standard codes them.
    [InlineData(235, 128, 128, YuvMatrix.Bt601, false, 255, 255, 255)]
    [InlineData(16, 128, 128, YuvMatrix.Bt601, false, 0, 0, 0)]
    [InlineData(81, 90, 240, YuvMatrix.Bt601, false, 255, 0, 0)]
    [InlineData(145, 54, 34, YuvMatrix.Bt601, false, 0, 255, 0)]
    [InlineData(41, 240, 110, YuvMatrix.Bt601, false, 0, 0, 255)]
    [InlineData(63, 102, 240, YuvMatrix.Bt709, false, 255, 0, 0)]
    [InlineData(173, 42, 26, YuvMatrix.Bt709, false, 0, 255, 0)]
    [InlineData(255, 128, 128, YuvMatrix.Bt601, true, 255, 255, 255)]
    [InlineData(76, 85, 255, YuvMatrix.Bt601, true, 255, 0, 0)]
    [InlineData(128, 128, 128, YuvMatrix.Bt601, true, 128, 128, 128)]
    public void Coded_colours_come_out_as_their_colours(byte y, byte u, byte v, YuvMatrix matrix, bool fullRange, byte r, byte g, byte b)
    {
        var pixels = new Color32[8];
        Flat(y, u, v, matrix, fullRange).ToRgba(pixels);
        foreach (var p in pixels)
        {
            Assert.InRange(p.R, Math.Max(0, r - 2), Math.Min(255, r + 2));
            Assert.InRange(p.G, Math.Max(0, g - 2), Math.Min(255, g + 2));
            Assert.InRange(p.B, Math.Max(0, b - 2), Math.Min(255, b + 2));
            Assert.Equal(255, p.A);
        }
    }

    [Fact]
    public void Rows_turn_to_run_from_the_bottom_and_each_block_of_four_shares_its_colour()
    {
        // 3 × 3: the colour planes are 2 × 2, the last column and row with a block of their own.
        var picture = new YuvPicture(3, 3) { FullRange = true };
        Assert.Equal(9 + 2 * 4, picture.Data.Length);
        for (int i = 0; i < 9; i++) picture.Data[i] = (byte)(10 * (i + 1));
        picture.Data.AsSpan(picture.UOffset, 4).Fill(128);
        // V: only the top-right block is reddened.
        picture.Data.AsSpan(picture.VOffset, 4).Fill(128);
        picture.Data[picture.VOffset + 1] = 200;
        var pixels = new Color32[9];
        picture.ToRgba(pixels);

        // The picture's top row is the texture's last.
        Assert.Equal(10, pixels[6].G);
        Assert.Equal(20, pixels[7].G);
        Assert.Equal(90, pixels[2].G);
        // Grey but for the top-right block: column 2 of rows 0 and 1 from the top.
        Assert.Equal(pixels[6].R, pixels[6].G);
        Assert.True(pixels[8].R > pixels[8].G && pixels[5].R > pixels[5].G);
        Assert.Equal(pixels[2].R, pixels[2].G);
    }

    [Fact]
    public void A_texture_given_a_picture_works_its_pixels_out_when_read_and_leaves_it_when_written()
    {
        _ = new Runtime();
        var texture = new Texture2D(4, 2);
        int version = texture.Version;
        var first = Flat(235, 128, 128, YuvMatrix.Bt601, false);
        Assert.Null(texture.SwapYuv(first));
        Assert.True(texture.Version > version);
        Assert.Same(first, texture.Yuv);
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel(3, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), texture.PixelSpan[0]);
        Assert.Same(first, texture.Yuv);

        // The next picture gives the last back to its producer, and reading shows the new one.
        var second = Flat(16, 128, 128, YuvMatrix.Bt601, false);
        Assert.Same(first, texture.SwapYuv(second));
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixels32()[5]);

        // Written, the pixels are the texture's own: what was read stays, the picture is no longer drawn from.
        texture.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Null(texture.Yuv);
        Assert.Equal(new Color32(0, 0, 0, 255), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel(0, 0));
        Assert.Same(second, texture.SwapYuv(first));
        Assert.Same(first, texture.Yuv);
        _ = texture.Pixels;
        Assert.Null(texture.Yuv);

        Assert.Throws<ArgumentException>(() => texture.SwapYuv(new YuvPicture(2, 2)));
    }
}
