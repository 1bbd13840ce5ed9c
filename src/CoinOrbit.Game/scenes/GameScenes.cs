using CoinOrbit.Engine.Core;
using CoinOrbit.Scenes.GameScene;
using CoinOrbit.Scenes.LoginScene;

namespace CoinOrbit.Scenes;

/// <summary>Registers the scenes with the engine, by build order.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(SceneIds.Login, LoginSceneBuilder.Build);
        world.Scenes.Register(SceneIds.Game, GameSceneBuilder.Build);
    }
}
