using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Game;

/// <summary>The game scene's rewarded video for tickets, offered by the ads and asked for by the controller.</summary>
public interface IRewardedVideoOffer
{
    /// <summary>Shows the loaded video, or says it is not ready.</summary>
    void ShowRewardBasedVideo();
}

/// <summary>The game scene's reward effects, offered by its UI hub and asked for by the controller at each pick.</summary>
public interface IRewardEffects
{
    /// <summary>One reward effect; effects of quick picks overlap, each living on its own.</summary>
    void SpawnRewardItem(float RewardAmount, Sprite S_RewardIcon);
}
