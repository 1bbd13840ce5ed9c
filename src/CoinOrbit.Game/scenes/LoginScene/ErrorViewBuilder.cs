/*
 * Builds a hidden dialog whose message and solution texts start empty, and hands both to the
 * ErrorView on its root so they can be filled in later. OK and the close icon call the same
 * ErrorDismissal, so both ways out take one path. LoginSceneBuilder keeps only the view from the
 * returned handle.
 */
using System.Numerics;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>What the error view builder made.</summary>
internal sealed record ErrorViewHandle(ErrorView View, ErrorDismissal Dismissal, Button Ok, Button Close);

/// <summary>The error view: a dialog with a badge, the message, the solution line, OK and a close control.</summary>
internal static class ErrorViewBuilder
{
    public static ErrorViewHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "ErrorView");
        var view = root.AddComponent<ErrorView>();
        var dismissal = root.AddComponent<ErrorDismissal>();
        var card = UiKit.Dialog(root, new Vector2(880, 640));
        UiKit.Badge(card, Palette.Coral, "!", new Vector2(0, 215));
        // The message box spans y -35 to 115 and the solution box -115 to -45, which leaves 10
        // between them.
        var message = UiKit.Label(card, "txt_ErrorMessage", "", 50, Palette.Text, new Vector2(0, 40), new Vector2(780, 150), bold: true);
        message.bestFit = true;
        var solution = UiKit.Label(card, "txt_ErrorSolution", "", 38, Palette.TextDim, new Vector2(0, -80), new Vector2(780, 70));
        solution.bestFit = true;
        var ok = UiKit.Button(card, "btn_ErrorOk", "OK", new Vector2(0, -215), new Vector2(520, 120), Palette.Gold, dismissal.Close, fontSize: 46);
        var close = UiKit.CloseIcon(card, new Vector2(380, 260), dismissal.Close);
        view.okControl = ok;
        view.txt_ErrorMessage = message;
        view.txt_ErrorSolution = solution;
        var fit = root.AddComponent<ErrorCardFit>();
        fit.card = card.rectTransform;
        // Looked up by name under the root, so the shadow stays null when nothing called
        // CardShadow is found.
        fit.shadow = root.Find("CardShadow")?.rectTransform;
        fit.row = solution.gameObject.rectTransform;
        root.SetActive(false);
        return new ErrorViewHandle(view, dismissal, ok, close);
    }
}
