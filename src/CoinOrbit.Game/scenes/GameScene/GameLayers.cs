namespace CoinOrbit.Scenes.GameScene;

/// <summary>Sorting orders of the game scene's canvases, back to front.</summary>
public static class GameLayers
{
    public const int Background = -10;
    public const int Hud = 0;
    public const int Effects = 5;
    /// <summary>The ads' banner: over the HUD, under the screens.</summary>
    public const int Banner = 7;
    /// <summary>The menu screens (prize box, settings, info): under the popups and notices, which may open over them.</summary>
    public const int Menus = 8;
    public const int Screens = 10;
    public const int Tickets = 20;
    public const int Loading = 30;
    public const int Video = 40;
}
