/*
 * Tests SpritePainter by drawing small scenes and comparing chosen pixels, or the total coverage,
 * with values worked out by hand. Most tests read ToRgba, which gives bytes in straight alpha,
 * through Px; the coverage and stroke tests read the premultiplied floats instead, to avoid byte
 * rounding. Pixel centres lie at half coordinates, which explains many of the positions and
 * tolerances used here.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Tests.Scenes;

public class SpritePainterTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    private static (byte r, byte g, byte b, byte a) Px(byte[] rgba, int width, int x, int y)
    {
        int k = (y * width + x) * 4;
        return (rgba[k], rgba[k + 1], rgba[k + 2], rgba[k + 3]);
    }

    /// <summary>
    /// For opaque paint, a pixel's alpha is the fraction of it that the shape covers, so the sum is
    /// the painted area in pixels.
    /// </summary>
    private static float AlphaSum(SpritePainter p)
    {
        var px = p.Premultiplied;
        float sum = 0;
        for (int i = 3; i < px.Length; i += 4) sum += px[i];
        return sum;
    }

    [Fact]
    public void Anti_aliased_edges_keep_the_shape_colour_in_straight_alpha()
    {
        var p = new SpritePainter(64, 64);
        // The fractional centre and radius keep the edge off the pixel grid, so that many pixels
        // are only partly covered.
        p.FillCircle(new Vector2(32.2f, 31.7f), 20.3f, Color.white);
        p.FillRoundedRect(new Vector2(2, 2), new Vector2(12, 12), 0, new Color(1, 0, 0, 0.5f));
        var rgba = p.ToRgba();

        int edge = 0;
        for (int y = 0; y < 64; y++)
        {
            // Columns below 14 are skipped because the red square, which ends at 12, would fail
            // the white check.
            for (int x = 14; x < 64; x++)
            {
                var (r, g, b, a) = Px(rgba, 64, x, y);
                // Only partly covered pixels matter: in straight alpha they must still be white,
                // with the softness held in alpha alone.
                if (a is 0 or 255) continue;
                edge++;
                Assert.True(r >= 254 && g >= 254 && b >= 254, $"dark fringe at {x},{y}: {r},{g},{b},{a}");
            }
        }

        Assert.True(edge > 60, $"only {edge} soft edge pixels: the edge is not anti-aliased");
        // Half of 255 is 127.5, which is rounded up to 128.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)128), Px(rgba, 64, 6, 6));
    }

    [Fact]
    public void Fully_transparent_pixels_carry_the_nearest_visible_colour()
    {
        var p = new SpritePainter(64, 64);
        p.FillCircle(new Vector2(10, 10), 4, Red);
        p.FillCircle(new Vector2(54, 54), 4, Blue);
        var rgba = p.ToRgba();

        // Filtering a scaled picture mixes in the colour of neighbouring pixels even where they
        // are transparent, so a hidden black would show as a dark rim.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)0), Px(rgba, 64, 0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)0), Px(rgba, 64, 63, 63));
        // This pixel is about 14 from the red centre and 64 from the blue one, so red has to win.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)0), Px(rgba, 64, 20, 0));
    }

    /// <summary>
    /// Pairs each drawing with its exact area in pixels. Lines and arcs end in round caps, so both
    /// add one full circle of half the stroke width: 16π for width 8, 9π for width 6. The rounded
    /// rectangle loses (4 - π)r² at its corners, and the star's area is n · R · r · sin(π / n).
    /// Shapes must stay inside the 80 × 80 canvas, or the clipped part would be missing from the
    /// sum.
    /// </summary>
    private static readonly Dictionary<string, (Action<SpritePainter> Paint, double Area)> Shapes = new()
    {
        ["circle"] = (p => p.FillCircle(new Vector2(40.3f, 39.6f), 20.25f, Color.white), Math.PI * 20.25 * 20.25),
        ["ring"] = (p => p.FillRing(new Vector2(40, 40), 12, 22, Color.white), Math.PI * (22 * 22 - 12 * 12)),
        ["stroked circle"] = (p => p.StrokeCircle(new Vector2(40, 40), 20, 5, Color.white), Math.PI * (22.5 * 22.5 - 17.5 * 17.5)),
        ["rounded rect"] = (p => p.FillRoundedRect(new Vector2(10.3f, 12.6f), new Vector2(60.8f, 50.1f), 9, Color.white),
            50.5 * 37.5 - (4 - Math.PI) * 81),
        ["turned square"] = (p => p.FillPolygon(SpritePainter.RegularPolygon(new Vector2(40, 40), 25, 4, 15), Color.white), 2 * 25.0 * 25),
        ["triangle"] = (p => p.FillPolygon([new(10, 10), new(70, 18), new(24, 66)], Color.white),
            Math.Abs((70 - 10) * (66 - 10) - (24 - 10) * (18 - 10)) / 2.0),
        ["five-point star"] = (p => p.FillPolygon(SpritePainter.Star(new Vector2(40, 40), 30, 12, 5), Color.white),
            5 * 30 * 12 * Math.Sin(Math.PI / 5)),
        ["thick line"] = (p => p.Line(new Vector2(12, 20), new Vector2(62, 55), 8, Color.white),
            8 * Math.Sqrt(50 * 50 + 35 * 35) + Math.PI * 16),
        ["half arc"] = (p => p.StrokeArc(new Vector2(40, 40), 24, 6, 180, 180, Color.white), Math.PI * 24 * 6 + Math.PI * 9),
        ["arc drawn backwards"] = (p => p.StrokeArc(new Vector2(40, 40), 24, 6, 90, -90, Color.white), Math.PI * 12 * 6 + Math.PI * 9),
    };

    /// <summary>
    /// The theory receives names only and looks the delegates up in Shapes, which keeps the test
    /// cases readable.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Coverage_adds_up_to_the_shape_area(string shape)
    {
        var p = new SpritePainter(80, 80);
        var (paint, area) = Shapes[shape];
        paint(p);
        // Allows one per cent plus one pixel: the half arc's 153π, about 480.7, may come out
        // between roughly 474.9 and 486.5.
        Assert.InRange(AlphaSum(p), area * 0.99 - 1, area * 1.01 + 1);
    }

    [Fact]
    public void Overlapping_strokes_of_one_path_are_laid_once()
    {
        var once = new SpritePainter(64, 64);
        once.StrokePaths([[new(10, 10), new(54, 54)], [new(54, 10), new(10, 54)]], 8, new Color(1, 1, 1, 0.5f));
        var px = once.Premultiplied;
        // The strokes cross at this pixel. Laid one after the other, two half-transparent layers
        // would give 0.75; 0.5 shows that the paths were merged into one coverage first.
        Assert.Equal(0.5f, px[(32 * 64 + 32) * 4 + 3], 3);
    }

    /// <summary>
    /// After the mode come the expected left and right pixels. Blue at half strength mixes with the
    /// red for Over and Atop, halves its alpha for Erase and stays hidden behind it for Under. On
    /// the empty right half only Over and Under leave anything, and -1 marks colours that are not
    /// checked because alpha is 0.
    /// </summary>
    [Theory]
    [InlineData(BlendMode.Over, 128, 0, 128, 255, 0, 0, 255, 128)]
    [InlineData(BlendMode.Atop, 128, 0, 128, 255, -1, -1, -1, 0)]
    [InlineData(BlendMode.Erase, 255, 0, 0, 128, -1, -1, -1, 0)]
    [InlineData(BlendMode.Under, 255, 0, 0, 255, 0, 0, 255, 128)]
    public void Blend_modes_meet_what_is_there(BlendMode mode, int lr, int lg, int lb, int la, int rr, int rg, int rb, int ra)
    {
        // left half opaque red, then half-transparent blue over everything
        var p = new SpritePainter(64, 8);
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(32, 8), 0, Red);
        // Set after the red fill, so that the mode applies to the blue layer only.
        p.Blend = mode;
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(64, 8), 0, new Color(0, 0, 1, 0.5f));
        var rgba = p.ToRgba();

        var (r, g, b, a) = Px(rgba, 64, 16, 4);
        Assert.True(Math.Abs(r - lr) <= 1 && Math.Abs(g - lg) <= 1 && Math.Abs(b - lb) <= 1 && Math.Abs(a - la) <= 1,
            $"left {r},{g},{b},{a}");
        (r, g, b, a) = Px(rgba, 64, 48, 4);
        Assert.True(Math.Abs(a - ra) <= 1, $"right alpha {a}");
        if (ra > 0) Assert.True(Math.Abs(r - rr) <= 1 && Math.Abs(g - rg) <= 1 && Math.Abs(b - rb) <= 1, $"right {r},{g},{b}");
    }

    [Fact]
    public void Gradients_run_between_their_stops_and_fade_without_darkening()
    {
        // With 65 columns and stops at 0.5 and 64.5, the first and last pixel centres sit exactly
        // on the stops and column 32 exactly halfway.
        var p = new SpritePainter(65, 2);
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(65, 1), 0, Paint.Linear(new Vector2(0.5f, 0), new Vector2(64.5f, 0), Red, Blue));
        p.FillRoundedRect(new Vector2(0, 1), new Vector2(65, 2), 0, Paint.Linear(new Vector2(0.5f, 0), new Vector2(64.5f, 0), Red, Color.clear));
        var rgba = p.ToRgba();

        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(rgba, 65, 0, 0));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), Px(rgba, 65, 64, 0));
        var mid = Px(rgba, 65, 32, 0);
        Assert.InRange(mid.r, 125, 131);
        Assert.InRange(mid.b, 125, 131);

        var fade = Px(rgba, 65, 32, 1);
        // Red stays at full strength while alpha drops to about half, so the clear stop adds no
        // colour of its own to the fade.
        Assert.Equal((byte)255, fade.r);
        Assert.InRange(fade.a, 125, 131);
    }

    [Fact]
    public void Radial_and_conic_gradients_follow_distance_and_angle()
    {
        var c = new Vector2(32, 32);
        var radial = new SpritePainter(64, 64);
        radial.FillCircle(c, 32, Paint.Radial(c, 32, Color.white, Color.black));
        var r = radial.ToRgba();
        // The pixel's centre is about 0.7 away from the gradient's, so it is slightly below pure
        // white, near 249.
        Assert.True(Px(r, 64, 32, 32).r > 245);
        // About 16.5 of the 32 pixels out, the fall from white to black has reached roughly 123.
        Assert.InRange(Px(r, 64, 48, 32).r, 118, 138);
        Assert.Equal(Px(r, 64, 48, 32).r, Px(r, 64, 32, 48).r);

        var conic = new SpritePainter(64, 64);
        conic.FillCircle(c, 32, Paint.Conic(c, 0, new GradientStop(0, Color.black), new GradientStop(1, Color.white)));
        var k = conic.ToRgba();
        // clockwise on screen from the right: a quarter turn is straight down
        Assert.InRange(Px(k, 64, 32, 58).r, 56, 72);
        // Half a turn lies to the left and should be near 128; three quarters lies straight up,
        // near 191.
        Assert.InRange(Px(k, 64, 6, 32).r, 120, 136);
        Assert.InRange(Px(k, 64, 32, 6).r, 184, 200);
    }

    [Fact]
    public void Drop_shadow_lies_behind_towards_its_offset_and_fades_out()
    {
        var p = new SpritePainter(80, 80);
        p.FillRoundedRect(new Vector2(30, 30), new Vector2(50, 50), 0, Color.white);
        // Called after the square is drawn, yet the shadow has to end up beneath it, which the
        // white centre pixel confirms.
        p.DropShadow(new Vector2(6, 0), 4, new Color(0, 0, 0, 0.5f));
        var rgba = p.ToRgba();

        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), Px(rgba, 80, 40, 40));
        // The shadow's own square spans 36 to 56 across, so column 52 lies inside it, while column
        // 28 is 8 pixels short of its left edge.
        var right = Px(rgba, 80, 52, 40);
        var left = Px(rgba, 80, 28, 40);
        Assert.Equal((0, 0, 0), (right.r, right.g, right.b));
        Assert.True(right.a > left.a, $"shadow right {right.a} should be darker than left {left.a}");
        Assert.True(right.a <= 128);
        // Column 54 is nearer the shadow's edge at 56, where the blur has already thinned it.
        Assert.True(Px(rgba, 80, 54, 40).a < right.a);
        Assert.Equal(0, Px(rgba, 80, 75, 40).a);
        Assert.Equal(0, Px(rgba, 80, 40, 5).a);
    }

    [Fact]
    public void Outer_glow_rings_the_shape_and_fades_with_distance()
    {
        var p = new SpritePainter(64, 64);
        // centred on pixel 32's middle, so pixels 12 to the right and 12 up are the same distance out
        p.FillCircle(new Vector2(32.5f, 32.5f), 10, Red);
        p.OuterGlow(8, Blue, 1.5f);
        var rgba = p.ToRgba();

        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(rgba, 64, 32, 32));
        // These pixels lie 2 and 7 pixels outside the circle's radius of 10, both within the
        // glow's reach of 8, so the farther one must be fainter but not gone.
        var near = Px(rgba, 64, 32 + 12, 32);
        var far = Px(rgba, 64, 32 + 17, 32);
        Assert.Equal(255, near.b);
        Assert.True(near.a > far.a && far.a > 0, $"near {near.a}, far {far.a}");
        Assert.Equal(near.a, Px(rgba, 64, 32, 32 - 12).a);
        Assert.Equal(0, Px(rgba, 64, 1, 1).a);
    }

    [Fact]
    public void Drawing_a_picture_copies_it_at_full_size_and_averages_when_shrunk()
    {
        var src = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            // Column plus row decides the checker: even sums are white, odd ones black.
            byte v = (byte)(((i % 4) + (i / 4)) % 2 == 0 ? 255 : 0);
            src[i * 4] = src[i * 4 + 1] = src[i * 4 + 2] = v;
            src[i * 4 + 3] = 255;
        }
        src[3] = 128; // one half-transparent white pixel
        var sprite = new Sprite("checker", 4, 4, src);

        var full = new SpritePainter(8, 8);
        full.DrawSprite(sprite, new Vector2(2, 2));
        var f = full.ToRgba();
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)128), Px(f, 8, 2, 2));
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)255), Px(f, 8, 3, 2));
        Assert.Equal(0, Px(f, 8, 1, 1).a);

        var half = new SpritePainter(2, 2);
        half.DrawSprite(sprite, Vector2.Zero, 0.5f);
        var h = half.ToRgba();
        // At half size each target pixel averages a 2 × 2 block. This one covers two white and two
        // black pixels, giving 127.5, and avoids the block with the half-transparent corner.
        var grey = Px(h, 2, 1, 1);
        Assert.InRange(grey.r, 126, 129);
        Assert.Equal(255, grey.a);
    }

    [Fact]
    public void Layers_compose_with_the_current_blend()
    {
        var bottom = new SpritePainter(16, 16);
        bottom.FillRoundedRect(Vector2.Zero, new Vector2(16, 16), 0, Red);
        var layer = new SpritePainter(16, 16);
        layer.FillRoundedRect(Vector2.Zero, new Vector2(8, 16), 0, Blue);

        // Shifted by 4, the layer's blue columns 0 to 7 land on 4 to 11. The samples at 2, 6 and
        // 13 lie before, in and after them; the last is under the layer's empty part and must stay
        // red.
        bottom.DrawPainter(layer, 4, 0, opacity: 0.5f);
        var rgba = bottom.ToRgba();
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(rgba, 16, 2, 8));
        Assert.Equal(((byte)128, (byte)0, (byte)128, (byte)255), Px(rgba, 16, 6, 8));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(rgba, 16, 13, 8));
    }
}
