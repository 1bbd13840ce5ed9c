/*
 * Builds the overlay shown as a rewarded video, on a canvas of its own at GameLayers.Video. Build
 * adds the RewardedVideoStandIn first, because the close control needs its Close method, then
 * creates the visuals and hands it the overlay, the seconds text and the progress ring. The
 * overlay is returned hidden, and the component is the caller's only handle to it.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Monetization;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>The rewarded video overlay: a sponsored card, a countdown ring and a close control, on top of everything.</summary>
internal static class RewardedVideoBuilder
{
    public static RewardedVideoStandIn Build(World world)
    {
        var canvas = UiKit.Canvas(world, "RewardedVideoCanvas", GameLayers.Video);
        // The component sits on the canvas, not on the overlay, so switching the overlay off
        // leaves the component's own object active.
        var standIn = canvas.AddComponent<RewardedVideoStandIn>();
        var overlay = UiKit.Fill(canvas, "RewardedVideo");
        UiKit.Image(overlay, new Color(0.03f, 0.035f, 0.08f));
        // The zero anchor makes this position count from the overlay's corner instead of its
        // centre, so x 540 is the middle of a 1080-wide canvas.
        UiKit.Label(overlay, "Heading", "SPONSORED VIDEO", 40, Palette.TextDim, new Vector2(540, 1760), new Vector2(900, 60), bold: true,
            anchor: Vector2.Zero);
        var screen = UiKit.At(overlay, "Screen", 540, 1180, 960, 760);
        UiKit.Image(screen, Palette.Deep, 36, raycast: false);
        UiKit.Picture(screen, "Logo", GameArt.TitleLogo, new Vector2(0, 90), new Vector2(760, 285), preserveAspect: true);
        UiKit.Label(screen, "Tagline", "Tap in time. Collect coins.", 48, Palette.Text, new Vector2(0, -150), new Vector2(900, 70));
        UiKit.Label(screen, "Note", "Watch to the end for 100 tickets", 36, Palette.Gold, new Vector2(0, -250), new Vector2(900, 60), bold: true);

        var ring = UiKit.At(overlay, "Countdown", 540, 520, 220, 220);
        var ringBack = UiKit.Image(ring, Color.white.WithAlpha(0.1f), raycast: false);
        ringBack.type = ImageType.Filled;
        ringBack.fillMethod = FillMethod.Radial360;
        ringBack.outlineWidth = 16;
        // Same size and outline width as the faint ring behind it, so it covers that ring exactly.
        // Only this one is handed over as progress; the faint one stays as a track.
        var fill = UiKit.Image(UiKit.Rect(ring, "Fill", Vector2.Zero, new Vector2(220, 220)), Palette.Mint, raycast: false);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.outlineWidth = 16;
        var seconds = UiKit.Label(ring, "Seconds", "3", 90, Palette.Text, Vector2.Zero, new Vector2(200, 120), bold: true);
        UiKit.RoundIconButton(overlay, "btn_CloseVideo", GameArt.IconClose, 990, 1830, 96, Palette.Card, standIn.Close);
        standIn.overlay = overlay;
        standIn.countdownText = seconds;
        standIn.progress = fill;
        overlay.SetActive(false);
        return standIn;
    }
}
