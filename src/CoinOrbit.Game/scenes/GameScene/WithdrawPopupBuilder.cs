/*
 * Builds the withdrawal form and the two dialogs that report its outcome. Build creates the card,
 * adds WithdrawView to the root and fills the view's fields as it makes each control; Stat makes
 * the balance and limit columns, and Outcome makes the success and failure dialogs. The dialogs
 * are children of the root, not of the card, and each starts hidden, as does the root. No click
 * handler is attached here: the buttons and closers go back in the handle for the caller to
 * connect.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Wallet;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the withdraw popup builder made.</summary>
internal sealed record WithdrawPopupHandle(GameObject Root, WithdrawView View, Button Withdraw, Button Close, Button SuccessOk, Button FailedOk,
    PanelCloser SuccessCloser, PanelCloser FailedCloser);

/// <summary>The withdraw popup over the wallet: the coin, its balance and limits, the address and amount, and the outcome popups.</summary>
internal static class WithdrawPopupBuilder
{
    public static WithdrawPopupHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "walletBoxPopup");
        UiKit.Dim(root, 0.8f);
        var card = UiKit.At(root, "Card", 540, 960, 960, 1300);
        UiKit.Sheet(card, Palette.Mint);
        var close = UiKit.CloseIcon(card, new Vector2(400, 570));
        var view = root.AddComponent<WithdrawView>();
        // Taken from the style both input fields below are built with, so the valid colour matches
        // their resting background.
        view.Col_ValidInput = UiKit.FieldStyle.Light.Background;
        view.Col_InvalidInput = Palette.InvalidInput;

        view.img_cryptoIcon = UiKit.Picture(card, "img_cryptoIcon", GameArt.GlowDot, new Vector2(0, 500), new Vector2(150, 150), preserveAspect: true);
        view.txt_cryptoSymbol = UiKit.Label(card, "txt_cryptoSymbol", "", 48, Palette.Text, new Vector2(0, 370), new Vector2(880, 70), bold: true);
        // The columns are 280 wide and centred 300 apart, which leaves gaps of 20 and keeps the
        // outer edges at 440, inside the card's half width of 480.
        view.txt_myCryptoBal = Stat(card, "txt_myCryptoBal", "Your balance", -300);
        view.txt_minWithdraw = Stat(card, "txt_minWithdraw", "Minimum", 0);
        view.txt_maxWithdraw = Stat(card, "txt_maxWithdraw", "Maximum", 300);

        UiKit.Label(card, "AddressCaption", "Your wallet address", 34, Palette.TextDim, new Vector2(0, 100), new Vector2(860, 50), align: TextAnchor.MiddleLeft);
        view.inf_walletAddress = UiKit.Input(card, "inf_walletAddress", "Paste the address", new Vector2(0, 25), new Vector2(860, 110), UiKit.FieldStyle.Light);
        // The field takes 64 characters more than the longest address, so its limit alone does not
        // hold an address to MaxAddressLength.
        view.inf_walletAddress.characterLimit = WithdrawView.MaxAddressLength + 64; // room for spaces that are trimmed
        UiKit.Label(card, "AmountCaption", "Amount to withdraw", 34, Palette.TextDim, new Vector2(0, -100), new Vector2(860, 50), align: TextAnchor.MiddleLeft);
        view.inf_cryptoAmount = UiKit.Input(card, "inf_cryptoAmount", "0", new Vector2(0, -175), new Vector2(860, 110), UiKit.FieldStyle.Light,
            ContentType.DecimalNumber);
        view.inf_cryptoAmount.characterLimit = 32;
        var withdraw = UiKit.Button(card, "btn_WithDraw", "Withdraw", new Vector2(0, -360), new Vector2(560, 130), Palette.Gold, fontSize: 52);
        view.btn_WithDraw = withdraw;
        UiKit.Label(card, "Note", "Requests are checked by hand and sent within a few days.", 30, Palette.TextDim, new Vector2(0, -500),
            new Vector2(860, 50));

        // Made after the card so that it lies over the form. The fourth result is dropped because
        // a dialog with a title has no reason label.
        var (success, successOk, successCloser, _) = Outcome(root, "popup_withdrawSuccess", Palette.Mint, "Request sent",
            "Your withdrawal is on its way. Follow it in the reward history.");
        // The empty title is what makes Outcome create the reason label, which the view needs in
        // order to say why a request failed.
        var (failed, failedOk, failedCloser, reasonText) = Outcome(root, "popup_withdrawFailed", Palette.Coral, "", "");
        view.popup_withdrawSuccess = success;
        view.popup_withdrawFailed = failed;
        view.txt_withdrawFailReason = reasonText;
        root.SetActive(false);
        return new WithdrawPopupHandle(root, view, withdraw, close, successOk, failedOk, successCloser, failedCloser);
    }

    /// <summary>
    /// Returns only the value text, which starts blank; the caption above it is fixed and needs no
    /// reference.
    /// </summary>
    private static Text Stat(GameObject card, string name, string caption, float x)
    {
        UiKit.Label(card, name + "Caption", caption, 30, Palette.TextDim, new Vector2(x, 265), new Vector2(280, 44));
        var value = UiKit.Label(card, name, "", 42, Palette.Gold, new Vector2(x, 212), new Vector2(280, 60), bold: true);
        value.bestFit = true;
        return value;
    }

    // A small dialog over the form; the failure one shows its reason in txt_withdrawFailReason.
    private static (GameObject Root, Button Ok, PanelCloser Closer, Text? Reason) Outcome(GameObject parent, string name, Engine.Graphics.Color accent,
        string title, string text)
    {
        Text? reason = null;
        // The dialog's name picks both the button's name and the badge glyph, and any other name
        // gets the failure versions. Renaming the success popup means changing both comparisons
        // and the call in Build.
        var okName = name == "popup_withdrawSuccess" ? "btn_SuccessOk" : "btn_FailedOk";
        var popup = UiKit.Fill(parent, name);
        var card = UiKit.Dialog(popup, new Vector2(820, 620));
        UiKit.Badge(card, accent, name == "popup_withdrawSuccess" ? "✓" : "!", new Vector2(0, 190));
        // A dialog shows either a fixed title and text or one blank reason label, never both. The
        // returned reason is null in the first case.
        if (title.Length > 0)
        {
            UiKit.Label(card, "Title", title, 60, accent, new Vector2(0, 45), new Vector2(760, 80), bold: true);
            UiKit.Label(card, "Text", text, 36, Palette.Text, new Vector2(0, -60), new Vector2(740, 110)).wrap = true;
        }
        else
        {
            reason = UiKit.Label(card, "txt_withdrawFailReason", "", 40, Palette.Text, new Vector2(0, -20), new Vector2(760, 190), bold: true);
            reason.wrap = true;
        }

        var ok = UiKit.Button(card, okName, "OK", new Vector2(0, -220), new Vector2(320, 110), accent, fontSize: 48);
        ok.gameObject.AddComponent<DefaultControl>();
        // The closer sits on the popup and targets that same popup, so the form under it is not
        // its panel. It is returned unconnected to the OK button.
        var closer = popup.AddComponent<PanelCloser>();
        closer.panel = popup;
        popup.SetActive(false);
        return (popup, ok, closer, reason);
    }
}
