using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Scenes.GameScene;

namespace CoinOrbit.Services.Embedded.Ads;

/// <summary>
/// The ads SDK of the default backend: house ads of this game, drawn in the game's own window on
/// their own canvases. Nothing is fetched and nothing is tracked. Loading takes a moment, so a
/// video asked for too early really is not there yet; each ad shows once. Time runs in real
/// seconds. Main thread only.
/// </summary>
public sealed class HouseAds : IMobileAds
{
    /// <summary>The one adapter initialisation reports.</summary>
    public const string AdapterName = "CoinOrbit.HouseAds";

    /// <summary>Canvas units per SDK size unit: a 320×50 banner is 720×112 on the 1080-wide canvas.</summary>
    public const float UnitsPerSizeUnit = 2.25f;

    private readonly World _world;
    private readonly DeploymentSettings _settings;
    private HouseAdsClock? _clock;
    private bool _initialised;
    private bool _initialising;
    private List<Action<InitializationStatus>> _waiting = new(4);
    private List<Action<InitializationStatus>> _answering = new(4);
    private InitializationStatus? _status;

    // What a scene's ad controller asks for once the SDK has started, made when it starts: the
    // answer, and the loads a moment later, then make nothing new on the main thread.
    private HouseBanner? _spareBanner;
    private HouseRewardedAd? _spareVideo;

    public HouseAds(World world, DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        this._world = world;
        this._settings = settings;
    }

    /// <summary>Seconds initialisation takes.</summary>
    public float InitSeconds { get; init; } = 0.4f;

    /// <summary>Seconds an ad takes to load.</summary>
    public float LoadSeconds { get; init; } = 1.0f;

    public float VideoSeconds => Math.Max(1f, _settings.HouseAdVideoSeconds);

    /// <summary>Seconds a watched video stays on screen after its reward before it closes by itself.</summary>
    public float EndCardSeconds { get; init; } = 1.2f;

    public bool FailLoad => _settings.HouseAdFailLoad;

    public bool FailShow => _settings.HouseAdFailShow;

    /// <summary>Sorting order of the banner's canvas: over the HUD, under the game's screens.</summary>
    public int BannerSortingOrder { get; init; } = GameLayers.Banner;

    /// <summary>Sorting order of full-screen ads: over the whole game scene.</summary>
    public int FullScreenSortingOrder { get; init; } = GameLayers.Video;

    internal World World => _world;

    /// <summary>The full-screen ad now on screen, if any.</summary>
    public HouseAdOverlay? OpenOverlay { get; internal set; }

    /// <summary>Banners that exist now (made and not destroyed).</summary>
    public int LiveBanners { get; internal set; }

    public void Initialize(Action<InitializationStatus> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _waiting.Add(done);
        PrepareSpares();
        if (_initialising)
        {
            return;
        }

        // The SDK starts once per process; a later caller hears the same answer a frame later.
        _initialising = true;
        var status = _status ??= new InitializationStatus([new(AdapterName, new AdapterStatus(AdapterState.Ready, "House ads of this game", 0))]);
        After(_initialised ? 0f : InitSeconds, () =>
        {
            _initialised = true;
            _initialising = false;
            // the callers are answered from the other list, so one that starts the SDK again waits for the next answer
            var callers = _waiting;
            _waiting = _answering;
            _answering = callers;
            try
            {
                foreach (var caller in callers)
                {
                    caller(status);
                }
            }
            finally
            {
                callers.Clear();
            }
        });
    }

    /// <summary>The banner standard in size and place, and a video, made ahead (the banner's strip built, hidden) unless they are still waiting.</summary>
    private void PrepareSpares()
    {
        if (_spareBanner is null || _spareBanner.IsDestroyed)
        {
            _spareBanner = HouseBanner.MadeAhead(this, AdSize.Banner, AdPosition.Top);
        }

        _spareVideo ??= new HouseRewardedAd(this);
        GC.KeepAlive(EventArgs.Empty); // what the load's event carries is made the first time it is asked for: now, not at the load
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        if (_spareBanner is { IsDestroyed: false } spare && spare.Fits(size, position))
        {
            _spareBanner = null;
            spare.HandOut(adUnitId);
            return spare;
        }

        return new HouseBanner(this, adUnitId, size, position);
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId);

    public RewardedAd CreateRewardedAd(string adUnitId)
    {
        var video = _spareVideo ?? new HouseRewardedAd(this);
        _spareVideo = null;
        video.HandOut(adUnitId);
        return video;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after so many real seconds (at the earliest the next frame).</summary>
    internal void After(float seconds, Action action)
    {
        if (_clock is null || _clock.IsDestroyed)
        {
            var host = _world.CreateObject("HouseAdsClock");
            _world.DontDestroyOnLoad(host);
            _clock = host.AddComponent<HouseAdsClock>();
        }

        _clock.Schedule(seconds, action);
    }
}

/// <summary>The house ads' timer: runs what is due each frame, in real time.</summary>
public sealed class HouseAdsClock : Component
{
    // room for what a scene schedules at once (its start, loads, a video's end)
    private readonly List<(double at, long frame, Action action)> _due = new(16);

    internal void Schedule(float seconds, Action action) => _due.Add((Time.unscaledTime + seconds, Time.frameCount, action));

    protected override void Update()
    {
        double now = Time.unscaledTime;
        for (int i = 0; i < _due.Count; i++)
        {
            if (_due[i].at > now || _due[i].frame == Time.frameCount)
            {
                continue;
            }

            var action = _due[i].action;
            _due.RemoveAt(i);
            i--;
            action();
        }
    }
}
