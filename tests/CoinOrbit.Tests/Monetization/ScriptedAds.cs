/*
 * Replaces the ads SDK in tests by recording each banner and rewarded video it creates. Calls from
 * the game only count or set flags; the test then plays the SDK's part through Answer, for
 * initialization, and through FinishLoading, Open, Earn, FailToShow and Close on a video.
 */
using CoinOrbit.Platform.Ads;

namespace CoinOrbit.Tests.Monetization;

/// <summary>An ads SDK whose answers the test gives: it records what was made and raises events on request.</summary>
internal sealed class ScriptedAds : IMobileAds
{
    public List<Action<InitializationStatus>> Initializations { get; } = new();

    public List<ScriptedBanner> Banners { get; } = new();

    public List<ScriptedVideo> Videos { get; } = new();

    public void Initialize(Action<InitializationStatus> done) => Initializations.Add(done);

    /// <summary>
    /// Callbacks stay in the list, so a second Answer calls them again. The loop runs over a copy,
    /// so a callback may call Initialize without breaking it.
    /// </summary>
    public void Answer(params (string name, AdapterState state)[] adapters)
    {
        var status = new InitializationStatus(adapters.Select(a => new KeyValuePair<string, AdapterStatus>(a.name, new AdapterStatus(a.state, "", 0))).ToList());
        foreach (var done in Initializations.ToArray()) done(status);
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new ScriptedBanner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException();

    public RewardedAd CreateRewardedAd(string adUnitId)
    {
        var v = new ScriptedVideo(adUnitId);
        Videos.Add(v);
        return v;
    }
}

internal sealed class ScriptedBanner(string unit, AdSize size, AdPosition position) : BannerView
{
    public string Unit { get; } = unit;
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public int Loads { get; private set; }
    public bool Destroyed { get; private set; }
    public bool Hidden { get; private set; }

    public override void LoadAd(AdRequest request) => Loads++;
    public override void Show() => Hidden = false;
    public override void Hide() => Hidden = true;
    public override void Destroy() => Destroyed = true;
    /// <summary>
    /// One load is enough to show the banner, with no call to Show; after Destroy, neither Show nor
    /// another load brings it back.
    /// </summary>
    public override bool IsShowing => Loads > 0 && !Destroyed && !Hidden;
    public override float ScreenHeight => IsShowing ? 112 : 0;
}

internal sealed class ScriptedVideo(string unit) : RewardedAd
{
    public string Unit { get; } = unit;
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Loaded { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>
    /// A load request only counts; IsLoaded stays false until the test calls FinishLoading.
    /// </summary>
    public override void LoadAd(AdRequest request) => Loads++;
    public override bool IsLoaded() => Loaded && !Destroyed;
    public override void Show() => Shows++;
    public override void Destroy()
    {
        Destroyed = true;
        DropSubscribers();
    }

    public void FinishLoading()
    {
        Loaded = true;
        RaiseLoaded();
    }

    public void Open()
    {
        // Opening uses up the loaded video. The flag drops before the event, so a handler that
        // asks IsLoaded already gets false.
        Loaded = false;
        RaiseOpening();
    }

    public void Earn(string type, double amount) => RaiseEarned(new Reward(type, amount));
    public void FailToShow(string message) => RaiseFailedToShow(message);
    public void Close() => RaiseClosed();
}
