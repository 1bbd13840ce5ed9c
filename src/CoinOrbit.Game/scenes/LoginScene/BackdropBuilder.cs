/*
 * Paints the static backdrop of the login scene from UiKit pieces, back to front: a full-screen
 * fill, three glows, four sparkles, then the title picture and the tagline. LoginSceneBuilder
 * calls it before it builds the login view on the same canvas, so the view comes after these
 * pieces. Positions are offsets from the canvas centre, because no anchor is passed.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>The screen behind everything of the login scene: glows, sparkles, the title and the tagline.</summary>
internal static class BackdropBuilder
{
    public static void Build(GameObject canvas)
    {
        UiKit.Image(UiKit.Fill(canvas, "Background"), Palette.Deep, raycast: false);
        // Wider than the 1080 reference canvas, so the glow runs 210 past each side edge.
        UiKit.Glow(canvas, "GlowTop", new Vector2(0, 640), 1500, Palette.Sky.WithAlpha(0.30f));
        UiKit.Glow(canvas, "GlowGold", new Vector2(-420, -760), 1100, Palette.Gold.WithAlpha(0.10f));
        UiKit.Glow(canvas, "GlowMint", new Vector2(460, -380), 900, Palette.Mint.WithAlpha(0.08f));
        foreach (var (at, size, alpha) in new[] { (new Vector2(-430, 850), 44f, 0.8f), (new Vector2(400, 780), 30f, 0.6f), (new Vector2(-300, 330), 22f, 0.45f), (new Vector2(455, 420), 26f, 0.5f) })
        {
            UiKit.Picture(canvas, "Sparkle", GameArt.Sparkle, at, new Vector2(size, size), Color.white.WithAlpha(alpha));
        }

        UiKit.Picture(canvas, "Title", GameArt.TitleLogo, new Vector2(0, 560), new Vector2(880, 330), preserveAspect: true);
        UiKit.Label(canvas, "Tagline", "Tap in time · Collect coins · Win prizes", 40, Palette.TextDim, new Vector2(0, 370), new Vector2(1000, 64));
    }
}
