namespace CoinOrbit.Game;

/// <summary>The numbers of the open screen of the game scene (<see cref="GameManager.previousPopup"/>).</summary>
public static class ScreenIds
{
    /// <summary>No screen: the home screen or the circle is in view.</summary>
    public const int None = 0;
    public const int Info = 1;
    public const int Settings = 2;
    public const int Store = 3;
    public const int RewardHistory = 4;
    public const int Wallet = 5;
    /// <summary>The withdraw popup over the wallet.</summary>
    public const int WithdrawPopup = 6;
    public const int NoTicket = 7;
    public const int Notification = 8;
    public const int Quit = 9;
    /// <summary>The request time-out notification: the back key quits.</summary>
    public const int RequestTimeout = 10;
    /// <summary>A game, or the prize box reel: the back key does nothing.</summary>
    public const int Playing = 11;
}
