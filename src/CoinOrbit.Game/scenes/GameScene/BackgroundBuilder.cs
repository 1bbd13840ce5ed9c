/*
 * Assembles the backdrop as UI images on one canvas, which Build returns to its caller. The
 * gradient is painted in code through SpritePainter, while the halo and stars tint sprites from
 * GameArt. Painting waits until Build first reads the lazy field, and later builds share that
 * sprite.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>The still background behind everything: a night gradient, a halo and a few stars.</summary>
internal static class BackgroundBuilder
{
    private static readonly Lazy<Sprite> Gradient = new(PaintGradient);

    public static GameObject Build(World world)
    {
        var canvas = UiKit.Canvas(world, "BackgroundCanvas", GameLayers.Background);
        var bg = UiKit.Fill(canvas, "Background");
        UiKit.Image(bg, Color.white, raycast: false).sprite = Gradient.Value;
        var halo = UiKit.At(canvas, "Halo", 540, 1500, 1400, 1400);
        UiKit.Image(halo, Palette.CardLight.WithAlpha(0.35f), raycast: false).sprite = GameArt.GlowDot;
        (float x, float y, float s, float a)[] stars =
        [
            (120, 1700, 34, 0.5f), (960, 1540, 26, 0.45f), (200, 1180, 20, 0.35f), (900, 1080, 30, 0.4f),
            (80, 640, 24, 0.3f), (1000, 760, 20, 0.3f), (300, 1420, 16, 0.3f), (760, 1750, 18, 0.35f),
        ];
        // Each star is square, since s serves as both width and height; a sets only its opacity.
        foreach (var (x, y, s, a) in stars)
        {
            var star = UiKit.At(canvas, "Star", x, y, s, s);
            UiKit.Image(star, Color.white.WithAlpha(a), raycast: false).sprite = GameArt.Sparkle;
        }

        return canvas;
    }

    private static Sprite PaintGradient()
    {
        // Eight columns suffice because the colour changes only with y; the 0.55 stop lands near
        // row 141 of 256.
        var p = new SpritePainter(8, 256);
        // The rectangle matches the canvas exactly, so border pixel centres lie 0.5 inside it and
        // get full coverage, leaving no see-through rim.
        p.FillRoundedRect(new Vector2(0, 0), new Vector2(8, 256), 0, Paint.Linear(new Vector2(0, 0), new Vector2(0, 256),
            new GradientStop(0, Color.Hex("#1F2556")), new GradientStop(0.55f, Color.Hex("#151A3A")), new GradientStop(1, Color.Hex("#0B0E22"))));
        return p.ToSprite("scene/game-background", 100f);
    }
}
