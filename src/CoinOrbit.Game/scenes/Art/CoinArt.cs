/*
 * Paints the coin and ticket pictures in layers, each laid over or cut into the ones before, so
 * the order of the calls matters. CoinIcon and TicketPicture make a canvas, pass it to Ticket or
 * Coin, and add the drop shadow last because it is worked out from what the canvas already holds.
 * Coin and Ticket size their parts mainly as fractions of the radius or height, so one routine
 * serves several picture sizes. Both switch the painter's blend mode midway and leave it at Over.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using static CoinOrbit.Scenes.Art.ArtKit;

namespace CoinOrbit.Scenes.Art;

/// <summary>Coins and tickets.</summary>
internal static class CoinArt
{
    /// <summary>Coin colours by index from 1; later indices go round the hue circle.</summary>
    private static readonly Color[] CoinColours =
    [
        Palette.Gold,
        Color.Hex("#C8D0E0"), // silver
        Palette.Mint,
        Palette.Sky,
        Palette.Coral,
        Color.Hex("#A77BFF"), // violet
        Color.Hex("#FF9A3D"), // orange
        Color.Hex("#2EC9C4"), // teal
        Color.Hex("#FF80C8"), // rose
        Color.Hex("#B8E35A"), // lime
        Color.Hex("#D0905E"), // bronze
    ];

    public static readonly Color TicketColour = Palette.Coral;

    /// <summary>
    /// Needs an index of at least 1, since 0 would read slot -1 and throw; CoinIcon sends 0 to
    /// Ticket instead. Indices 1 to 11 come from the table; 12 asks for hue 1650, which is 210
    /// degrees after four whole turns.
    /// </summary>
    public static Color CoinColour(int index) =>
        index - 1 < CoinColours.Length
            ? CoinColours[index - 1]
            : Hsv(index * 137.5f, 0.55f, 0.95f);

    public static SpritePainter CoinIcon(int index, string symbol)
    {
        var p = new SpritePainter(GameArt.CoinPixels, GameArt.CoinPixels);
        if (index == 0)
        {
            Ticket(p, V(12, 50), V(244, 206), symbol, star: false);
        }
        else
        {
            // The circle spans 12 to 244 across and 10 to 242 down, leaving more room below for
            // the shadow. Coin 11 wraps to the same star emblem as coin 1, but its colour differs.
            Coin(p, V(128, 126), 116, CoinColour(index), symbol, index - 1);
        }
        p.DropShadow(V(0, 4), 5, Alpha(Black, 0.4f));
        return p;
    }

    public static SpritePainter TicketPicture()
    {
        var p = new SpritePainter(192, 128);
        Ticket(p, V(8, 14), V(184, 110), "", star: true);
        p.DropShadow(V(0, 3), 4, Alpha(Black, 0.4f));
        return p;
    }

    /// <summary>A coin of radius <paramref name="r"/>: bevelled rim, inset face, faint emblem, the symbol in relief, a gloss.</summary>
    public static void Coin(SpritePainter p, Vector2 c, float r, Color baseColour, string symbol, int emblem)
    {
        var light = Shade(baseColour, 0.45f);
        var dark = Shade(baseColour, -0.38f);
        var ink = Shade(baseColour, -0.62f);
        // These are corners of the bounding square, not points on the rim, so the circle uses only
        // about 15% to 85% of a gradient run between them.
        var tl = c - new Vector2(r);
        var br = c + new Vector2(r);

        p.FillCircle(c, r, Paint.Linear(tl, br, light, dark));
        p.StrokeCircle(c, r - 1.5f, 2.5f, Paint.Linear(V(c.X, c.Y - r), V(c.X, c.Y + r), Alpha(White, 0.55f), Alpha(White, 0f)));
        // The rim's gradient reversed, which makes the face look sunk into the rim.
        p.FillCircle(c, r * 0.83f, Paint.Linear(tl, br, dark, light));
        p.FillCircle(c, r * 0.79f, Paint.Radial(c - new Vector2(r * 0.3f, r * 0.35f), r * 1.35f, Shade(baseColour, 0.3f), Shade(baseColour, -0.08f)));

        for (int i = 0; i < 32; i++)
            p.FillCircle(c + ArcShape.Polar(r * 0.71f, i * 360f / 32), r * 0.022f, Alpha(dark, 0.55f));

        Emblem(p, c, r * 0.56f, emblem, Alpha(Shade(baseColour, -0.15f), 0.45f));

        if (symbol.Length > 0)
        {
            const float weight = 0.19f;
            float cap = StrokeFont.FitCapHeight(symbol, r * 1.18f, r * 0.52f, weight);
            float sw = cap * weight;
            // The light copy goes first and slightly lower, so only a thin bright edge shows
            // beneath the dark letters.
            StrokeFont.DrawCentered(p, symbol, c + new Vector2(0, cap * 0.05f), cap, sw, Alpha(Shade(baseColour, 0.7f), 0.9f));
            StrokeFont.DrawCentered(p, symbol, c - new Vector2(0, cap * 0.02f), cap, sw, ink);
        }

        // The gloss reaches about 1.32 r from the coin's centre, so Atop is needed to keep it off
        // the empty canvas. It would also brighten anything else already painted there, which is
        // why a coin joining a larger picture needs its own layer.
        p.Blend = BlendMode.Atop;
        p.FillCircle(c - new Vector2(r * 0.38f, r * 0.42f), r * 0.75f,
            Paint.Radial(c - new Vector2(r * 0.38f, r * 0.42f), r * 0.75f, Alpha(White, 0.32f), Alpha(White, 0f)));
        p.Blend = BlendMode.Over;
    }

    /// <summary>A faint engraved shape behind the letters, one per coin so look-alike colours still differ.</summary>
    private static void Emblem(SpritePainter p, Vector2 c, float r, int kind, Color colour)
    {
        // Kinds repeat after ten, so 10 draws the star of 0 again; 9 takes the default triangle.
        switch (kind % 10)
        {
            case 0: p.FillPolygon(SpritePainter.Star(c, r, r * 0.45f, 5), colour); break;
            case 1: p.FillPolygon(SpritePainter.RegularPolygon(c, r, 6, -90), colour); break;
            case 2: p.FillPolygon(SpritePainter.RegularPolygon(c, r, 4, -90), colour); break;
            case 3: p.StrokeCircle(c, r * 0.82f, r * 0.22f, colour); break;
            case 4: p.FillPolygon(SpritePainter.RegularPolygon(c, r, 8, -67.5f), colour); break;
            case 5: p.FillPolygon(SpritePainter.Star(c, r, r * 0.55f, 6), colour); break;
            case 6: p.FillPolygon(SpritePainter.Star(c, r, r * 0.3f, 4, -90), colour); break;
            case 7: p.FillPolygon(SpritePainter.RegularPolygon(c, r, 5, -90), colour); break;
            case 8:
                p.StrokeCircle(c, r * 0.9f, r * 0.12f, colour);
                p.StrokeCircle(c, r * 0.6f, r * 0.12f, colour);
                break;
            default: p.FillPolygon(SpritePainter.RegularPolygon(c, r, 3, -90), colour); break;
        }
    }

    /// <summary>A ticket in the box: rounded body with side notches, a torn-off stub behind a perforation, a star or letters.</summary>
    public static void Ticket(SpritePainter p, Vector2 min, Vector2 max, string symbol, bool star)
    {
        float w = max.X - min.X, h = max.Y - min.Y;
        float notch = h * 0.15f;
        float stubX = min.X + w * 0.3f;
        var mid = (min.Y + max.Y) / 2;
        var light = Shade(TicketColour, 0.3f);
        var dark = Shade(TicketColour, -0.2f);

        p.FillRoundedRect(min, max, h * 0.14f, Paint.Linear(min, V(min.X, max.Y), light, dark));

        // the inner border is a layer of its own so the notches can clear it with a margin
        var border = new SpritePainter(p.Width, p.Height);
        // For a ticket 96 high the inset is 7.7 and the notch 14.4, so the border is cleared to
        // 21.3 and stops about 7 pixels short of the notch.
        float inset = h * 0.08f;
        border.StrokeRoundedRect(min + new Vector2(inset), max - new Vector2(inset), h * 0.08f, MathF.Max(2, h * 0.02f), Alpha(Palette.Gold, 0.9f));
        border.Blend = BlendMode.Erase;
        border.FillCircle(V(min.X, mid), notch + inset * 0.9f, White);
        border.FillCircle(V(max.X, mid), notch + inset * 0.9f, White);
        p.DrawPainter(border);

        // Cuts through body and border together, and comes before the stars and letters so that
        // they stay whole. Anything painted earlier under the notches would be cut too.
        p.Blend = BlendMode.Erase;
        p.FillCircle(V(min.X, mid), notch, White);
        p.FillCircle(V(max.X, mid), notch, White);
        // A height of 96 gives 6 steps and 5 holes, 16 pixels apart; the loop skips both ends so
        // no hole sits on an edge.
        int holes = (int)(h / 14);
        for (int i = 1; i < holes; i++)
            p.FillCircle(V(stubX, min.Y + h * i / holes), MathF.Max(1.6f, h * 0.022f), White);
        p.Blend = BlendMode.Over;

        // Each centre moves a little away from its notch, as the notch takes space from that side.
        var stubCentre = V((min.X + stubX) / 2 + notch * 0.25f, mid);
        var mainCentre = V((stubX + max.X) / 2 - notch * 0.25f, mid);
        float stubStar = MathF.Min(stubX - min.X - notch, h) * 0.34f;
        p.FillRoundedPolygon(SpritePainter.Star(stubCentre, stubStar, stubStar * 0.45f, 5), 3, Shade(Palette.Gold, 0.15f));

        if (star)
        {
            float big = h * 0.3f;
            p.FillRoundedPolygon(SpritePainter.Star(mainCentre + V(0, 2), big, big * 0.46f, 5), 4, Alpha(Shade(TicketColour, -0.45f), 0.6f));
            p.FillRoundedPolygon(SpritePainter.Star(mainCentre, big, big * 0.46f, 5), 4,
                Paint.Linear(mainCentre - V(0, big), mainCentre + V(0, big), Shade(Palette.Gold, 0.5f), Palette.Gold));
        }
        if (symbol.Length > 0)
        {
            const float weight = 0.2f;
            float cap = StrokeFont.FitCapHeight(symbol, (max.X - stubX) * 0.7f, h * 0.42f, weight);
            StrokeFont.DrawCentered(p, symbol, mainCentre + V(0, cap * 0.07f), cap, cap * weight, Alpha(Shade(TicketColour, -0.5f), 0.75f));
            StrokeFont.DrawCentered(p, symbol, mainCentre, cap, cap * weight, Palette.Text);
        }

        // The gloss runs down to 45% of the height while the notches start at 35%, so without Atop
        // it would tint the cut-out parts.
        p.Blend = BlendMode.Atop;
        p.FillRoundedRect(min, V(max.X, min.Y + h * 0.45f), h * 0.14f, Paint.Linear(min, V(min.X, min.Y + h * 0.45f), Alpha(White, 0.22f), Alpha(White, 0)));
        p.Blend = BlendMode.Over;
    }
}
