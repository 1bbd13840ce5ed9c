/*
 * Builds a hidden dialog with fixed texts and returns its root, which LoginSceneBuilder hands to
 * the hub as ErrorNetworkView. A PanelCloser on the root has that same root as its panel, and both
 * OK and the close icon call its Close, so no outside wiring is needed to dismiss the dialog.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>The network-error view: a dialog that says there is no connection; OK and the close control hide it.</summary>
internal static class NetworkErrorViewBuilder
{
    public static GameObject Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "ErrorNetworkView");
        var closer = root.AddComponent<PanelCloser>();
        closer.panel = root;
        var card = UiKit.Dialog(root, new Vector2(880, 620));
        UiKit.Badge(card, Palette.Sky, "!", new Vector2(0, 205));
        UiKit.Label(card, "txt_Title", "No Connection", 52, Palette.Text, new Vector2(0, 60), new Vector2(780, 80), bold: true);
        UiKit.Label(card, "txt_Body", "Check your internet connection and try again.", 38, Palette.TextDim, new Vector2(0, -40), new Vector2(780, 110));
        // The button covers y -260 to -140 on a card that ends at -310, which leaves 50 below it.
        UiKit.Button(card, "btn_NetworkOk", "OK", new Vector2(0, -200), new Vector2(520, 120), Palette.Gold, closer.Close, fontSize: 46)
            .gameObject.AddComponent<DefaultControl>();
        UiKit.CloseIcon(card, new Vector2(380, 250), closer.Close);
        root.SetActive(false);
        return root;
    }
}
