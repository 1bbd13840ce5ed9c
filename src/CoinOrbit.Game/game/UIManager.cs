using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Wallet;

namespace CoinOrbit.Game;

/// <summary>The game scene's UI hub: spawns the reward effects and holds the wallet screens for other components.</summary>
public sealed class UIManager : Component
{
    /// <summary>The hub of the game scene; set when the hub is created.</summary>
    // One per thread: each world runs on its own thread, so parallel tests keep their scenes apart.
    [ThreadStatic]
    public static UIManager? Instance;

    /// <summary>The wallet screen's component.</summary>
    public Component? walletView;
    public WithdrawView? withdrawView;

    /// <summary>The balance list's component.</summary>
    public Component? PlayerBalanceView;

    /// <summary>Parent area of the reward effects.</summary>
    public RectTransform? PanelRecivedReward;

    /// <summary>The reward effect to copy.</summary>
    public RewardItem? P_RewardItem;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>One reward effect; effects of quick picks overlap, each living on its own.</summary>
    public void SpawnRewardItem(float RewardAmount, Sprite S_RewardIcon)
    {
        if (P_RewardItem is null)
        {
            return;
        }

        var effect = World.Instantiate(P_RewardItem, PanelRecivedReward?.GameObject);
        effect.StartEffect(RewardAmount, S_RewardIcon);
    }
}
