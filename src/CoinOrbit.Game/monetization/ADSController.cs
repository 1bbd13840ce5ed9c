using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Game;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Ads;

namespace CoinOrbit.Monetization;

/// <summary>
/// Drives the ads SDK in the game scene: a banner at the top and a preloaded rewarded video;
/// every video watched to the end credits 100 tickets and starts the ticket animation.
/// </summary>
public sealed class ADSController : Component, IRewardedVideoOffer
{
    /// <summary>Tickets one watched video credits, whatever the ad unit reports.</summary>
    public const int RewardTickets = 100;

    public InterstitialAd? interstitialAd;
    public BannerView? bannerView;
    private RewardedAd? _rewardedAd;

    /// <summary>The ad controller of the world whose code is running; components keep their own.</summary>
    public static ADSController? Instance => World.Current?.Singles.Find<ADSController>();

    private bool _interstitialLoaded;
    private bool _rewardedLoaded;

    // The video now on screen; it may outlive this controller and still earn its reward.
    private RewardedAd? _showing;

    /// <summary>Whether a rewarded video is loaded and can show now.</summary>
    public bool IsRewardedVideoLoaded => _rewardedAd is not null && _rewardedLoaded && _rewardedAd.IsLoaded();

    /// <summary>Height the banner takes at the top of the screen, canvas units; 0 without one.</summary>
    public float BannerHeight => bannerView is { IsShowing: true } banner ? banner.ScreenHeight : 0f;

    private IMobileAds? Ads => World.Ads();

    // Made with the controller, so the SDK's answer and the requests it leads to make nothing new.
    private readonly AdRequest _request = new();
    private EventHandler<EventArgs>? _onLoaded;
    private EventHandler<AdErrorEventArgs>? _onFailedToLoad;
    private EventHandler<EventArgs>? _onOpening;
    private EventHandler<AdErrorEventArgs>? _onFailedToShow;
    private EventHandler<Reward>? _onEarned;
    private EventHandler<EventArgs>? _onClosed;
    private char[] _line = new char[96];

    // the scene's game controller, where one is loaded; the ad units fall back to the defaults
    private GameManager? Game => World.Singles.Find<GameManager>();

    protected override void Awake()
    {
        World.Singles.Replace(this);
        World.Singles.Replace<IRewardedVideoOffer>(this);
        _onLoaded = HandleRewardedAdLoaded;
        _onFailedToLoad = HandleRewardedAdFailedToLoad;
        _onOpening = HandleRewardedAdOpening;
        _onFailedToShow = HandleRewardedAdFailedToShow;
        _onEarned = HandleUserEarnedReward;
        _onClosed = HandleRewardedAdClosed;
    }

    protected override void Start()
    {
        if (Ads is not { } ads)
        {
            Log.Error("No ads SDK is configured: no banner and no rewarded video in this scene.");
            return;
        }

        ads.Initialize(OnSdkInitialized);
    }

    protected override void OnDestroy()
    {
        // The banner belongs to this scene; left behind, every reload would add one.
        DestroyBanner();
        interstitialAd?.Destroy();
        interstitialAd = null;
        if (_rewardedAd is not null && !ReferenceEquals(_rewardedAd, _showing))
        {
            _rewardedAd.Destroy();
        }

        _rewardedAd = null;
        World.Singles.Release(this);
        World.Singles.Release<IRewardedVideoOffer>(this);
    }

    private void OnSdkInitialized(InitializationStatus status)
    {
        // The scene may have gone while the SDK started: a banner made now would outlive it.
        if (IsDestroyed)
        {
            return;
        }

        var adapters = status.getAdapterStatusMap();
        for (int i = 0; i < adapters.Count; i++)
        {
            var (adapter, state) = adapters[i];
            if (state.InitializationState == AdapterState.NotReady)
            {
                LogAdapter(adapter, " not ready.");
            }
            else if (state.InitializationState == AdapterState.Ready)
            {
                LogAdapter(adapter, " is initialized.");
            }
        }

        RequestBanner();
        RequestRewardBasedVideo();
    }

    /// <summary>"Adapter: NAME" and the rest, written in a kept buffer.</summary>
    private void LogAdapter(string adapter, string rest)
    {
        int written;
        while (!_line.AsSpan().TryWrite(CultureInfo.InvariantCulture, $"Adapter: {adapter}{rest}", out written))
        {
            _line = new char[_line.Length * 2];
        }

        Log.Info(_line.AsSpan(0, written));
    }

    /// <summary>A default request: it carries nothing, so every load shares one.</summary>
    public AdRequest CreateAdRequest() => _request;

    // ---- banner -----------------------------------------------------------------------------

    public void RequestBanner()
    {
        if (IsDestroyed || Ads is not { } ads)
        {
            return;
        }

        DestroyBanner();
        bannerView = ads.CreateBanner(Game is { } gm ? gm.admobBannerID : DeploymentSettings.Defaults.AdmobBannerId, AdSize.Banner,
            AdPosition.Top);
        bannerView.LoadAd(CreateAdRequest());
    }

    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void HideBanner() => bannerView?.Hide();

    public void ShowBanner() => bannerView?.Show();

    // ---- interstitial -----------------------------------------------------------------------

    public void RequestInterstitial()
    {
        if (interstitialAd is not null && _interstitialLoaded && interstitialAd.IsLoaded())
        {
            return;
        }

        if (IsDestroyed || Ads is not { } ads)
        {
            return;
        }

        interstitialAd?.Destroy();
        _interstitialLoaded = false;
        var ad = ads.CreateInterstitial(Game is { } gm ? gm.admobInterID : DeploymentSettings.Defaults.AdmobInterId);
        ad.OnAdLoaded += (_, _) => _interstitialLoaded = ReferenceEquals(ad, interstitialAd);
        interstitialAd = ad;
        ad.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded())
        {
            _interstitialLoaded = false;
            interstitialAd.Show();
        }
        else
        {
            RequestInterstitial();
        }
    }

    public void DestroyInterstitial()
    {
    }

    // ---- rewarded video ----------------------------------------------------------------------

    public void RequestRewardBasedVideo()
    {
        if (IsDestroyed || Ads is not { } ads)
        {
            return;
        }

        // Only one video loads at a time; the one it replaces is finished with (a video on
        // screen is left to end by itself).
        if (_rewardedAd is not null && !ReferenceEquals(_rewardedAd, _showing))
        {
            _rewardedAd.Destroy();
        }

        _rewardedLoaded = false;
        var ad = ads.CreateRewardedAd(Game is { } gm ? gm.admobRewardID : DeploymentSettings.Defaults.AdmobRewardId);
        _rewardedAd = ad;
        ad.OnAdLoaded += _onLoaded;
        ad.OnAdFailedToLoad += _onFailedToLoad;
        ad.OnAdOpening += _onOpening;
        ad.OnAdFailedToShow += _onFailedToShow;
        ad.OnUserEarnedReward += _onEarned;
        ad.OnAdClosed += _onClosed;
        ad.LoadAd(CreateAdRequest());
    }

    public void ShowRewardBasedVideo()
    {
        if (_rewardedAd is not null && _rewardedAd.IsLoaded())
        {
            _rewardedLoaded = false;
            _rewardedAd.Show();
        }
        else
        {
            RequestRewardBasedVideo();
        }
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        if (ReferenceEquals(sender, _rewardedAd))
        {
            _rewardedLoaded = true;
        }

        Log.Info("HandleRewardedAdLoaded event received");
    }

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
    {
    }

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        _showing = sender as RewardedAd;
        Log.Info("HandleRewardedAdOpening event received");
    }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Info("HandleRewardedAdFailedToShow event received with message: " + args.Message);
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        if (ReferenceEquals(sender, _showing))
        {
            _showing = null;
        }

        Log.Info("HandleRewardedAdClosed event received");
        // a controller whose scene has gone makes no new video
        if (!IsDestroyed)
        {
            RequestRewardBasedVideo();
        }
        else if (sender is RewardedAd ad)
        {
            ad.Destroy();
        }
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.CurrentCulture) + " " + args.Type);
        var gm = Game;
        // The scene may have gone while the video played: the persistent manager's wallet still takes it.
        World.Singles.Find<FirebaseDatabaseManager>()?.CreditVideo(GameManager.TicketSymbol, RewardTickets);
        if (!IsDestroyed && gm is { IsDestroyed: false })
        {
            gm.spawnTicketAnimBool = true;
        }
    }
}
