namespace CoinOrbit.Platform;

/// <summary>
/// The rewarded video the game offers for tickets. The game controller finds the scene's
/// implementation and asks it to show a video; a video watched to the end credits the tickets
/// and raises the controller's ticket animation.
/// </summary>
public interface IRewardedVideoAds
{
    /// <summary>Shows the video if one is ready, else starts loading one.</summary>
    void ShowRewardBasedVideo();
}
