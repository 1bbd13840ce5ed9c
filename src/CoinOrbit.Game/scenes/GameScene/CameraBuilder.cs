/*
 * Creates the "Main Camera" object with a night-coloured background and gives its fitting
 * component GameTuning.SceneWidth, 6.5 world units, as the width to show; the camera itself is
 * returned.
 */
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>The orthographic camera that fits the circle to the screen.</summary>
internal static class CameraBuilder
{
    public static Camera Build(World world)
    {
        var go = world.CreateObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        go.AddComponent<CameraFitToScreen>().sceneWidth = GameTuning.SceneWidth;
        return cam;
    }
}
