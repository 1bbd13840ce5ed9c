/*
 * Builds a hidden popup and returns its root with the two buttons, which do nothing yet.
 * LoginSceneBuilder attaches their actions, Update to the hub and Quit to the database manager,
 * and gives the root to the hub. Unlike the error dialogs, it adds no close icon here.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>What the update popup builder made.</summary>
internal sealed record UpdatePopupHandle(GameObject Root, Button Update, Button Quit);

/// <summary>The update popup: a new version is out; update or quit.</summary>
internal static class UpdatePopupBuilder
{
    public static UpdatePopupHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "Popup_Update");
        var card = UiKit.Dialog(root, new Vector2(880, 800));
        var badge = UiKit.Badge(card, Palette.Sky, "", new Vector2(0, 290));
        // The badge gets an empty text so that only this picture shows in it; the back icon is
        // reused, given a quarter turn.
        var arrow = UiKit.Picture(badge, "Arrow", GameArt.IconBack, Vector2.Zero, new Vector2(96, 96));
        arrow.transform.localAngle = -90;
        UiKit.Label(card, "txt_Title", "Update Available", 56, Palette.Text, new Vector2(0, 150), new Vector2(780, 80), bold: true);
        UiKit.Label(card, "txt_Body", "A new version of CoinOrbit is out.\nUpdate to keep playing.", 40, Palette.TextDim, new Vector2(0, 20), new Vector2(780, 130));
        // No callback is passed, so a caller that adds no listener leaves the button without
        // effect.
        var update = UiKit.Button(card, "btn_Update", "Update Now", new Vector2(0, -150), new Vector2(560, 124), Palette.Gold, fontSize: 46);
        var quit = UiKit.LinkButton(card, "btn_Quit", "Quit", new Vector2(0, -290));
        update.gameObject.AddComponent<DefaultControl>();
        root.SetActive(false);
        return new UpdatePopupHandle(root, update, quit);
    }
}
