/*
 * Builds a dimmed card that tells the player the tickets have run out and offers a video or a way
 * to decline. Build leaves the screen inactive and attaches no click handlers, so the caller wires
 * both buttons from the returned handle and activates Root to show it.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the no-ticket screen builder made.</summary>
internal sealed record NoTicketScreenHandle(GameObject Root, Button WatchVideo, Button NotNow);

/// <summary>The no-ticket screen: it offers the rewarded video.</summary>
internal static class NoTicketScreenBuilder
{
    public static NoTicketScreenHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "noTicketScreen");
        UiKit.Dim(root, 0.8f);
        var card = UiKit.At(root, "Card", 540, 960, 880, 900);
        UiKit.Sheet(card, Palette.Coral);
        UiKit.Picture(card, "Ticket", GameArt.Ticket, new Vector2(0, 270), new Vector2(300, 200), preserveAspect: true);
        UiKit.Label(card, "Title", "Out of tickets", 76, Palette.Text, new Vector2(0, 95), new Vector2(820, 100), bold: true);
        // Both amounts are plain text, so they have to be edited by hand if the cost or the reward
        // changes.
        UiKit.Label(card, "Text", "A game costs 100 tickets.\nWatch a short video to get 100 more.", 40, Palette.TextDim,
            new Vector2(0, -30), new Vector2(780, 130));
        var watch = UiKit.PillButton(card, "btn_WatchVideo", "Watch video", GameArt.IconVideo, new Vector2(0, -200), Palette.Coral, width: 560);
        var notNow = UiKit.Button(card, "btn_NotNow", "Not now", new Vector2(0, -345), new Vector2(360, 96), Palette.CardLight,
            textColor: Palette.Text, fontSize: 40);
        // Enter goes to the video button, not to the one that declines.
        watch.gameObject.AddComponent<DefaultControl>();
        card.AddComponent<PopIn>();
        root.SetActive(false);
        return new NoTicketScreenHandle(root, watch, notNow);
    }
}
