using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>The home screen's small "New version available" notice in the top bar; the whole pill is its control.</summary>
internal static class VersionNoticeBuilder
{
    public static (GameObject Notice, Button Open) Build(GameObject home)
    {
        // between the quit control and the ticket count, which the banner moves down with it
        var notice = UiKit.At(home, "NewVersionNotice", 395, 1830, 440, 100);
        var bg = UiKit.Image(notice, Palette.Mint, 50);
        var button = notice.AddComponent<Button>();
        button.targetGraphic = bg;
        UiKit.Label(notice, "Text", "New version available", 36, Palette.Night, new Vector2(0, 17), new Vector2(410, 48), bold: true).bestFit = true;
        UiKit.Label(notice, "Action", "Tap to get it", 30, Palette.Night.WithAlpha(0.85f), new Vector2(0, -25), new Vector2(410, 40));
        notice.SetActive(false);
        return (notice, button);
    }
}
