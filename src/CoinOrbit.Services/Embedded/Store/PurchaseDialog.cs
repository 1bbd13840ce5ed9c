using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Services.Embedded.Store;

/// <summary>
/// The local store's purchase dialog, on its own canvas over the game: the product's name and
/// price, that nothing is charged, and Buy or Cancel. It is modal: its backdrop takes every press,
/// and it takes the back key (Cancel) and Enter (Buy).
/// </summary>
public sealed class PurchaseDialog : Component
{
    public const string TestNote = "Test purchase: no money is charged";

    /// <summary>
    /// Null once the answer has been given, which is how Finish recognises a second call.
    /// </summary>
    private Action<bool>? _answered;

    public Button? BuyButton { get; private set; }

    public Button? CancelButton { get; private set; }

    public Text? ProductText { get; private set; }

    public Text? PriceText { get; private set; }

    internal static PurchaseDialog Open(World world, int order, string name, string price, Action<bool> answered)
    {
        var root = UiKit.Canvas(world, "PurchaseDialog", order);
        var dialog = root.AddComponent<PurchaseDialog>();
        dialog._answered = answered;

        UiKit.Image(UiKit.Fill(root, "Backdrop"), Palette.PaperBackdrop);
        var card = UiKit.Panel(root, "Card", Vector2.Zero, new Vector2(880, 700), Palette.Paper, 40).gameObject;
        UiKit.Label(card, "Store", "CoinOrbit test store", 32, Palette.Muted, new Vector2(0, 280), new Vector2(800, 48), bold: true);
        UiKit.Label(card, "Title", "Confirm your purchase", 48, Palette.Ink, new Vector2(0, 215), new Vector2(800, 70), bold: true);
        UiKit.Panel(card, "Rule", new Vector2(0, 160), new Vector2(800, 3), Palette.Line).raycastTarget = false;
        dialog.ProductText = UiKit.Label(card, "Product", name, 54, Palette.Ink, new Vector2(0, 85), new Vector2(800, 80), bold: true);
        dialog.ProductText.bestFit = true;
        dialog.PriceText = UiKit.Label(card, "Price", price, 52, Palette.Accent, new Vector2(0, 5), new Vector2(800, 76), bold: true);
        var note = UiKit.Panel(card, "Note", new Vector2(0, -95), new Vector2(760, 80), Palette.PaperButton, 20);
        note.raycastTarget = false;
        UiKit.Label(note.gameObject, "Text", TestNote, 34, Palette.Ink, Vector2.Zero, new Vector2(720, 70), bold: true);
        dialog.CancelButton = UiKit.Button(card, "btn_Cancel", "Cancel", new Vector2(-200, -250), new Vector2(340, 110), Palette.PaperButton,
            dialog.Cancel, textColor: Palette.Ink, fontSize: 44);
        dialog.BuyButton = UiKit.Button(card, "btn_Buy", "Buy", new Vector2(200, -250), new Vector2(340, 110), Palette.Accent,
            dialog.Buy, textColor: Color.white, fontSize: 44);
        // the dialog owns the keys while it is up: Escape cancels it before anything behind it, Enter buys
        var keys = root.AddComponent<BackKeyHandler>();
        keys.closeControl = dialog.CancelButton;
        keys.defaultControl = dialog.BuyButton;
        return dialog;
    }

    public void Buy() => Finish(true);

    public void Cancel() => Finish(false);

    private void Finish(bool buy)
    {
        // The callback is taken and cleared before the destroy because OnDestroy calls Finish
        // again. Were it still set, a Buy would be followed by a second answer of false.
        var then = _answered;
        _answered = null;
        if (then is null)
        {
            return;
        }

        // Destroying comes before the callback, so a callback that throws does not leave the
        // dialog open.
        World.Destroy(gameObject);
        then(buy);
    }

    // the scene going away with the dialog open is a cancel
    protected override void OnDestroy() => Finish(false);
}
