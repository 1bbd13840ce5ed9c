/*
 * Tests reading a sprite's alpha, the contact hull built from it, and releasing and reloading
 * pixels. Blob draws a small picture whose alpha is a soft ellipse, used as the known source. A
 * sprite given a callback may drop its pixels and fetches them through it at the next read; one
 * without a callback keeps them.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.Physics;

namespace CoinOrbit.Tests.Engine.Core;

public class SpriteTests
{
    // a lopsided blob whose colours differ from its alpha, so a wrong channel shows
    private static Sprite Blob()
    {
        const int w = 23, h = 17;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // The ellipse is centred on (8, 9) with radii 8 and 6. At the centre d is 0 and
                // alpha 255; at (0, 0) it is 1 + 2.25 = 3.25, so alpha is 0.
                float dx = (x - 8) / 8f, dy = (y - 9) / 6f;
                float d = dx * dx + dy * dy;
                rgba[i] = (byte)(x * 11);
                rgba[i + 1] = (byte)(200 - y * 7);
                rgba[i + 2] = 90;
                rgba[i + 3] = d >= 1 ? (byte)0 : (byte)(255 * (1 - d));
            }
        }
        return new Sprite("blob", w, h, rgba, 10f, new Vector2(0.4f, 0.6f));
    }

    [Fact]
    public void Each_alpha_is_read_from_its_own_pixel_and_shapes_the_contact_area()
    {
        var sprite = Blob();
        var rgba = sprite.Pixels;
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++) Assert.Equal(rgba[(y * sprite.Width + x) * 4 + 3], sprite.AlphaAt(x, y));
        Assert.Equal(0, sprite.AlphaAt(0, 0));
        Assert.Equal(255, sprite.AlphaAt(8, 9));
        var hull = ConvexMath.HullFromAlpha(sprite, 8, null);
        Assert.NotEmpty(hull);
        // A second call on the same pixels must give the same points in the same order.
        Assert.Equal(hull, ConvexMath.HullFromAlpha(sprite, 8, null));
    }

    [Fact]
    public void Pixels_let_go_are_taken_again_once_and_kept_where_they_cannot_be()
    {
        var blob = Blob();
        var original = blob.Pixels.ToArray();
        int taken = 0;
        // The callback counts its calls and returns a fresh clone, so the expected bytes stay
        // untouched.
        var again = new Sprite("blob", blob.Width, blob.Height, blob.Pixels.ToArray(), 10f, again: () => { taken++; return (byte[])original.Clone(); });

        Assert.True(again.LetPixelsGo());
        Assert.False(again.HoldsPixels);
        Assert.Equal(original, again.Pixels.ToArray());
        Assert.Equal(original[(9 * blob.Width + 8) * 4 + 3], again.AlphaAt(8, 9));
        Assert.Equal(1, taken); // read once, then held

        // No callback was given, so nothing could bring the pixels back and the request is
        // refused.
        Assert.False(blob.LetPixelsGo());
        Assert.True(blob.HoldsPixels);
        Assert.Equal(original, blob.Pixels.ToArray());
    }

    [Fact]
    public void Pixels_that_come_back_at_another_size_are_refused()
    {
        // Two by two pixels at four bytes need 16; the callback returns 12. The error comes at the
        // read, not at LetPixelsGo.
        var sprite = new Sprite("dot", 2, 2, new byte[16], again: () => new byte[12]);
        sprite.LetPixelsGo();
        Assert.Throws<InvalidOperationException>(() => sprite.Pixels.Length);
    }
}
