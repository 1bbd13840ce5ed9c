/*
 * Builds the hidden wallet screen: a card with three tabs and one panel for each, all in the same
 * place. Build makes the tab buttons, highlights and labels in a loop and registers them with
 * WalletView in lists that share one index. Each panel method then creates a scrolling list, an
 * inactive row template with its box component, and a view that holds the template and the parent
 * for its copies. Panel, List, Icon, Names and Column keep the three row layouts alike. Tab and
 * close buttons go back in the handle without listeners.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Wallet;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the wallet screen builder made.</summary>
internal sealed record WalletScreenHandle(GameObject Root, WalletView View, PlayerBalanceView Balances, DropRateView DropRates,
    RewardView Rewards, IReadOnlyList<Button> Tabs, Button Close);

/// <summary>The wallet screen: three tabs (balances, drop rates, rewards), each a list made from a row template.</summary>
internal static class WalletScreenBuilder
{
    /// <summary>
    /// Width of the panels and their lists; the fixed offsets inside the rows assume it, with the
    /// edges at -440 and 440.
    /// </summary>
    private const float RowWidth = 880;

    public static WalletScreenHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "withdrawScreen");
        UiKit.Dim(root, 0.85f);
        var card = UiKit.At(root, "Card", 540, 960, 980, 1600);
        UiKit.Sheet(card, Palette.Gold);
        UiKit.Label(card, "Title", "Wallet", 72, Palette.Gold, new Vector2(0, 710), new Vector2(700, 100), bold: true);
        var close = UiKit.CloseIcon(card, new Vector2(410, 710));

        var view = root.AddComponent<WalletView>();
        view.UnselectedTextColor = Palette.TextDim;
        var tabs = new List<Button>();
        string[] names = ["Balances", "Drop rates", "Rewards"];
        // Index i means the same tab in SubMenuButtons, ImgPanelBG, TxtPanelNames and the returned
        // tabs, so a tab must be added to all of them at once.
        for (var i = 0; i < names.Length; i++)
        {
            // Centres fall at -310, 0 and 310; tabs 290 wide leave 20 between neighbours.
            var tab = UiKit.Rect(card, "btn_Tab" + i, new Vector2(-310 + (310 * i), 580), new Vector2(290, 100));
            var hit = UiKit.Image(tab, Palette.Deep, 30);
            var button = tab.AddComponent<Button>();
            button.targetGraphic = hit;
            // The highlight fills the tab above its button image and ignores raycasts, so presses
            // still reach the button.
            var highlight = UiKit.Image(UiKit.Fill(tab, "Highlight"), Palette.Accent, 30, raycast: false);
            var label = UiKit.Label(tab, "Text", names[i], 40, Palette.TextDim, Vector2.Zero, new Vector2(270, 90), bold: true);
            view.SubMenuButtons.Add(button);
            view.ImgPanelBG.Add(highlight);
            view.TxtPanelNames.Add(label);
            tabs.Add(button);
        }

        var balances = BalancePanel(card);
        var drops = DropRatePanel(card);
        var rewards = RewardPanel(card);
        // The panel order must follow names: balances, drop rates, rewards. A different order
        // would pair a tab with another tab's panel.
        view.SubMenuPanels.AddRange([balances.gameObject, drops.gameObject, rewards.gameObject]);
        root.SetActive(false);
        return new WalletScreenHandle(root, view, balances, drops, rewards, tabs, close);
    }

    /// <summary>
    /// The three panels use this one position and size and so cover each other; none is deactivated
    /// here, and WalletView holds them to switch between.
    /// </summary>
    private static GameObject Panel(GameObject card, string name, string note)
    {
        var panel = UiKit.Rect(card, name, new Vector2(0, -70), new Vector2(RowWidth, 1180));
        UiKit.Label(panel, "Note", note, 34, Palette.TextDim, new Vector2(0, 555), new Vector2(RowWidth, 60));
        return panel;
    }

    /// <summary>
    /// The list's top is at -40 + 545 = 505, and the note above ends at 555 - 30 = 525, which
    /// leaves a gap of 20.
    /// </summary>
    private static GameObject List(GameObject panel) => UiKit.ScrollList(panel, "List", new Vector2(0, -40), new Vector2(RowWidth, 1090));

    private static Image Icon(GameObject row) =>
        UiKit.Picture(row, "img_coinIcon", GameArt.GlowDot, new Vector2(-380, 0), new Vector2(92, 92), preserveAspect: true);

    /// <summary>
    /// Adding half the width to -310 keeps the left edge fixed for any width: 400 gives a centre of
    /// -110 and a span from -310 to 90. Callers choose the width to leave room for their own
    /// columns.
    /// </summary>
    private static (Text Symbol, Text Name) Names(GameObject row, float width = 260)
    {
        var symbol = UiKit.Label(row, "txt_Symbol", "", 44, Palette.Text, new Vector2(-310 + (width / 2), 24), new Vector2(width, 56), bold: true,
            align: TextAnchor.MiddleLeft);
        var name = UiKit.Label(row, "txt_Name", "", 32, Palette.TextDim, new Vector2(-310 + (width / 2), -28), new Vector2(width, 44),
            align: TextAnchor.MiddleLeft);
        return (symbol, name);
    }

    /// <summary>
    /// Only this kind of row has a button; btn_Withdraw is kept on the box so that each row's press
    /// can be tied to its coin.
    /// </summary>
    private static PlayerBalanceView BalancePanel(GameObject card)
    {
        var panel = Panel(card, "BalancesPanel", "Your coins. Withdraw sends a coin to your own wallet.");
        var list = List(panel);
        var row = UiKit.Row(list, "BalanceRow", 130);
        var box = row.AddComponent<CryptoBalanceBox>();
        box.img_coinIcon = Icon(row);
        (box.txt_Symbol, box.txt_Name) = Names(row);
        box.txt_Balance = UiKit.Label(row, "txt_Balance", "", 42, Palette.Gold, new Vector2(30, 0), new Vector2(280, 60), bold: true,
            align: TextAnchor.MiddleRight);
        box.btn_Withdraw = UiKit.Button(row, "btn_Withdraw", "Withdraw", new Vector2(320, 0), new Vector2(220, 90), Palette.Mint, fontSize: 36);
        // The template sits in the list itself, so it is deactivated to keep an empty row from
        // showing among the real ones.
        row.SetActive(false);
        var view = panel.AddComponent<PlayerBalanceView>();
        view.rowTemplate = box;
        view.rowParent = list;
        return view;
    }

    private static DropRateView DropRatePanel(GameObject card)
    {
        var panel = Panel(card, "DropRatesPanel", "Chance that a coin on the circle is this coin");
        var list = List(panel);
        var row = UiKit.Row(list, "DropRateRow", 130);
        var box = row.AddComponent<DropRateBox>();
        box.img_coinIcon = Icon(row);
        (box.txt_Symbol, box.txt_Name) = Names(row, 400);
        // The rate spans 120 to 420, clear of the names, which end at 90 with their width of 400.
        box.txt_DropRate = UiKit.Label(row, "txt_DropRate", "", 48, Palette.Gold, new Vector2(270, 0), new Vector2(300, 70), bold: true,
            align: TextAnchor.MiddleRight);
        row.SetActive(false);
        var view = panel.AddComponent<DropRateView>();
        view.rowTemplate = box;
        view.rowParent = list;
        return view;
    }

    private static RewardView RewardPanel(GameObject card)
    {
        var panel = Panel(card, "RewardsPanel", "Reward per good pick, and the withdrawal limits");
        var list = List(panel);
        var row = UiKit.Row(list, "RewardRow", 130);
        var box = row.AddComponent<RewardBox>();
        box.img_coinIcon = Icon(row);
        (box.txt_Symbol, box.txt_Name) = Names(row, 220);
        // Names are 220 wide here and end at -90, since the first value column already starts at
        // 10 - 72.5 = -62.5.
        box.txt_rewardValue = Column(row, "txt_rewardValue", "Per pick", 0);
        box.txt_minWithdraw = Column(row, "txt_minWithdraw", "Minimum", 1);
        box.txt_maxWithdraw = Column(row, "txt_maxWithdraw", "Maximum", 2);
        row.SetActive(false);
        var view = panel.AddComponent<RewardView>();
        view.rowTemplate = box;
        view.rowParent = list;
        return view;
    }

    /// <summary>
    /// Makes a caption with an empty value under it and returns only the value, because the caption
    /// never changes. Columns 0, 1 and 2 are centred at 10, 160 and 310; boxes of 145 on steps of
    /// 150 leave 5 between them.
    /// </summary>
    private static Text Column(GameObject row, string name, string caption, int column)
    {
        var x = 10 + (column * 150);
        UiKit.Label(row, name + "Caption", caption, 26, Palette.TextDim, new Vector2(x, 26), new Vector2(145, 36));
        var value = UiKit.Label(row, name, "", 30, Palette.Text, new Vector2(x, -20), new Vector2(145, 44), bold: true);
        value.bestFit = true;
        return value;
    }
}
