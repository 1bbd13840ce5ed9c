using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>What the notification panel builder made.</summary>
internal sealed record NotificationPanelHandle(GameObject Root, Text Title, Text Description, Button Ok, PanelCloser Closer)
{
    /// <summary>Shown instead of OK when the only way out is quitting (a request time-out).</summary>
    public required Button Quit { get; init; }
}

/// <summary>The notification panel: a title and a description; OK only closes the panel, Quit (shown instead of it after a time-out) quits.</summary>
internal static class NotificationPanelBuilder
{
    public static NotificationPanelHandle Build(GameObject canvas)
    {
        var root = UiKit.Fill(canvas, "notificationPanel");
        UiKit.Dim(root, 0.8f);
        var card = UiKit.At(root, "Card", 540, 960, 860, 620);
        UiKit.Sheet(card, Palette.Gold);
        var title = UiKit.Label(card, "notificationTitle", "", 64, Palette.Gold, new Vector2(0, 200), new Vector2(800, 90), bold: true);
        var description = UiKit.Label(card, "notificationDescription", "", 42, Palette.Text, new Vector2(0, 30), new Vector2(780, 220));
        var ok = UiKit.Button(card, "btn_Ok", "OK", new Vector2(0, -200), new Vector2(360, 120), Palette.Sky, fontSize: 50);
        var quit = UiKit.Button(card, "btn_QuitApp", "Quit", new Vector2(0, -200), new Vector2(360, 120), Palette.Coral,
            textColor: Palette.Text, fontSize: 50);
        // whichever of the two is shown takes Enter
        ok.gameObject.AddComponent<DefaultControl>();
        quit.gameObject.AddComponent<DefaultControl>();
        quit.gameObject.SetActive(false);
        card.AddComponent<PopIn>();
        var closer = root.AddComponent<PanelCloser>();
        closer.panel = root;
        root.SetActive(false);
        return new NotificationPanelHandle(root, title, description, ok, closer) { Quit = quit };
    }
}
