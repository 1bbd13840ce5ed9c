/*
 * Assembles the info screen under a canvas and returns a record of the controls and components to
 * work with afterwards. Build lays out the header, coin table, tips and contact controls, takes
 * the table's row template from CoinRow, and calls Pager last for the how-to-play overlay. The
 * screen and the overlay inside it are both left inactive, so each has to be activated on its own.
 * Back, Next and the dots are given their click handlers here, while the other buttons are created
 * without one and go out in the record.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Menus;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the info screen builder made.</summary>
internal sealed record InfoScreenHandle(GameObject Root, Button Close, Button HowToPlay, Button ShowCoins, Button WriteToUs, Button CopyAddress,
    DynamicScroll CoinList, CoinTableRows CoinRows, Email Email, CopyToClipboard Copy, Info_click InfoClick, _Scroller Pager, Button Done, Button Skip);

/// <summary>
/// The info screen: the build's version, "How to play" (the pager over this screen), the coin
/// table (filled by copies of a row), tips that drift upward by themselves, and the support
/// address with a mail control and a copy control.
/// </summary>
internal static class InfoScreenBuilder
{
    /// <summary>
    /// The length of this array sets the height of the scrolled content in Build, so a tip can be
    /// added here alone. Each text wraps inside a label of 840 by 88.
    /// </summary>
    private static readonly string[] Tips =
    [
        "Each coin you pick is added to your wallet at once, even if the game is lost later.",
        "Every second good pick speeds the circle up a little.",
        "One prize in ten is paid in tickets.",
        "A game costs 100 tickets; watch a video for more.",
        "The prize box costs points, not tickets.",
    ];

    /// <summary>
    /// The coin row template is created under templates, not under the screen, and coinCount only
    /// tells the list how many rows to expect; no row is made here. The version and address are
    /// written into labels once, so later changes to them do not reach the screen.
    /// </summary>
    public static InfoScreenHandle Build(GameObject canvas, GameObject templates, string version, string supportEmail, int coinCount)
    {
        var root = UiKit.Fill(canvas, "InfoScreen");
        UiKit.Image(root, Palette.Night);
        UiKit.Label(root, "Title", "Info", 76, Palette.Gold, new Vector2(540, 1760), new Vector2(700, 110), bold: true,
            anchor: Vector2.Zero).shadowColor = Palette.Shadow;
        var close = UiKit.CloseIcon(root, new Vector2(440, 800));
        UiKit.Label(root, "Version", "Version " + version, 38, Palette.TextDim, new Vector2(540, 1665), new Vector2(600, 56), anchor: Vector2.Zero);
        var howTo = UiKit.Button(root, "btn_HowToPlay", "How to play", new Vector2(540, 1560), new Vector2(560, 110), Palette.Gold,
            anchor: Vector2.Zero);

        // the coin table
        UiKit.Label(root, "CoinsTitle", "Coins you can win", 44, Palette.Text, new Vector2(540, 1445), new Vector2(900, 64), bold: true,
            anchor: Vector2.Zero);
        var listView = UiKit.At(root, "CoinList", 540, 1175, 920, 460);
        UiKit.Image(listView, Palette.Card, 30);
        var listScroll = listView.AddComponent<ScrollRect>();
        listScroll.horizontal = false;
        // Anchor and pivot both sit at the top centre, so the content hangs from the top edge of
        // the view and extends downward as its height grows with the rows.
        var content = UiKit.Rect(listView, "Content", Vector2.Zero, new Vector2(920, 460), new Vector2(0.5f, 1f));
        content.rectTransform!.pivot = new Vector2(0.5f, 1f);
        var stack = content.AddComponent<VerticalLayoutGroup>();
        stack.spacing = 6;
        stack.paddingTop = stack.paddingBottom = 12;
        stack.paddingLeft = stack.paddingRight = 16;
        stack.fitHeight = true;
        listScroll.content = content.rectTransform;
        var coinList = listView.AddComponent<DynamicScroll>();
        coinList.scrollViewContent = content;
        coinList.scroller = listScroll;
        coinList.prefab = CoinRow(templates);
        coinList.totalBoxes = coinCount;
        coinList.timeToScroll = 0.5f;
        var rows = listView.AddComponent<CoinTableRows>();
        rows.content = content;
        var showCoins = UiKit.LinkButton(root, "btn_ShowCoins", "Show every coin", new Vector2(0, 0));
        // The link is created without an anchor argument, so it is moved to the lower-left corner
        // afterwards. Only then does 540, 895 mean the same kind of position as in the labels
        // built with Vector2.Zero.
        showCoins.gameObject.rectTransform!.anchorMin = showCoins.gameObject.rectTransform.anchorMax = Vector2.Zero;
        showCoins.gameObject.rectTransform.anchoredPosition = new Vector2(540, 895);

        // tips
        var tipsView = UiKit.At(root, "Tips", 540, 690, 920, 250);
        UiKit.Image(tipsView, Palette.Deep, 30);
        tipsView.AddComponent<RectMask2D>(); // the drifting tips show only inside their panel
        var tipsScroll = tipsView.AddComponent<ScrollRect>();
        tipsScroll.horizontal = false;
        // Five tips give 90 * 5 + 40 = 490 units of height against a panel of 250, which leaves
        // 240 units to scroll.
        var tipsContent = UiKit.Rect(tipsView, "Content", Vector2.Zero, new Vector2(880, 90 * Tips.Length + 40), new Vector2(0.5f, 1f));
        tipsContent.rectTransform!.pivot = new Vector2(0.5f, 1f);
        for (int i = 0; i < Tips.Length; i++)
        {
            // Tips step down from the content's top edge: the first is at -60, the second at -150
            // and the fifth at -420. The step of 90 exceeds the label height of 88, so neighbours
            // do not overlap.
            var tip = UiKit.Label(tipsContent, "Tip", Tips[i], 36, Palette.Text, new Vector2(0, -(60 + 90 * i)), new Vector2(840, 88),
                anchor: new Vector2(0.5f, 1f));
            tip.wrap = true;
        }

        tipsScroll.content = tipsContent.rectTransform;
        tipsView.AddComponent<ScrollControlls>();

        // contact
        UiKit.Label(root, "SupportAddress", "Support: " + supportEmail, 40, Palette.Text, new Vector2(540, 500), new Vector2(940, 64),
            anchor: Vector2.Zero).bestFit = true;
        var write = UiKit.Button(root, "btn_Email", "Write to us", new Vector2(300, 370), new Vector2(440, 110), Palette.Sky, anchor: Vector2.Zero);
        var copy = UiKit.Button(root, "btn_CopyEmail", "Copy address", new Vector2(780, 370), new Vector2(440, 110), Palette.Mint,
            anchor: Vector2.Zero);
        var copied = UiKit.Label(root, "CopiedNote", "Address copied to the clipboard", 36, Palette.Mint, new Vector2(540, 255),
            new Vector2(900, 56), anchor: Vector2.Zero);
        var email = root.AddComponent<Email>();
        var copier = root.AddComponent<CopyToClipboard>();
        copier.text = supportEmail;
        copier.feedback = copied;
        var info = root.AddComponent<InfoScreen>();
        info.tips = tipsScroll;
        // The same note is held by CopyToClipboard as its feedback text and by InfoScreen as a
        // game object, so both must be given the new one if the label is ever replaced.
        info.copiedNote = copied.gameObject;
        var infoClick = root.AddComponent<Info_click>();
        infoClick.button = howTo.gameObject;

        // Built after the rest of the screen, so the overlay is the last child and lies over the
        // other controls.
        var (pager, done, skip) = Pager(root);
        root.SetActive(false);
        return new InfoScreenHandle(root, close, howTo, showCoins, write, copy, coinList, rows, email, copier, infoClick, pager, done, skip);
    }

    /// <summary>One row of the coin table, as a template: icon, name, one pick's pay, the circle's prize.</summary>
    private static GameObject CoinRow(GameObject templates)
    {
        // The width of 888 is the list's 920 less the layout group's padding of 16 on either side.
        // Measured from the row's centre, the icon ends at -362, the name runs from -355 to -25,
        // the pay from -20 to 210 and the prize from 220 to 440, so widening one column means
        // moving its neighbours.
        var row = UiKit.Rect(templates, "CoinRow", Vector2.Zero, new Vector2(888, 86));
        UiKit.Image(row, Palette.CardLight, 20, raycast: false);
        UiKit.Image(UiKit.Rect(row, "Icon", new Vector2(-396, 0), new Vector2(68, 68)), Color.white, raycast: false).preserveAspect = true;
        var name = UiKit.Label(row, "Name", "", 34, Palette.Text, new Vector2(-190, 0), new Vector2(330, 64), bold: true, align: TextAnchor.MiddleLeft);
        name.bestFit = true;
        var pick = UiKit.Label(row, "Pick", "", 32, Palette.TextDim, new Vector2(95, 0), new Vector2(230, 64), align: TextAnchor.MiddleLeft);
        pick.bestFit = true;
        var prize = UiKit.Label(row, "Prize", "", 32, Palette.Gold, new Vector2(330, 0), new Vector2(220, 64), bold: true, align: TextAnchor.MiddleLeft);
        prize.bestFit = true;
        return row;
    }

    /// <summary>
    /// Pager picks a picture for each entry by the same index, so a new page also needs a new
    /// picture there; without it the lookup runs past the end of the array.
    /// </summary>
    private static readonly (string Title, string Text)[] Pages =
    [
        ("Tap to pick", "A picker runs round the circle. Tap while it covers the coin, and the coin is yours."),
        ("Do not miss", "A tap off the coin, or a coin the picker passes by, ends the game. Coins you picked stay yours."),
        ("Win the prize", "Pick enough coins to win the prize on the circle. A prize box gives a free game."),
    ];

    /// <summary>
    /// Serves as the width of the window, the share of the panel each page takes and the step
    /// between page centres. These must stay equal for one page at a time to fill the window.
    /// </summary>
    private const float PageWidth = 820;

    /// <summary>
    /// Builds the overlay with Back and Next already tied to the pager, and returns Done and Skip
    /// for the caller to wire.
    /// </summary>
    private static (_Scroller Pager, Button Done, Button Skip) Pager(GameObject screen)
    {
        var root = UiKit.Fill(screen, "HowToPlay");
        UiKit.Image(root, Palette.Night);
        UiKit.Label(root, "Title", "How to play", 76, Palette.Gold, new Vector2(540, 1700), new Vector2(800, 110), bold: true, anchor: Vector2.Zero);
        UiKit.Label(root, "Hint", "Swipe, or use Next and Back", 36, Palette.TextDim, new Vector2(540, 1600), new Vector2(800, 56), anchor: Vector2.Zero);
        var skip = UiKit.Button(root, "btn_Skip", "Skip", new Vector2(960, 1835), new Vector2(180, 84), Palette.CardLight, textColor: Palette.Text,
            fontSize: 38, anchor: Vector2.Zero);

        // the whole pager takes the drag; the pages show through a window of one page
        var view = UiKit.At(root, "Pages", 540, 1010, PageWidth, 1000);
        view.AddComponent<RectMask2D>();
        var scroll = root.AddComponent<ScrollRect>();
        scroll.viewport = view.rectTransform;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.inertia = false;
        var panel = UiKit.Rect(view, "scrollPanel", Vector2.Zero, new Vector2(PageWidth * Pages.Length, 1000));
        // The pivot is placed at the centre of the first page: with three pages the panel is 2460
        // wide and 0.5 / 3 of that is 410. At position zero the first page is therefore centred in
        // the window, and moving the panel by -820 centres the second.
        panel.rectTransform!.pivot = new Vector2(0.5f / Pages.Length, 0.5f);
        scroll.content = panel.rectTransform;
        // This marker is a child of the window, not of the panel, so it stays put while the pages
        // move past it.
        var center = UiKit.Rect(view, "center", Vector2.Zero, new Vector2(10, 10));

        var pager = root.AddComponent<_Scroller>();
        pager.scrollPanel = panel.rectTransform;
        pager.center = center.rectTransform;
        Sprite[] pictures = [GameArt.CoinIcon(3, "SOL"), GameArt.Picker, GameArt.GiftBox];
        for (int i = 0; i < Pages.Length; i++)
        {
            // Page centres lie at 410, 1230 and 2050 from the panel's left edge. Each page is 40
            // narrower than its slot, which leaves 20 units free on both sides.
            var page = UiKit.Rect(panel, "Page " + (i + 1), new Vector2(PageWidth / 2 + i * PageWidth, 0), new Vector2(PageWidth - 40, 960),
                new Vector2(0, 0.5f));
            UiKit.Sheet(page, Palette.Gold);
            UiKit.Glow(page, "Glow", new Vector2(0, 190), 460, Palette.Gold.WithAlpha(0.3f));
            UiKit.Picture(page, "Picture", pictures[i], new Vector2(0, 190), new Vector2(300, 300), preserveAspect: true);
            UiKit.Label(page, "Title", Pages[i].Title, 62, Palette.Gold, new Vector2(0, -60), new Vector2(720, 90), bold: true);
            UiKit.Label(page, "Text", Pages[i].Text, 42, Palette.Text, new Vector2(0, -250), new Vector2(700, 260)).wrap = true;
            pager.images.Add(page);
        }

        // Dots are spaced 90 apart around x = 540, so three of them stand at 450, 540 and 630.
        // They are added in page order, which keeps dots[i] and images[i] on the same page.
        for (int i = 0; i < Pages.Length; i++)
        {
            // a dot is a control too: a click turns to its page
            var dot = UiKit.At(root, "Dot " + (i + 1), 540 + (i - (Pages.Length - 1) / 2f) * 90, 440, 70, 70);
            // The invisible image makes the whole 70 by 70 square clickable, since the visible
            // marks are smaller and ignore raycasts.
            UiKit.Image(dot, Color.clear);
            // The lambda needs its own copy: a for loop has one shared i, and by the time of a
            // click it would be 3 for every dot.
            int number = i;
            dot.AddComponent<Button>().onClick.AddListener(() => pager.GoToPage(number));
            UiKit.Panel(dot, "Inactive", Vector2.Zero, new Vector2(26, 26), Palette.TextDim, 13).raycastTarget = false;
            var active = UiKit.Panel(dot, "Active", Vector2.Zero, new Vector2(38, 38), Palette.Gold, 19);
            active.raycastTarget = false;
            active.gameObject.SetActive(false);
            pager.dots.Add(dot);
        }

        var done = UiKit.Button(root, "btn_Done", "Done", new Vector2(540, 290), new Vector2(380, 120), Palette.Mint, anchor: Vector2.Zero);
        done.gameObject.SetActive(false);
        pager.btnDone = done;
        pager.btnBack = UiKit.Button(root, "btn_PageBack", "Back", new Vector2(185, 290), new Vector2(280, 120), Palette.CardLight, pager.OnClick_Back,
            textColor: Palette.Text, anchor: Vector2.Zero);
        pager.btnNext = UiKit.Button(root, "btn_PageNext", "Next", new Vector2(895, 290), new Vector2(280, 120), Palette.Gold, pager.OnClick_Next,
            anchor: Vector2.Zero);
        // Back and Done both start hidden, which suits the first page: there is nothing before it
        // and more pages follow.
        pager.btnBack.gameObject.SetActive(false);

        // the pages are an overlay of the info screen: the back key skips them, as Skip does
        var keys = root.AddComponent<BackKeyHandler>();
        keys.closeControl = skip;
        pager.keys = keys;
        // The overlay is switched off by itself, so activating the info screen does not bring it
        // up as well.
        root.SetActive(false);
        return (pager, done, skip);
    }
}
