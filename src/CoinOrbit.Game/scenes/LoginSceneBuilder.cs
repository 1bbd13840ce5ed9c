using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Scenes;

/// <summary>Scene 0, the login scene.</summary>
public static class LoginSceneBuilder
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        var canvas = UiKit.Canvas(world, "Canvas");
        var bg = UiKit.Fill(canvas, "Background");
        UiKit.Image(bg, Palette.Deep, raycast: false);
        UiKit.Label(canvas, "Title", "CoinOrbit", 150, Palette.Gold, new Vector2(0, 420), new Vector2(1000, 200), bold: true);
        UiKit.Label(canvas, "Tagline", "Tap in time. Collect coins.", 48, Palette.TextDim, new Vector2(0, 280), new Vector2(1000, 80));
        UiKit.Button(canvas, "btn_Play", "Play", new Vector2(0, -200), new Vector2(560, 150), Palette.Gold,
            () => world.Scenes.LoadScene(SceneIds.Game), fontSize: 60);
    }
}
