using CoinOrbit.Engine.Core;
using CoinOrbit.Game;

namespace CoinOrbit.Scenes.GameScene;

/// <summary>
/// Where the circle sits, from the camera's fit: its world height and the canvas height of a
/// point on it, so UI laid over the circle lines up with it.
/// </summary>
public readonly record struct SceneLayout(float PixelsPerUnit, float CircleWorldY)
{
    /// <summary>Canvas y of a point at a local height on the circle, once the circle has its wide-screen scale.</summary>
    public float CanvasY(float localY) => GameTuning.CircleCanvasY + localY * GameTuning.WideCircleScale * PixelsPerUnit;

    public static SceneLayout For(World world)
    {
        float ortho = CameraFitToScreen.OrthographicSizeFor(GameTuning.SceneWidth, world.ScreenWidth, world.ScreenHeight);
        float ppu = world.ScreenHeight / (2f * ortho);
        return new SceneLayout(ppu, (GameTuning.CircleCanvasY - world.ScreenHeight / 2f) / ppu);
    }
}
