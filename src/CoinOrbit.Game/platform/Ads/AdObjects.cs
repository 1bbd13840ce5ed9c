namespace CoinOrbit.Platform.Ads;

/// <summary>A banner: made by the SDK, loaded with a request, shown until hidden or destroyed.</summary>
public abstract class BannerView
{
    public abstract void LoadAd(AdRequest request);

    public abstract void Show();

    public abstract void Hide();

    public abstract void Destroy();

    /// <summary>Whether the banner is on screen now.</summary>
    public abstract bool IsShowing { get; }

    /// <summary>Height the banner takes on screen, in canvas units; 0 while it is not showing.</summary>
    public abstract float ScreenHeight { get; }
}

/// <summary>A full-screen ad with no reward.</summary>
public abstract class InterstitialAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public abstract void LoadAd(AdRequest request);

    public abstract bool IsLoaded();

    public abstract void Show();

    public abstract void Destroy();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));

    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// A rewarded video. It loads before it can show, shows once, and reports earned (watched to the
/// end) before closed.
/// </summary>
public abstract class RewardedAd
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public abstract void LoadAd(AdRequest request);

    public abstract bool IsLoaded();

    public abstract void Show();

    /// <summary>Ends the ad for good: no event is raised after this.</summary>
    public abstract void Destroy();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message));

    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    protected void RaiseFailedToShow(string message) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message));

    protected void RaiseEarned(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);

    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    protected void DropSubscribers()
    {
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnAdOpening = null;
        OnAdFailedToShow = null;
        OnUserEarnedReward = null;
        OnAdClosed = null;
    }
}
