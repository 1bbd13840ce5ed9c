using CoinOrbit.Engine.Core;
using CoinOrbit.Wallet;

namespace CoinOrbit.Game;

/// <summary>The game scene's UI hub; holds the wallet screens for other components.</summary>
public sealed class UIManager : Component
{
    /// <summary>The hub of the game scene; set when the hub is created.</summary>
    public static UIManager? Instance;

    public WithdrawView? withdrawView;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
