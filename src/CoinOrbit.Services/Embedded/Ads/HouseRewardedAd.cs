using CoinOrbit.Platform.Ads;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>A house video: loads, shows once, reports earned when watched to the end, then closed.</summary>
internal sealed class HouseRewardedAd : RewardedAd
{
    /// <summary>What a watched house video reports; the game decides what it is worth.</summary>
    public const string RewardType = "Tickets";
    public const double RewardAmount = 100;

    private readonly HouseAds _sdk;
    private readonly HouseAdLife _life;
    private readonly Action _loaded;
    private readonly Action<string> _failedToLoad;

    /// <summary>A video made before the game asks for one (see <see cref="HandOut"/>), so asking and loading make nothing new.</summary>
    public HouseRewardedAd(HouseAds sdk)
    {
        _sdk = sdk;
        _life = new HouseAdLife(sdk, "video");
        _loaded = RaiseLoaded;
        _failedToLoad = RaiseFailedToLoad;
    }

    public string AdUnitId { get; private set; } = "";

    /// <summary>Given to the game for an ad unit.</summary>
    public void HandOut(string adUnitId) => AdUnitId = adUnitId;

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _life.Load(_loaded, _failedToLoad);
    }

    public override bool IsLoaded() => _life.IsLoaded;

    public override void Show()
    {
        if (_life.Destroyed)
        {
            return;
        }

        string? problem = _life.Shown ? "This video has already been shown."
            : !_life.Loaded ? "The video has not loaded yet."
            : _sdk.OpenOverlay is not null ? "Another ad is on screen."
            : _sdk.FailShow ? "The house video could not be shown (the fail-show test switch is on)."
            : null;
        if (problem is not null)
        {
            _sdk.After(0f, () =>
            {
                if (!_life.Destroyed)
                {
                    RaiseFailedToShow(problem);
                }
            });
            return;
        }

        _life.MarkShown(HouseAdOverlay.Open(_sdk, rewarded: true, _sdk.VideoSeconds, OnFinished, OnClosed));
        RaiseOpening();
    }

    private void OnFinished()
    {
        if (!_life.Destroyed)
        {
            RaiseEarned(new Reward(RewardType, RewardAmount));
        }
    }

    private void OnClosed()
    {
        _life.Overlay = null;
        if (!_life.Destroyed)
        {
            RaiseClosed();
        }
    }

    public override void Destroy()
    {
        if (_life.Destroy())
        {
            DropSubscribers();
        }
    }
}

/// <summary>A house interstitial: a full-screen card of this game that the player closes.</summary>
internal sealed class HouseInterstitial : InterstitialAd
{
    private readonly HouseAds _sdk;
    private readonly HouseAdLife _life;

    public HouseInterstitial(HouseAds sdk, string adUnitId)
    {
        _sdk = sdk;
        _life = new HouseAdLife(sdk, "ad");
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public override void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _life.Load(RaiseLoaded, RaiseFailedToLoad);
    }

    public override bool IsLoaded() => _life.IsLoaded;

    public override void Show()
    {
        if (!IsLoaded() || _sdk.OpenOverlay is not null)
        {
            return;
        }

        _life.MarkShown(HouseAdOverlay.Open(_sdk, rewarded: false, 0f, null, () =>
        {
            _life.Overlay = null;
            if (!_life.Destroyed)
            {
                RaiseClosed();
            }
        }));
        RaiseOpening();
    }

    public override void Destroy() => _life.Destroy();
}

/// <summary>
/// What a house ad goes through, whatever it shows: one load at a time after the SDK's load
/// delay (or the fail-load switch), shown at most once, and nothing raised after it is destroyed.
/// </summary>
internal sealed class HouseAdLife
{
    private readonly HouseAds _sdk;
    private readonly string _what;

    public HouseAdLife(HouseAds sdk, string what)
    {
        _sdk = sdk;
        _what = what;
        _loadDue = LoadDue;
    }

    public bool Loaded { get; private set; }
    public bool Shown { get; private set; }
    public bool Destroyed { get; private set; }
    public HouseAdOverlay? Overlay { get; set; }

    private bool _loading;
    private Action? _loaded;
    private Action<string>? _failed;
    private readonly Action _loadDue;

    public bool IsLoaded => Loaded && !Shown && !Destroyed;

    public void Load(Action loaded, Action<string> failed)
    {
        if (Destroyed || _loading || Loaded || Shown)
        {
            return;
        }

        _loading = true;
        _loaded = loaded;
        _failed = failed;
        _sdk.After(_sdk.LoadSeconds, _loadDue);
    }

    private void LoadDue()
    {
        _loading = false;
        if (Destroyed)
        {
            return;
        }

        if (_sdk.FailLoad)
        {
            _failed!($"No house {_what} could be loaded (the fail-load test switch is on).");
            return;
        }

        Loaded = true;
        _loaded!();
    }

    public void MarkShown(HouseAdOverlay overlay)
    {
        Shown = true;
        Overlay = overlay;
    }

    /// <summary>Ends the ad: its overlay closes; returns false when it had already ended.</summary>
    public bool Destroy()
    {
        if (Destroyed)
        {
            return false;
        }

        Destroyed = true;
        Overlay?.Close();
        Overlay = null;
        return true;
    }
}
