using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;

namespace CoinOrbit.Scenes;

/// <summary>Scene 1, the game scene.</summary>
public static class GameSceneBuilder
{
    public static void Build(World world)
    {
        var cam = world.CreateObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        var canvas = UiKit.Canvas(world, "Canvas");
        var bg = UiKit.Fill(canvas, "Background");
        UiKit.Image(bg, Palette.Deep, raycast: false);
        UiKit.Label(canvas, "Heading", "Game", 110, Palette.Text, new Vector2(0, 300), new Vector2(1000, 160), bold: true);
        UiKit.Button(canvas, "btn_Back", "Back", new Vector2(0, -200), new Vector2(560, 150), Palette.Sky,
            () => world.Scenes.LoadScene(SceneIds.Login), fontSize: 60);
    }
}
