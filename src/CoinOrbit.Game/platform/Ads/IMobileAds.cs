namespace CoinOrbit.Platform.Ads;

/// <summary>
/// The mobile ads SDK as the ad controller uses it. Every completion and ad event is raised on
/// the main thread.
/// </summary>
public interface IMobileAds
{
    /// <summary>Starts the SDK; <paramref name="done"/> hears each adapter's state a moment later.</summary>
    void Initialize(Action<InitializationStatus> done);

    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    InterstitialAd CreateInterstitial(string adUnitId);

    RewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>A default ad request: no keywords, extras or targeting.</summary>
public sealed class AdRequest
{
}

/// <summary>An ad size in the SDK's units.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static AdSize Banner { get; } = new(320, 50);
}

public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>What initialisation reports: each adapter's state, in the SDK's order.</summary>
public sealed class InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterStatus>> adapters)
{
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> getAdapterStatusMap() => adapters;
}

/// <summary>The reward a watched video earns, as the ad unit reports it.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}
