/*
 * Checks that a sprite can drop its colours and keep its alpha without changing anything computed
 * from that alpha. Both tests build the same small synthetic picture, call KeepAlphaOnly, and then
 * look at what is left: per-pixel alpha and contact hulls must be unchanged, while reading the
 * pixels must throw.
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
                // An ellipse centred on (8, 9) with radii 8 and 6. Alpha is 255 at the centre and
                // reaches 0 at the rim, so columns 1 to 15 and rows 4 to 14 are non-zero.
                float dx = (x - 8) / 8f, dy = (y - 9) / 6f;
                float d = dx * dx + dy * dy;
                // Red peaks at 22 * 11 = 242 and green bottoms out at 200 - 16 * 7 = 88, so
                // neither cast wraps.
                rgba[i] = (byte)(x * 11);
                rgba[i + 1] = (byte)(200 - y * 7);
                rgba[i + 2] = 90;
                rgba[i + 3] = d >= 1 ? (byte)0 : (byte)(255 * (1 - d));
            }
        }
        return new Sprite("blob", w, h, rgba, 10f, new Vector2(0.4f, 0.6f));
    }

    [Fact]
    public void Keeping_only_the_alpha_leaves_every_alpha_and_the_contact_area_as_they_were()
    {
        var sprite = Blob();
        // Alpha and both hulls are taken before the colours go, as the sprite itself is altered in
        // place.
        var alpha = new byte[sprite.Width * sprite.Height];
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++) alpha[y * sprite.Width + x] = sprite.AlphaAt(x, y);
        var hull = ConvexMath.HullFromAlpha(sprite, 8, null);
        var drawnHull = ConvexMath.HullFromAlpha(sprite, 100, new Vector2(3, 2));

        sprite.KeepAlphaOnly();
        sprite.KeepAlphaOnly(); // a second call changes nothing

        Assert.False(sprite.HasColours);
        for (int y = 0; y < sprite.Height; y++)
            for (int x = 0; x < sprite.Width; x++) Assert.Equal(alpha[y * sprite.Width + x], sprite.AlphaAt(x, y));
        Assert.Equal(hull, ConvexMath.HullFromAlpha(sprite, 8, null));
        Assert.Equal(drawnHull, ConvexMath.HullFromAlpha(sprite, 100, new Vector2(3, 2)));
        Assert.NotEmpty(hull);
    }

    [Fact]
    public void The_colours_once_let_go_are_refused_by_name_instead_of_read_as_blank()
    {
        var sprite = Blob();
        Assert.True(sprite.HasColours);
        Assert.Equal(23 * 17 * 4, sprite.Pixels.Length);

        sprite.KeepAlphaOnly();

        var e = Assert.Throws<InvalidOperationException>(() => sprite.Pixels);
        Assert.Contains("blob", e.Message, StringComparison.Ordinal);
    }
}
