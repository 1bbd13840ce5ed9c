/*
 * Builds the ticket store screen and the row template its products are shown with. Build stacks
 * the product section, the loading face and two messages in the same part of one card, then hands
 * them all to the inappItems component on the root. RowTemplate makes a row under a separate
 * templates object and stores its changing parts in InappProduct. The screen is returned switched
 * off, and the caller wires Close. Names, ticket counts and prices are left blank here, to be
 * filled in per product.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Monetization;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the store screen builder made.</summary>
internal sealed record StoreScreenHandle(GameObject Root, inappItems Store, Button Close);

/// <summary>
/// The store screen (the gifts screen): a card listing the ticket packs, each row with its
/// name, tickets and a buy control showing the price; a loading face while the store starts and
/// messages for nothing to sell or a store that could not start.
/// </summary>
internal static class StoreScreenBuilder
{
    private const float CardWidth = 960;
    /// <summary>
    /// Leaves a margin of 40 on each side of the card: (960 - 880) / 2. The row template places its
    /// icon and buy control from this width, so they move with it.
    /// </summary>
    private const float RowWidth = 880;
    private const float RowHeight = 170;

    /// <summary>
    /// The templates object must be separate from the store's content, since the row made under it
    /// is not a product of its own.
    /// </summary>
    public static StoreScreenHandle Build(GameObject canvas, GameObject templates)
    {
        var root = UiKit.Fill(canvas, "GiftsScreen");
        var store = root.AddComponent<inappItems>();
        UiKit.Dim(root, 0.85f);
        var card = UiKit.At(root, "Card", 540, 930, CardWidth, 1180);
        UiKit.Sheet(card, Palette.Gold);
        UiKit.Picture(card, "Ticket", GameArt.Ticket, new Vector2(0, 470), new Vector2(170, 110), preserveAspect: true);
        UiKit.Label(card, "Title", "Ticket store", 68, Palette.Text, new Vector2(0, 365), new Vector2(860, 90), bold: true);
        UiKit.Label(card, "Text", "Tickets pay for games: 100 a game.", 38, Palette.TextDim, new Vector2(0, 290), new Vector2(860, 56));

        // The section spans y 250 to -290, between the text above, which ends at 262, and the note
        // below, which starts at -340. The loading face and both messages share its centre, so
        // they would overlap if shown together. Nothing here picks one: all are left active under
        // the hidden root, and inappItems gets a reference to each.
        var section = UiKit.Rect(card, "inappSection", new Vector2(0, -20), new Vector2(RowWidth, 540));
        var content = UiKit.Fill(section, "content");
        // A plain stack, without the ScrollRect that UiKit.ScrollList adds, so the rows do not
        // scroll. Rows 170 tall with a spacing of 22 start 192 apart.
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 22;

        var loading = UiKit.Rect(card, "loading", new Vector2(0, -20), new Vector2(RowWidth, 400));
        var spinner = UiKit.Rect(loading, "Spinner", new Vector2(0, 60), new Vector2(150, 150));
        UiKit.Image(spinner, Color.white, raycast: false).sprite = GameArt.Spinner;
        spinner.AddComponent<Spin>();
        UiKit.Label(loading, "Text", "Opening the store…", 44, Palette.TextDim, new Vector2(0, -80), new Vector2(RowWidth, 64));

        var empty = UiKit.Rect(card, "noInappMessage", new Vector2(0, -20), new Vector2(RowWidth, 300));
        UiKit.Label(empty, "Text", "Nothing is for sale right now.\nPlease look again later.", 44, Palette.Text, Vector2.Zero,
            new Vector2(RowWidth, 160));

        var unavailable = UiKit.Rect(card, "unavailableMessage", new Vector2(0, -20), new Vector2(RowWidth, 300));
        UiKit.Label(unavailable, "Text", "The store could not open.\nPlease try again later.", 44, Palette.Text, Vector2.Zero,
            new Vector2(RowWidth, 160));

        UiKit.Label(card, "Note", "Test store: no money is charged", 34, Palette.Gold, new Vector2(0, -365), new Vector2(860, 50), bold: true);
        // The caption is passed empty because the icon and a shifted label are added by hand, to
        // sit side by side.
        var close = UiKit.Button(card, "btn_CloseStore", "", new Vector2(0, -480), new Vector2(340, 110), Palette.CardLight);
        var icon = UiKit.Image(UiKit.Rect(close.gameObject, "Icon", new Vector2(-95, 0), new Vector2(48, 48)), Palette.Text, raycast: false);
        icon.sprite = GameArt.IconClose;
        icon.preserveAspect = true;
        UiKit.Label(close.gameObject, "Caption", "Close", 46, Palette.Text, new Vector2(30, 0), new Vector2(200, 90), bold: true);

        store.loading = loading;
        store.inappSection = section;
        store.content = content;
        store.noInappMessage = empty;
        store.unavailableMessage = unavailable;
        // The row is not switched off by RowTemplate, so whether it can be seen depends on the
        // templates object being active.
        store.itemPrefab = RowTemplate(templates);
        card.AddComponent<PopIn>();
        root.SetActive(false);
        return new StoreScreenHandle(root, store, close);
    }

    /// <summary>One product row: icon, name, tickets, and the buy control with the price.</summary>
    private static GameObject RowTemplate(GameObject templates)
    {
        var row = UiKit.Rect(templates, "InappRow", Vector2.Zero, new Vector2(RowWidth, RowHeight));
        var bg = UiKit.Image(row, Palette.CardLight, 32, raycast: false);
        bg.outlineColor = Palette.Gold.WithAlpha(0.35f);
        bg.outlineWidth = 2;
        var product = row.AddComponent<InappProduct>();
        // With a half width of 440 the icon is centred at -355 and ends at -295, clear of the
        // name, which starts at -250.
        UiKit.Picture(row, "Icon", GameArt.Ticket, new Vector2(-RowWidth / 2 + 85, 0), new Vector2(120, 80), preserveAspect: true);
        product.nameTxt = UiKit.Label(row, "nameTxt", "", 44, Palette.Text, new Vector2(-40, 32), new Vector2(420, 60), bold: true,
            align: TextAnchor.MiddleLeft);
        product.nameTxt.bestFit = true;
        product.nameTxt.wrap = false;
        // Right-aligned, so the number always ends at x -60, while the fixed word after it starts
        // at -39. The gap of 21 therefore stays the same for 50 or 5000 tickets.
        product.descTxt = UiKit.Label(row, "descTxt", "", 42, Palette.Gold, new Vector2(-155, -32), new Vector2(190, 56), bold: true,
            align: TextAnchor.MiddleRight);
        product.descTxt.bestFit = true;
        product.descTxt.wrap = false;
        // a gap of about a space between the count and the word
        UiKit.Label(row, "Tickets", "tickets", 38, Palette.TextDim, new Vector2(56, -32), new Vector2(190, 56), align: TextAnchor.MiddleLeft);

        // Centred at 440 - 130 = 310, so it spans 200 to 420 and clears the name, which ends at
        // 170. Its own caption is empty because BUY and the price are separate labels, and only
        // the price changes per product.
        var buy = UiKit.Button(row, "btn_Buy", "", new Vector2(RowWidth / 2 - 130, 0), new Vector2(220, 126), Palette.Gold);
        UiKit.Label(buy.gameObject, "Caption", "BUY", 30, Palette.Night.WithAlpha(0.75f), new Vector2(0, 28), new Vector2(200, 40), bold: true);
        product.priceTxt = UiKit.Label(buy.gameObject, "priceTxt", "", 44, Palette.Night, new Vector2(0, -14), new Vector2(200, 60), bold: true);
        product.priceTxt.bestFit = true;
        product.priceTxt.wrap = false;
        product.btn_Buy = buy;
        return row;
    }
}
