using CoinOrbit.Platform.Ads;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>A house video: loads, shows once, reports earned when watched to the end, then closed.</summary>
internal sealed class HouseRewardedAd : RewardedAd
{
    /// <summary>What a watched house video reports; the game decides what it is worth.</summary>
    public const string RewardType = "Tickets";
    public const double RewardAmount = 100;

    private readonly HouseAds _sdk;
    private bool _loading;
    private bool _loaded;
    private bool _shown;
    private bool _destroyed;
    private HouseAdOverlay? _overlay;

    public HouseRewardedAd(HouseAds sdk, string adUnitId)
    {
        this._sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed || _loading || _loaded || _shown)
        {
            return;
        }

        _loading = true;
        _sdk.After(_sdk.LoadSeconds, () =>
        {
            _loading = false;
            if (_destroyed)
            {
                return;
            }

            if (_sdk.FailLoad)
            {
                RaiseFailedToLoad("No house video could be loaded (the fail-load test switch is on).");
                return;
            }

            _loaded = true;
            RaiseLoaded();
        });
    }

    public override bool IsLoaded() => _loaded && !_shown && !_destroyed;

    public override void Show()
    {
        if (_destroyed)
        {
            return;
        }

        string? problem = _shown ? "This video has already been shown."
            : !_loaded ? "The video has not loaded yet."
            : _sdk.OpenOverlay is not null ? "Another ad is on screen."
            : _sdk.FailShow ? "The house video could not be shown (the fail-show test switch is on)."
            : null;
        if (problem is not null)
        {
            _sdk.After(0f, () =>
            {
                if (!_destroyed)
                {
                    RaiseFailedToShow(problem);
                }
            });
            return;
        }

        _shown = true;
        _overlay = HouseAdOverlay.Open(_sdk, rewarded: true, _sdk.VideoSeconds, OnFinished, OnClosed);
        RaiseOpening();
    }

    private void OnFinished()
    {
        if (!_destroyed)
        {
            RaiseEarned(new Reward(RewardType, RewardAmount));
        }
    }

    private void OnClosed()
    {
        _overlay = null;
        if (!_destroyed)
        {
            RaiseClosed();
        }
    }

    public override void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        DropSubscribers();
        _overlay?.Close();
        _overlay = null;
    }
}

/// <summary>A house interstitial: a full-screen card of this game that the player closes.</summary>
internal sealed class HouseInterstitial : InterstitialAd
{
    private readonly HouseAds _sdk;
    private bool _loading;
    private bool _loaded;
    private bool _shown;
    private bool _destroyed;
    private HouseAdOverlay? _overlay;

    public HouseInterstitial(HouseAds sdk, string adUnitId)
    {
        this._sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed || _loading || _loaded || _shown)
        {
            return;
        }

        _loading = true;
        _sdk.After(_sdk.LoadSeconds, () =>
        {
            _loading = false;
            if (_destroyed)
            {
                return;
            }

            if (_sdk.FailLoad)
            {
                RaiseFailedToLoad("No house ad could be loaded (the fail-load test switch is on).");
                return;
            }

            _loaded = true;
            RaiseLoaded();
        });
    }

    public override bool IsLoaded() => _loaded && !_shown && !_destroyed;

    public override void Show()
    {
        if (!IsLoaded() || _sdk.OpenOverlay is not null)
        {
            return;
        }

        _shown = true;
        _overlay = HouseAdOverlay.Open(_sdk, rewarded: false, 0f, null, () =>
        {
            _overlay = null;
            if (!_destroyed)
            {
                RaiseClosed();
            }
        });
        RaiseOpening();
    }

    public override void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        _overlay?.Close();
        _overlay = null;
    }
}
