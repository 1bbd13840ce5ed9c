/*
 * Builds four pictures, each on a new canvas that is returned to the caller. Shapes go down from
 * back to front, and a glow or shadow follows the shapes it is made from. TitleLogo paints its
 * text and coin on separate canvases so that those effects apply to them alone, then merges each
 * at its place in the stack.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using static CoinOrbit.Scenes.Art.ArtKit;

namespace CoinOrbit.Scenes.Art;

/// <summary>Particles, the loading arc and the title logo.</summary>
internal static class EffectArt
{
    public static SpritePainter Sparkle()
    {
        var p = new SpritePainter(128, 128);
        var c = V(64, 64);
        p.FillPolygon(SpritePainter.Star(c, 28, 5, 4, -45), Alpha(White, 0.75f));
        p.FillPolygon(SpritePainter.Star(c, 50, 8, 4, -90), Paint.Radial(c, 50, White, Shade(Palette.Gold, 0.2f)));
        p.FillCircle(c, 9, White);
        // The long points end 50 pixels from the centre, leaving 14 pixels of canvas for the glow.
        p.OuterGlow(12, Alpha(Palette.Gold, 0.8f), 1.4f);
        return p;
    }

    public static SpritePainter GlowDot()
    {
        var p = new SpritePainter(128, 128);
        var c = V(64, 64);
        // Reaches full transparency at 62 of the 64 pixels available, so the square canvas never
        // shows as an edge.
        p.FillCircle(c, 62, Paint.Radial(c, 62,
            new GradientStop(0, White), new GradientStop(0.18f, Alpha(White, 0.8f)), new GradientStop(0.45f, Alpha(White, 0.3f)),
            new GradientStop(0.75f, Alpha(White, 0.07f)), new GradientStop(1, Alpha(White, 0))));
        return p;
    }

    public static SpritePainter Spinner()
    {
        var p = new SpritePainter(256, 256);
        var c = V(128, 128);
        // The arc starts at the top and ends at 210 degrees, five sixths of a turn. A round cap
        // adds about 6 degrees at each end, which puts the head's cap near 0.85 and the tail's
        // near 0.98 on the gradient.
        const float r = 96, w = 20, start = -90, sweep = 300;
        p.StrokeCircle(c, r, w, Alpha(White, 0.08f));
        // the tail fades in; the stops past the head keep its round cap solid and the tail's cap clear
        p.StrokeArc(c, r, w, start, sweep, Paint.Conic(c, start,
            new GradientStop(0, Alpha(Palette.Sky, 0)), new GradientStop(0.45f, Alpha(Palette.Sky, 0.6f)),
            new GradientStop(sweep / 360f, Palette.Mint), new GradientStop(0.88f, Palette.Mint), new GradientStop(0.9f, Alpha(Palette.Mint, 0))));
        var head = c + ArcShape.Polar(r, start + sweep);
        p.FillCircle(head, 6, Alpha(White, 0.9f));
        return p;
    }

    public static SpritePainter TitleLogo()
    {
        var p = new SpritePainter(1024, 384);
        var centre = V(512, 192);
        var radii = V(440, 96);
        const float tilt = -6;
        const string word = "CoinOrbit";
        const float weight = 0.135f, tracking = 0.1f;

        // back half of the orbit, behind the letters
        p.Polyline(SpritePainter.EllipsePoints(centre, radii, 180, 360, tilt, 96), 7, Alpha(Palette.Sky, 0.5f));

        float cap = StrokeFont.FitCapHeight(word, 740, 160, weight, tracking);
        float sw = cap * weight;
        float width = StrokeFont.Measure(word, cap, sw, tracking);
        var origin = centre - V(width / 2, cap / 2);
        var text = new SpritePainter(p.Width, p.Height);
        // Strokes are centred on their paths, so half a stroke width is added to bring the left
        // edge of the ink to the origin.
        var strokes = StrokeFont.Layout(word, origin + V(sw / 2, 0), cap, tracking);
        // The extra 16 leaves an 8 pixel dark outline on either side of the letters.
        text.StrokePaths(strokes, sw + 16, Color.Hex("#0B0D22"));
        text.StrokePaths(strokes, sw, Paint.Linear(origin, origin + V(0, cap), new GradientStop(0, Color.Hex("#FFF1B0")),
            new GradientStop(0.45f, Palette.Gold), new GradientStop(1, Palette.GoldDark)));
        text.DropShadow(V(0, 8), 10, Alpha(Black, 0.5f));
        p.DrawPainter(text);

        // front half, over the letters, brighter
        p.Polyline(SpritePainter.EllipsePoints(centre, radii, 0, 180, tilt, 96), 8,
            Paint.Linear(centre - V(radii.X, 0), centre + V(radii.X, 0), Alpha(Palette.Mint, 0.95f), Alpha(Palette.Sky, 0.95f)));

        var coinLayer = new SpritePainter(p.Width, p.Height);
        // Equal start and end angles make this a lookup of one point, near the orbit's right end.
        var coinAt = SpritePainter.EllipsePoints(centre, radii, -12, -12, tilt, 1)[0];
        CoinArt.Coin(coinLayer, coinAt, 40, Palette.Gold, "", 0);
        coinLayer.OuterGlow(14, Alpha(Palette.Gold, 0.55f), 1.3f);
        p.DrawPainter(coinLayer);

        foreach (var (at, size) in new[] { (V(110, 64), 22f), (V(900, 300), 14f), (V(168, 318), 12f), (V(780, 52), 10f) })
        {
            p.FillPolygon(SpritePainter.Star(at, size, size * 0.18f, 4), Alpha(White, 0.9f));
        }
        return p;
    }
}
