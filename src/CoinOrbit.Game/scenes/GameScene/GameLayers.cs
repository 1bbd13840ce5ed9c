namespace CoinOrbit.Scenes.GameScene;

/// <summary>Sorting orders of the game scene's canvases, back to front.</summary>
public static class GameLayers
{
    public const int Background = -10;
    public const int Hud = 0;
    public const int Effects = 5;
    public const int Screens = 10;
    public const int Tickets = 20;
    public const int Loading = 30;
    public const int Video = 40;
}
