/*
 * Draws the button glyphs, the prize box and the switch track at fixed pixel positions. Glyph
 * methods paint on a canvas handed to them; GameArt's Icon supplies an empty one, runs the glyph,
 * then calls Finish, so the shadow is made from the complete shape with its holes. GiftBox and
 * SwitchTrack create and return their own canvases. Holes are cut by erasing whatever is already
 * there, so fills and cuts must keep their order, and Blend must be back at Over before the next
 * fill.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using static CoinOrbit.Scenes.Art.ArtKit;

namespace CoinOrbit.Scenes.Art;

/// <summary>Button glyphs on a 128 px canvas, and the prize box.</summary>
internal static class IconArt
{
    private static readonly Color Ink = Palette.Text;

    /// <summary>The shadow every glyph gets, so it reads on light and dark buttons alike.</summary>
    public static void Finish(SpritePainter p) => p.DropShadow(V(0, 4), 6, Alpha(Black, 0.4f));

    /// <summary>
    /// The corners average x = 62, close to the canvas centre at 64, so the triangle looks centred
    /// although its box sits to the right.
    /// </summary>
    public static void Play(SpritePainter p) =>
        p.FillRoundedPolygon([V(42, 28), V(42, 100), V(102, 64)], 14, Ink);

    public static void Close(SpritePainter p)
    {
        p.StrokePaths([[V(36, 36), V(92, 92)], [V(92, 36), V(36, 92)]], 17, Ink);
    }

    public static void Back(SpritePainter p)
    {
        p.StrokePaths([[V(30, 64), V(98, 64)], [V(62, 31), V(29, 64), V(62, 97)]], 15, Ink);
    }

    public static void Home(SpritePainter p)
    {
        p.Polyline([V(18, 62), V(64, 22), V(110, 62)], 14, Ink);
        p.FillRoundedRect(V(34, 54), V(94, 106), 8, Ink);
        p.Blend = BlendMode.Erase;
        // The door runs 6 pixels below the wall, exactly its corner radius, so it is open at the
        // bottom with straight sides.
        p.FillRoundedRect(V(54, 74), V(74, 112), 6, White);
        p.Blend = BlendMode.Over;
    }

    public static void Restart(SpritePainter p)
    {
        var c = V(64, 66);
        // StrokeArc takes a sweep, not an end angle: 275 degrees from 10 stops at 285 and leaves
        // an 85 degree gap for the arrowhead.
        const float r = 36, end = 285;
        p.StrokeArc(c, r, 14, 10, end - 10, Ink);
        // arrowhead on the arc's end, pointing on round the circle
        var at = c + ArcShape.Polar(r, end);
        var radial = ArcShape.Polar(1, end);
        // A quarter turn of the radial, which points clockwise on screen because y grows downward.
        var tangent = V(-radial.Y, radial.X);
        p.FillRoundedPolygon([at + radial * 16 - tangent * 4, at + tangent * 18, at - radial * 16 - tangent * 4], 6, Ink);
    }

    public static void Video(SpritePainter p)
    {
        p.FillRoundedRect(V(14, 36), V(88, 92), 14, Ink);
        p.FillRoundedPolygon([V(94, 57), V(112, 45), V(112, 83), V(94, 71)], 6, Ink);
        p.Blend = BlendMode.Erase;
        p.FillRoundedPolygon([V(42, 51), V(42, 77), V(65, 64)], 4, White);
        p.Blend = BlendMode.Over;
    }

    public static void Wallet(SpritePainter p)
    {
        p.FillRoundedRect(V(28, 22), V(92, 44), 6, Alpha(Ink, 0.75f));
        p.Blend = BlendMode.Erase;
        // Clears 4 pixels more than the body on every side, so a gap separates it from the card
        // behind, of which only the top 10 pixels remain.
        p.FillRoundedRect(V(14, 32), V(114, 110), 18, White);
        p.Blend = BlendMode.Over;
        p.FillRoundedRect(V(18, 36), V(110, 106), 14, Ink);
        p.Blend = BlendMode.Erase;
        // Runs past the body's right edge at 110 to open the pocket; the clasp drawn next is
        // smaller, which leaves a gap round it.
        p.FillRoundedRect(V(72, 55), V(120, 87), 12, White);
        p.Blend = BlendMode.Over;
        p.FillRoundedRect(V(78, 60), V(114, 82), 9, Ink);
        p.Blend = BlendMode.Erase;
        p.FillCircle(V(92, 71), 5, White);
        p.Blend = BlendMode.Over;
    }

    public static void Settings(SpritePainter p)
    {
        var c = V(64, 64);
        const int teeth = 8;
        const float outer = 54, inner = 41;
        var pts = new List<Vector2>();
        for (int i = 0; i < teeth; i++)
        {
            // Teeth are 45 degrees apart, each 30 wide at the root and 18 at the tip. The first,
            // at -90, takes -105, -99, -81 and -75, and the next begins at -60, so the outline
            // never crosses itself.
            float a = i * 360f / teeth - 90;
            pts.Add(c + ArcShape.Polar(inner, a - 15));
            pts.Add(c + ArcShape.Polar(outer, a - 9));
            pts.Add(c + ArcShape.Polar(outer, a + 9));
            pts.Add(c + ArcShape.Polar(inner, a + 15));
        }
        p.FillRoundedPolygon(pts.ToArray(), 5, Ink);
        p.Blend = BlendMode.Erase;
        p.FillCircle(c, 17, White);
        p.Blend = BlendMode.Over;
    }

    public static SpritePainter GiftBox()
    {
        var p = new SpritePainter(256, 256);
        var body = Palette.Coral;
        var ribbon = Palette.Gold;

        // bow: two tilted loops and a knot
        foreach (var (at, tilt) in new[] { (V(94, 72), -28f), (V(162, 72), 28f) })
        {
            p.FillPolygon(SpritePainter.EllipsePoints(at, V(38, 22), 0, 360, tilt, 48), Paint.Linear(at - V(0, 22), at + V(0, 22), Shade(ribbon, 0.35f), Palette.GoldDark));
            p.FillPolygon(SpritePainter.EllipsePoints(at, V(20, 9), 0, 360, tilt, 32), Shade(Palette.GoldDark, -0.25f));
        }

        p.FillRoundedRect(V(54, 126), V(202, 230), 14, Paint.Linear(V(0, 126), V(0, 230), Shade(body, -0.05f), Shade(body, -0.3f)));
        // The lid is drawn after the body and overlaps its top by 8 pixels, hiding the join.
        p.FillRoundedRect(V(40, 94), V(216, 134), 12, Paint.Linear(V(0, 94), V(0, 134), Shade(body, 0.3f), Shade(body, 0.02f)));
        // shade under the lid
        p.Blend = BlendMode.Atop;
        // The body's rounded corners reach down to 140, so Atop keeps this square-cornered shade
        // from filling them.
        p.FillRoundedRect(V(54, 134), V(202, 150), 0, Paint.Linear(V(0, 134), V(0, 150), Alpha(Black, 0.3f), Alpha(Black, 0)));
        p.Blend = BlendMode.Over;

        p.FillRoundedRect(V(113, 94), V(143, 230), 0, Paint.Linear(V(113, 0), V(143, 0), Shade(ribbon, 0.4f), Palette.GoldDark));
        // The ribbon has covered the shade, so a faint line marks the lid's edge across it again.
        p.Line(V(113, 134), V(143, 134), 3, Alpha(Black, 0.15f));
        p.FillCircle(V(128, 88), 16, Paint.Radial(V(123, 83), 18, Shade(ribbon, 0.5f), Palette.GoldDark));

        p.Blend = BlendMode.Atop;
        p.FillRoundedRect(V(40, 94), V(216, 104), 0, Alpha(White, 0.18f));
        p.Blend = BlendMode.Over;

        p.FillPolygon(SpritePainter.Star(V(206, 60), 18, 3.5f, 4), Alpha(White, 0.9f));
        p.FillPolygon(SpritePainter.Star(V(46, 176), 10, 2, 4), Alpha(White, 0.7f));
        p.DropShadow(V(0, 6), 8, Alpha(Black, 0.45f));
        return p;
    }

    public static void Music(SpritePainter p)
    {
        // two beamed eighth notes
        p.FillPolygon(SpritePainter.EllipsePoints(V(40, 96), V(17, 13), 0, 360, -20, 40), Ink);
        p.FillPolygon(SpritePainter.EllipsePoints(V(92, 86), V(17, 13), 0, 360, -20, 40), Ink);
        p.Line(V(54, 94), V(54, 30), 9, Ink);
        p.Line(V(106, 84), V(106, 20), 9, Ink);
        // The beam covers both stem tops and matches their outer edges.
        p.FillPolygon([V(50, 24), V(110, 12), V(110, 32), V(50, 44)], Ink);
    }

    public static void Speaker(SpritePainter p)
    {
        p.FillRoundedPolygon([V(16, 48), V(40, 48), V(70, 22), V(70, 106), V(40, 80), V(16, 80)], 6, Ink);
        // A sweep of 100 from -50 is centred on 0, so the waves open to the right.
        p.StrokeArc(V(70, 64), 22, 9, -50, 100, Ink);
        p.StrokeArc(V(70, 64), 40, 9, -50, 100, Ink);
    }

    /// <summary>The track of an on/off switch: a pill, bright when on, muted when off.</summary>
    public static SpritePainter SwitchTrack(bool on)
    {
        var p = new SpritePainter(192, 96);
        var c = on ? Palette.Mint : Palette.CardLight;
        // The radius is half the 92 pixel height, which makes the ends full half circles.
        p.FillRoundedRect(V(2, 2), V(190, 94), 46, Paint.Linear(V(0, 2), V(0, 94), Shade(c, 0.15f), Shade(c, -0.15f)));
        p.StrokeRoundedRect(V(2, 2), V(190, 94), 46, 3, Alpha(White, on ? 0.35f : 0.2f));
        return p;
    }
}
