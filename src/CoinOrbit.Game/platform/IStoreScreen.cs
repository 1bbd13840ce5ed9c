namespace CoinOrbit.Platform;

/// <summary>The in-app store screen as the game controller's back key sees it.</summary>
public interface IStoreScreen
{
    /// <summary>Called when the back key closes the store screen.</summary>
    void closeInApp();
}
