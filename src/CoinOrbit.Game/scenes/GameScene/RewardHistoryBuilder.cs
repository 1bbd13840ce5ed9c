/*
 * Builds the popup that lists coins and withdrawal requests, without filling it. Build lays out
 * the card, a scrolling list holding one hidden row, and a hidden note for an empty list, then
 * hands the row, the list and the note to RewardHistoryView on the root. The popup is returned
 * switched off, with no handler on Close or on the row's button.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Wallet;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the reward history builder made.</summary>
internal sealed record RewardHistoryHandle(GameObject Root, RewardHistoryView View, Button Close);

/// <summary>The reward history popup: the coins the player holds and the withdrawal requests, one row each, from a row template.</summary>
internal static class RewardHistoryBuilder
{
    public static RewardHistoryHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "rewardHistoryPopup");
        UiKit.Dim(root, 0.85f);
        var card = UiKit.At(root, "Card", 540, 960, 980, 1600);
        UiKit.Sheet(card, Palette.Sky);
        UiKit.Label(card, "Title", "Reward history", 68, Palette.Sky, new Vector2(0, 710), new Vector2(700, 100), bold: true);
        var close = UiKit.CloseIcon(card, new Vector2(410, 710));
        UiKit.Label(card, "Note", "Your coins, then your withdrawal requests, newest first", 32, Palette.TextDim, new Vector2(0, 610),
            new Vector2(880, 50));
        // ScrollList returns its content object, not the viewport, so rows put under it are
        // stacked and scrolled. The viewport spans y 580 to -720 on the card, just below the note,
        // which ends at 585.
        var list = UiKit.ScrollList(card, "List", new Vector2(0, -70), new Vector2(880, 1300));

        var row = UiKit.Row(list, "RewardHistoryRow", 170);
        var box = row.AddComponent<rewardUser>();
        box.allImages = UiKit.Picture(row, "allImages", GameArt.GlowDot, new Vector2(-380, 0), new Vector2(92, 92), preserveAspect: true);
        box.allImages2 = UiKit.Picture(row, "allImages2", GameArt.GlowDot, new Vector2(-380, 0), new Vector2(92, 92), preserveAspect: true);
        // The three texts share the span x -320 to 200, between the pictures, which end at -334,
        // and the button, which starts at 215.
        box.nameTxt = UiKit.Label(row, "nameTxt", "", 40, Palette.Text, new Vector2(-60, 45), new Vector2(520, 56), bold: true, align: TextAnchor.MiddleLeft);
        box.nameTxt.bestFit = true;
        box.statusTxt = UiKit.Label(row, "statusTxt", "", 34, Palette.Gold, new Vector2(-60, -5), new Vector2(520, 46), bold: true, align: TextAnchor.MiddleLeft);
        box.rewardLimitTxt = UiKit.Label(row, "rewardLimitTxt", "", 30, Palette.TextDim, new Vector2(-60, -52), new Vector2(520, 42),
            align: TextAnchor.MiddleLeft);
        box.rewardLimitTxt.bestFit = true;
        box.button = UiKit.Button(row, "button", "Withdraw", new Vector2(320, 0), new Vector2(210, 90), Palette.Mint, fontSize: 34);
        // The template lives inside the list itself, and the list stacks its shown children, so
        // left active it would take a slot as a blank row.
        row.SetActive(false);

        var empty = UiKit.Label(card, "EmptyNote", "No rewards yet: win a game to collect coins.", 40, Palette.TextDim, new Vector2(0, 300),
            new Vector2(860, 120)).gameObject;
        empty.SetActive(false);

        var view = root.AddComponent<RewardHistoryView>();
        view.rowTemplate = box;
        view.rowParent = list;
        view.emptyNote = empty;
        root.SetActive(false);
        return new RewardHistoryHandle(root, view, close);
    }
}
