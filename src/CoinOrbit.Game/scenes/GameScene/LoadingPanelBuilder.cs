/*
 * Builds the loading canvas on its own layer and returns the dimmed panel inside it, not the
 * canvas, so switching that panel on or off leaves the canvas object alone.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;
using CoinOrbit.Scenes.Art;
using CoinOrbit.Scenes.Kit;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>The loading panel: a dim with a turning spinner, over everything but the video.</summary>
internal static class LoadingPanelBuilder
{
    public static GameObject Build(World world)
    {
        var canvas = UiKit.Canvas(world, "LoadingCanvas", GameLayers.Loading);
        var panel = UiKit.Fill(canvas, "loadingPanel");
        UiKit.Dim(panel, 0.75f);
        var spinner = UiKit.At(panel, "Spinner", 540, 1000, 200, 200);
        UiKit.Image(spinner, Engine.Graphics.Color.white, raycast: false).sprite = GameArt.Spinner;
        spinner.AddComponent<Spin>();
        UiKit.Label(panel, "Text", "Loading…", 44, Palette.TextDim, new Vector2(540, 840), new Vector2(600, 70), anchor: Vector2.Zero);
        // Nothing here deactivates the panel, so it is returned active.
        return panel;
    }
}
