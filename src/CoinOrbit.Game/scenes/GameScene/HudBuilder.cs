using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the HUD builder made.</summary>
internal sealed record HudHandle(GameObject Canvas, Text PrizeText, GameObject TicketIcon, Text TicketBalance);

/// <summary>
/// The HUD canvas: the prize label on the circle's plate (shown with the circle) and the ticket
/// balance in the top bar, always in view (the flying tickets land on its icon).
/// </summary>
internal static class HudBuilder
{
    public static HudHandle Build(World world, SceneLayout layout, GameObject circle)
    {
        var canvas = UiKit.Canvas(world, "HudCanvas", GameLayers.Hud);

        var prize = UiKit.At(canvas, "PrizeLabel", 540, layout.CanvasY(-0.98f), 330, 64);
        UiKit.Image(prize, Palette.Night.WithAlpha(0.55f), 32, raycast: false);
        var prizeText = UiKit.Label(prize, "rewardToWinTxt", "", 42, Palette.Gold, Vector2.Zero, new Vector2(330, 64), bold: true);
        prizeText.gameObject.rectTransform!.Stretch(16, 0, 16, 0);
        prizeText.bestFit = true;
        prizeText.wrap = false;
        prizeText.shadowColor = Palette.Shadow;
        var prizeCaption = UiKit.Label(canvas, "PrizeCaption", "PRIZE", 30, Palette.TextDim, new Vector2(540, layout.CanvasY(1.35f)),
            new Vector2(300, 44), bold: true, anchor: Vector2.Zero);
        Follow(canvas, circle, prize);
        Follow(canvas, circle, prizeCaption.gameObject);

        // the "+" of the home screen sits just right of the pill, so the pill has no empty part while it is hidden
        var pill = UiKit.At(canvas, "TicketBalance", 795, 1830, 260, 96);
        var pillImg = UiKit.Image(pill, Palette.Card, 48, raycast: false);
        pillImg.outlineColor = Palette.CardLight;
        pillImg.outlineWidth = 3;
        var ticketIcon = UiKit.Picture(pill, "TicketIcon", GameArt.Ticket, new Vector2(-77, 0), new Vector2(84, 56), preserveAspect: true);
        var balance = UiKit.Label(pill, "totalTicketTxt", "0", 46, Palette.Text, new Vector2(50, 0), new Vector2(140, 80), bold: true,
            align: TextAnchor.MiddleLeft);
        balance.bestFit = true;
        balance.wrap = false;

        return new HudHandle(canvas, prizeText, ticketIcon.gameObject, balance);
    }

    private static void Follow(GameObject host, GameObject source, GameObject target)
    {
        var link = host.AddComponent<VisibilityLink>();
        link.source = source;
        link.target = target;
    }
}
