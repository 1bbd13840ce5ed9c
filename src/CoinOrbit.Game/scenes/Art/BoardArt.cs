/*
 * Paints three pictures with vector calls: the board's fixed base, the track ring laid over it,
 * and the picker. Each method starts a fresh painter, draws from back to front and hands the
 * painter back unrendered, so no method depends on another having run. Base and track share one
 * centre and the same radii, derived from GameArt's world sizes, which keeps the groove in the
 * base exactly under the separate track.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;
using static CoinOrbit.Scenes.Art.ArtKit;

namespace CoinOrbit.Scenes.Art;

/// <summary>The circle, its rotating track and the picker.</summary>
internal static class BoardArt
{
    /// <summary>
    /// Pixels per world unit; it turns GameArt's track and plate radii into canvas pixels, so those
    /// follow a change of world size while the literal pixel values here do not.
    /// </summary>
    private const float Ppu = GameArt.CirclePixels / GameArt.CircleWorldSize;
    private static readonly Vector2 C = V(256, 256);
    /// <summary>
    /// With the centre at 256, the rim's top lies at y = 256 - 244 = 12, where the rim gradients
    /// start; the 12 pixels left over take the outer glow.
    /// </summary>
    private const float Outer = 244;
    private const float Face = 228;
    private static float TrackInner => (GameArt.TrackRadius - GameArt.TrackWidth / 2) * Ppu;
    private static float TrackOuter => (GameArt.TrackRadius + GameArt.TrackWidth / 2) * Ppu;
    private static float Plate => GameArt.PlateRadius * Ppu;

    public static SpritePainter CircleBase()
    {
        var p = new SpritePainter(GameArt.CirclePixels, GameArt.CirclePixels);
        p.FillCircle(C, Outer, Paint.Linear(V(256, 12), V(256, 500), Color.Hex("#444C94"), Color.Hex("#1C2150")));
        p.StrokeCircle(C, Outer - 1.5f, 2.5f, Paint.Linear(V(256, 12), V(256, 500), Alpha(White, 0.4f), Alpha(White, 0)));
        for (int i = 0; i < 24; i++)
        {
            // 24 studs at 15° steps close the circle, at radius (244 + 228) / 2 = 236, midway
            // across the rim.
            var at = C + ArcShape.Polar((Outer + Face) / 2, i * 15f);
            p.FillCircle(at, 3.2f, Paint.Radial(at - V(1, 1), 4, Shade(Palette.Gold, 0.4f), Palette.GoldDark));
        }
        p.FillCircle(C, Face, Paint.Radial(C - V(0, 60), Face * 1.2f, Color.Hex("#262C5C"), Color.Hex("#12162F")));
        p.StrokeCircle(C, Face, 2, Alpha(Black, 0.4f));

        // groove under the track, so the circle still reads if the rotating part is hidden
        p.FillRing(C, TrackInner, TrackOuter, Alpha(Palette.Night, 0.55f));

        p.FillCircle(C, Plate, Paint.Radial(C - V(0, 50), Plate * 1.4f, Color.Hex("#323A74"), Color.Hex("#1B2048")));
        p.StrokeCircle(C, Plate - 1.5f, 3, Alpha(Palette.Sky, 0.45f));
        p.StrokeCircle(C, Plate * 0.82f, 1.5f, Alpha(White, 0.07f));
        // Atop tints only what is already painted and adds no coverage; Over must be back before
        // the glow, which has to land on empty pixels outside the rim.
        p.Blend = BlendMode.Atop;
        p.FillCircle(C - V(0, 60), Plate, Paint.Radial(C - V(0, 90), Plate, Alpha(White, 0.08f), Alpha(White, 0)));
        p.Blend = BlendMode.Over;

        p.OuterGlow(12, Alpha(Palette.Sky, 0.45f), 1.2f);
        return p;
    }

    public static SpritePainter CircleTrack()
    {
        var p = new SpritePainter(GameArt.CirclePixels, GameArt.CirclePixels);
        float mid = GameArt.TrackRadius * Ppu;
        // Stops are fractions of the outer radius, so the first falls on the ring's inner edge;
        // they ascend only while that ratio stays below 0.85.
        p.FillRing(C, TrackInner, TrackOuter,
            Paint.Radial(C, TrackOuter, new GradientStop(TrackInner / TrackOuter, Color.Hex("#0B0E22")),
                new GradientStop(0.85f, Color.Hex("#141939")), new GradientStop(1, Color.Hex("#0E1230"))));
        p.StrokeCircle(C, TrackInner + 1.5f, 3, Alpha(Palette.Sky, 0.6f));
        p.StrokeCircle(C, TrackOuter - 1.5f, 3, Alpha(Palette.Sky, 0.35f));

        // lane marks: short dashes round the middle, every fourth a brighter bead, so the turn shows
        for (int i = 0; i < 48; i++)
        {
            float a = i * 7.5f;
            if (i % 4 == 0)
            {
                var at = C + ArcShape.Polar(mid, a);
                p.FillCircle(at, 4.5f, Alpha(Palette.Mint, 0.55f));
            }
            else
            {
                // Starting 1.6° early centres the 3.2° dash on its 7.5° step.
                p.StrokeArc(C, mid, 3.5f, a - 1.6f, 3.2f, Alpha(Palette.TextDim, 0.3f));
            }
        }
        // ticks on the inner edge
        for (int i = 0; i < 96; i++)
        {
            var dir = ArcShape.Polar(1, i * 3.75f);
            p.Line(C + dir * (TrackInner + 6), C + dir * (TrackInner + (i % 2 == 0 ? 13 : 9)), 1.6f, Alpha(Palette.Sky, 0.3f));
        }
        return p;
    }

    public static SpritePainter Picker()
    {
        var p = new SpritePainter(GameArt.PickerPixels, GameArt.PickerPixels);
        var c = V(96, 96);
        var bright = Color.Hex("#8AFFD0");
        // a see-through lens between bead and ring, so a covered coin still shows
        p.FillCircle(c, 66, Alpha(Palette.Mint, 0.18f));
        // The stroke covers radii 60 to 68, hiding the lens's edge at 66; the see-through band is
        // 42 to 60.
        p.StrokeCircle(c, 64, 8, bright);
        p.FillCircle(c, 42, Paint.Radial(c - V(12, 13), 56, White, Palette.Mint));
        p.FillCircle(c - V(14, 15), 12, Paint.Radial(c - V(14, 15), 12, Alpha(White, 0.95f), Alpha(White, 0)));
        p.OuterGlow(16, Alpha(Palette.Mint, 0.9f), 1.6f);
        return p;
    }
}
