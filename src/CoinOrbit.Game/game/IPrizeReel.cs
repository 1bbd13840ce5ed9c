using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// What the game scene needs of the prize box reel: its reward popup, the prize of the box that
/// stands in its window, and the spin that the swipe detector starts.
/// </summary>
public interface IPrizeReel
{
    /// <summary>The popup that announces the won box.</summary>
    GameObject? RewardPopUp { get; }

    /// <summary>The prize amount text of the current box, as the box holds it.</summary>
    string? CurrentBoxReward { get; }

    /// <summary>The coin symbol of the current box.</summary>
    string? CurrentBoxSymbol { get; }

    /// <summary>A spin is under way: it was paid for, and it ends on the won box.</summary>
    bool IsSpinning { get; }

    void ForwardButtonPressed();
}
