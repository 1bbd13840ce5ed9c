using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Platform;
using CoinOrbit.Game;

namespace CoinOrbit.Wallet;

/// <summary>The game scene's UI hub: spawns the reward effects and holds the wallet screens for other components.</summary>
public sealed class UIManager : Component, IRewardEffects
{
    /// <summary>The game scene hub of the world whose code is running; components keep their own.</summary>
    public static UIManager? Instance => World.Current?.Singles.Find<UIManager>();

    /// <summary>The wallet screen's component.</summary>
    public WalletView? walletView;
    public WithdrawView? withdrawView;

    /// <summary>The balance list's component.</summary>
    public PlayerBalanceView? PlayerBalanceView;

    /// <summary>Parent area of the reward effects.</summary>
    public RectTransform? PanelRecivedReward;

    /// <summary>The reward effect to copy.</summary>
    public RewardItem? P_RewardItem;

    /// <summary>Reward effects made before play: more than can overlap at the fastest picks (each lives 2 s).</summary>
    public const int RewardEffectSpares = 8;

    private ComponentPool<RewardItem>? _rewardEffects;
    private Action<RewardItem>? _returnEffect;

    private ComponentPool<RewardItem> RewardEffects(RewardItem template)
    {
        if (_rewardEffects is null)
        {
            var pool = new ComponentPool<RewardItem>(World, template, RewardEffectSpares);
            _rewardEffects = pool;
            _returnEffect = pool.Return;
        }

        return _rewardEffects;
    }

    private Action? _onStored;
    private Action<string>? _onRefused;

    // each new hub replaces the one before; its withdraw screen shows how a request ended
    protected override void Awake()
    {
        World.Singles.Replace(this);
        World.Singles.Replace<IRewardEffects>(this);
        var reports = World.WithdrawalReports();
        reports.Stored += _onStored = () => withdrawView?.WithdrawSuccess();
        reports.Refused += _onRefused = reason => withdrawView?.WithdrawFailed(reason);
    }

    /// <summary>The effects are made before the first pick needs one.</summary>
    protected override void Start()
    {
        if (P_RewardItem is not null)
        {
            // each spare wakes (hidden, at scale 0) and makes its animations now
            RewardEffects(P_RewardItem).WarmSpares(PanelRecivedReward?.GameObject, effect =>
            {
                effect.Recycle ??= _returnEffect;
                effect.Prepare();
            });
        }

        _ = UiFonts.Metrics; // an effect sizes its pill to its text; the metrics load here, not at the first pick
    }

    protected override void OnDestroy()
    {
        World.Singles.Release(this);
        World.Singles.Release<IRewardEffects>(this);
        var reports = World.WithdrawalReports();
        reports.Stored -= _onStored;
        reports.Refused -= _onRefused;
    }

    /// <summary>One reward effect; effects of quick picks overlap, each living on its own.</summary>
    public void SpawnRewardItem(float RewardAmount, Sprite S_RewardIcon)
    {
        if (P_RewardItem is null)
        {
            return;
        }

        // Copies are kept and reused, so a pick during play makes no new objects.
        var effect = RewardEffects(P_RewardItem).Take(PanelRecivedReward?.GameObject);
        effect.Recycle ??= _returnEffect;
        effect.StartEffect(RewardAmount, S_RewardIcon);
    }
}
