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
        var notice = UiKit.At(home, "NewVersionNotice", 405, 1830, 520, 100);
        var bg = UiKit.Image(notice, Palette.Mint, 50);
        var button = notice.AddComponent<Button>();
        button.targetGraphic = bg;
        UiKit.Label(notice, "Text", "New version available", 36, Palette.Night, new Vector2(0, 17), new Vector2(480, 48), bold: true);
        UiKit.Label(notice, "Action", "Tap to get it", 30, Palette.Night.WithAlpha(0.85f), new Vector2(0, -25), new Vector2(480, 40));
        notice.SetActive(false);
        return (notice, button);
    }
}
