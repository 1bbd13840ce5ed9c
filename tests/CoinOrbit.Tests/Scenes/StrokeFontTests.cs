/*
 * Paints text into an off-screen bitmap and reads back which pixels got ink, so the stroke glyphs
 * are judged by what they draw. The private helper Ink does the painting and returns the painter
 * with the bounds of the ink. The tests compare those bounds, or the raw pixels, with what
 * StrokeFont.Measure reports for the same cap height and stroke. The last test paints nothing and
 * checks FitCapHeight against Measure alone.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Tests.Scenes;

public class StrokeFontTests
{
    private const string Required = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.×";
    private const float Cap = 50, Stroke = 8;
    private static readonly Vector2 Origin = new(20, 20);

    public static TheoryData<string> Characters => new(Required.Select(c => c.ToString()));

    private static (SpritePainter Painter, int MinX, int MinY, int MaxX, int MaxY) Ink(string text)
    {
        // The canvas has to hold the tallest allowed ink: from the origin at 20, a cap of 50 with
        // 6% overshoot and half the stroke ends at 20 + 53 + 4 = 77, below the height of 100.
        var p = new SpritePainter(400, 100);
        StrokeFont.Draw(p, text, Origin, Cap, Stroke, Color.white);
        var px = p.Premultiplied;
        // With no ink these start values survive, so a MaxX of -1 is how a caller recognises an
        // empty drawing.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                // Pixels are four floats each with alpha last. Only alpha above one half counts,
                // so faint edge pixels do not widen the bounds.
                if (px[(y * p.Width + x) * 4 + 3] <= 0.5f) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        }

        return (p, x0, y0, x1, y1);
    }

    [Fact]
    public void Every_character_of_coin_symbols_has_a_glyph()
    {
        foreach (var c in Required) Assert.True(StrokeFont.Supports(c), $"no glyph for {c}");
        Assert.True(StrokeFont.Supports('b'));
        Assert.False(StrokeFont.Supports('$'));
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_glyph_inks_its_measured_box(string ch)
    {
        var (_, x0, y0, x1, y1) = Ink(ch);
        float width = StrokeFont.Measure(ch, Cap, Stroke);
        Assert.True(x1 >= 0, "no ink");
        Assert.InRange(x0, Origin.X - 1, Origin.X + width);
        Assert.InRange(x1, Origin.X, Origin.X + width + 1);
        // ink reaches both ends of the measured width
        Assert.True(x0 <= Origin.X + 1 && x1 >= Origin.X + width - 2, $"ink {x0}..{x1} but measured {width}");
        Assert.InRange(y0, Origin.Y - Stroke / 2 - 1, Origin.Y + Cap);
        Assert.InRange(y1, Origin.Y, Origin.Y + Cap * 1.06f + Stroke / 2 + 1);
        // Signs such as the minus and the dot are low by nature, so only letters and digits must
        // span 95% of the cap height, here 47.5 pixels.
        if (char.IsLetterOrDigit(ch[0]))
            Assert.True(y1 - y0 >= Cap * 0.95f, $"ink is {y1 - y0} px tall for a cap height of {Cap}");
    }

    [Fact]
    public void Glyphs_are_all_different()
    {
        var bitmaps = Required.Select(c =>
        {
            var p = Ink(c.ToString()).Painter.Premultiplied;
            var bits = new bool[p.Length / 4];
            for (int i = 0; i < bits.Length; i++) bits[i] = p[i * 4 + 3] > 0.5f;
            return (c, bits);
        }).ToList();
        for (int i = 0; i < bitmaps.Count; i++)
        {
            for (int j = i + 1; j < bitmaps.Count; j++)
            {
                // Both glyphs are drawn at the same origin on equal canvases, so the bit arrays
                // line up pixel by pixel.
                int diff = bitmaps[i].bits.Zip(bitmaps[j].bits).Count(t => t.First != t.Second);
                Assert.True(diff > 60, $"{bitmaps[i].c} and {bitmaps[j].c} look alike ({diff} pixels differ)");
            }
        }
    }

    [Fact]
    public void Lower_case_is_drawn_as_small_capitals_on_the_baseline()
    {
        var upper = Ink("A");
        var lower = Ink("a");
        // Rows count downwards, so MaxY is the foot of the glyph, and equal values mean a shared
        // baseline.
        Assert.Equal(upper.MaxY, lower.MaxY, tolerance: 1);
        Assert.InRange((lower.MaxY - lower.MinY) / (float)(upper.MaxY - upper.MinY), 0.72f, 0.85f);
        Assert.True(StrokeFont.Measure("a", Cap, Stroke) < StrokeFont.Measure("A", Cap, Stroke));
    }

    [Fact]
    public void A_missing_character_shows_as_a_box_and_keeps_its_place()
    {
        Assert.True(StrokeFont.Measure("A$B", Cap, Stroke) > StrokeFont.Measure("AB", Cap, Stroke));
        var (p, x0, _, x1, _) = Ink("$");
        Assert.True(x1 > x0, "the box has no ink");
        // an open box: its middle is empty
        int mid = (x0 + x1) / 2;
        // Row 45 is the origin plus half the cap height. The alpha must be exactly zero, so even a
        // faint edge here fails.
        Assert.Equal(0f, p.Premultiplied[((20 + 25) * p.Width + mid) * 4 + 3]);
    }

    [Theory]
    [InlineData("DOGE", 150, 80)]
    [InlineData("TK", 150, 80)]
    [InlineData("I", 150, 80)]
    public void Fitted_text_fills_the_width_or_stops_at_the_height(string text, float maxWidth, float maxCap)
    {
        const float weight = 0.2f;
        float cap = StrokeFont.FitCapHeight(text, maxWidth, maxCap, weight);
        // FitCapHeight takes the stroke as a share of the cap height while Measure takes it in
        // pixels, so a cap of 80 is measured with a stroke of 16.
        float width = StrokeFont.Measure(text, cap, cap * weight);
        Assert.True(width <= maxWidth + 0.01f, $"{text} is {width} wide");
        Assert.True(cap <= maxCap);
        // Stopping short of both limits would also satisfy the two checks above, so this one
        // demands that one limit is reached.
        Assert.True(cap == maxCap || width >= maxWidth - 0.5f, $"{text}: cap {cap} but only {width} wide");
    }
}
