/*
 * Builds a hidden full-canvas overlay and gives its LoadingOverlay the spinner's transform and the
 * caller's CanvasGroup, which LoginSceneBuilder takes from the login view's root.
 */
using System.Numerics;
using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>The loading overlay: a backdrop with a turning spinner that covers (and disables) the login view.</summary>
internal static class LoadingViewBuilder
{
    public static GameObject Build(GameObject canvas, CanvasGroup covered)
    {
        var root = UiKit.Fill(canvas, "LoadingView");
        // UiKit.Image leaves raycastTarget on by default, so the backdrop takes presses, unlike
        // the disc and the spinner.
        UiKit.Image(UiKit.Fill(root, "Backdrop"), Palette.Backdrop);
        // Radius 118 is half of 236, so the panel is a disc that reaches 18 past the spinner on
        // each side.
        UiKit.Panel(root, "SpinnerBack", new Vector2(0, 40), new Vector2(236, 236), Palette.Card.WithAlpha(0.9f), 118).raycastTarget = false;
        var spinner = UiKit.Picture(root, "Spinner", GameArt.Spinner, new Vector2(0, 40), new Vector2(200, 200));
        UiKit.Label(root, "txt_Loading", "Please wait…", 42, Palette.Text, new Vector2(0, -150), new Vector2(800, 70));
        var overlay = root.AddComponent<LoadingOverlay>();
        overlay.spinner = spinner.transform;
        overlay.covered = covered;
        root.SetActive(false);
        return root;
    }
}
