/*
 * Builds the popup that asks whether to leave the game. Build puts a dim and then a card under the
 * given canvas, fills the card, and returns the root with its two buttons. No click handler is
 * attached here, so the caller has to wire Stay and Quit, and has to activate Root to show the
 * popup.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the quit popup builder made.</summary>
internal sealed record QuitPopupHandle(GameObject Root, Button Stay, Button Quit);

/// <summary>The quit popup: stay or leave.</summary>
internal static class QuitPopupBuilder
{
    public static QuitPopupHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "QuitPopup");
        UiKit.Dim(root, 0.8f);
        var card = UiKit.At(root, "Card", 540, 960, 820, 560);
        UiKit.Sheet(card, Palette.Sky);
        UiKit.Label(card, "Title", "Leave the game?", 68, Palette.Text, new Vector2(0, 165), new Vector2(760, 90), bold: true);
        UiKit.Label(card, "Text", "Your coins stay safe in your wallet.", 38, Palette.TextDim, new Vector2(0, 70), new Vector2(760, 60));
        // The buttons are 320 wide and centred 185 either side of the middle, so a gap of 50 stays
        // between them.
        var stay = UiKit.Button(card, "btn_Stay", "Stay", new Vector2(-185, -120), new Vector2(320, 120), Palette.Mint, fontSize: 48);
        var quit = UiKit.Button(card, "btn_QuitGame", "Quit", new Vector2(185, -120), new Vector2(320, 120), Palette.Coral,
            textColor: Palette.Text, fontSize: 48);
        stay.gameObject.AddComponent<DefaultControl>(); // Enter stays, as a slip of the key should
        card.AddComponent<PopIn>();
        root.SetActive(false);
        return new QuitPopupHandle(root, stay, quit);
    }
}
