using CoinOrbit.Platform.Ads;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>A house video: loads, shows once, reports earned when watched to the end, then closed.</summary>
internal sealed class HouseRewardedAd : RewardedAd
{
    /// <summary>What a watched house video reports; the game decides what it is worth.</summary>
    public const string RewardType = "Tickets";
    public const double RewardAmount = 100;

    private readonly HouseAds sdk;
    private bool loading;
    private bool loaded;
    private bool shown;
    private bool destroyed;
    private HouseAdOverlay? overlay;

    public HouseRewardedAd(HouseAds sdk, string adUnitId)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed || loading || loaded || shown)
        {
            return;
        }

        loading = true;
        sdk.After(sdk.LoadSeconds, () =>
        {
            loading = false;
            if (destroyed)
            {
                return;
            }

            if (sdk.FailLoad)
            {
                RaiseFailedToLoad("No house video could be loaded (the fail-load test switch is on).");
                return;
            }

            loaded = true;
            RaiseLoaded();
        });
    }

    public override bool IsLoaded() => loaded && !shown && !destroyed;

    public override void Show()
    {
        if (destroyed)
        {
            return;
        }

        string? problem = shown ? "This video has already been shown."
            : !loaded ? "The video has not loaded yet."
            : sdk.OpenOverlay is not null ? "Another ad is on screen."
            : sdk.FailShow ? "The house video could not be shown (the fail-show test switch is on)."
            : null;
        if (problem is not null)
        {
            sdk.After(0f, () =>
            {
                if (!destroyed)
                {
                    RaiseFailedToShow(problem);
                }
            });
            return;
        }

        shown = true;
        overlay = HouseAdOverlay.Open(sdk, rewarded: true, sdk.VideoSeconds, OnFinished, OnClosed);
        RaiseOpening();
    }

    private void OnFinished()
    {
        if (!destroyed)
        {
            RaiseEarned(new Reward(RewardType, RewardAmount));
        }
    }

    private void OnClosed()
    {
        overlay = null;
        if (!destroyed)
        {
            RaiseClosed();
        }
    }

    public override void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        DropSubscribers();
        overlay?.Close();
        overlay = null;
    }
}

/// <summary>A house interstitial: a full-screen card of this game that the player closes.</summary>
internal sealed class HouseInterstitial : InterstitialAd
{
    private readonly HouseAds sdk;
    private bool loading;
    private bool loaded;
    private bool shown;
    private bool destroyed;
    private HouseAdOverlay? overlay;

    public HouseInterstitial(HouseAds sdk, string adUnitId)
    {
        this.sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed || loading || loaded || shown)
        {
            return;
        }

        loading = true;
        sdk.After(sdk.LoadSeconds, () =>
        {
            loading = false;
            if (destroyed)
            {
                return;
            }

            if (sdk.FailLoad)
            {
                RaiseFailedToLoad("No house ad could be loaded (the fail-load test switch is on).");
                return;
            }

            loaded = true;
            RaiseLoaded();
        });
    }

    public override bool IsLoaded() => loaded && !shown && !destroyed;

    public override void Show()
    {
        if (!IsLoaded() || sdk.OpenOverlay is not null)
        {
            return;
        }

        shown = true;
        overlay = HouseAdOverlay.Open(sdk, rewarded: false, 0f, null, () =>
        {
            overlay = null;
            if (!destroyed)
            {
                RaiseClosed();
            }
        });
        RaiseOpening();
    }

    public override void Destroy()
    {
        if (destroyed)
        {
            return;
        }

        destroyed = true;
        overlay?.Close();
        overlay = null;
    }
}
