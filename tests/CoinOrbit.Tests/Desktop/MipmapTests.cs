/*
 * Checks the mipmap chain that TextureCache builds: LevelCount gives the number of levels and
 * their total bytes at four per pixel, and WithMipmaps writes the levels one after another into a
 * buffer of that size, full picture first.
 */
using CoinOrbit.Desktop.Rendering;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Tests.Desktop;

public class MipmapTests
{
    /// <summary>
    /// Sides halve rounding down but stop at 1, so 5 x 3 goes to 2 x 1 and then 1 x 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 4, 3, (16 + 4 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    [InlineData(8, 2, 4, (16 + 4 + 2 + 1) * 4)]
    [InlineData(512, 512, 10, 1398100)]
    [InlineData(1024, 384, 11, 2097148)]
    public void Levels_go_down_to_one_pixel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, TextureCache.LevelCount(w, h, out int total));
        Assert.Equal(bytes, total);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_four_above_it()
    {
        // 3 x 2: the half level is 1 x 1, made from the left 2 x 2
        byte[] px =
        [
            0, 10, 255, 255, 3, 20, 255, 255, 200, 200, 200, 0,
            1, 30, 0, 255, 2, 41, 0, 0, 200, 200, 200, 0,
        ];
        var sprite = new Sprite("t", 3, 2, px);
        int count = TextureCache.LevelCount(3, 2, out int total);
        var data = new byte[total];
        TextureCache.WithMipmaps(sprite, data);

        Assert.Equal(2, count);
        Assert.Equal(px, data[..24]);
        // Red is 6 / 4 = 1.5, giving 2; green 101 / 4 gives 25; blue 510 / 4 = 127.5 gives 128;
        // alpha 765 / 4 gives 191. The third column of 200s has no effect.
        Assert.Equal(new byte[] { 2, 25, 128, 191 }, data[24..]);
    }

    [Fact]
    public void A_wide_picture_keeps_halving_its_width_after_its_height_is_one()
    {
        var px = new byte[4 * 1 * 4];
        for (int x = 0; x < 4; x++) px[x * 4] = (byte)(x * 40); // red 0, 40, 80, 120 in one row
        var sprite = new Sprite("row", 4, 1, px);
        TextureCache.LevelCount(4, 1, out int total);
        var data = new byte[total];
        TextureCache.WithMipmaps(sprite, data);

        Assert.Equal(16 + 8 + 4, total);
        // With a single row, pixels are averaged in pairs: 0 and 40 give 20, 80 and 120 give 100.
        Assert.Equal(new byte[] { 20, 0, 0, 0, 100, 0, 0, 0 }, data[16..24]);
        Assert.Equal(new byte[] { 60, 0, 0, 0 }, data[24..]);
    }
}
