namespace CoinOrbit.Scenes;

/// <summary>Scene numbers in build order.</summary>
public static class SceneIds
{
    public const int Login = 0;
    public const int Game = 1;
}
