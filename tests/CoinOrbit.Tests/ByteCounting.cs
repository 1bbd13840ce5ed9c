using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests;

/// <summary>
/// For tests that count the bytes a thread allocates. The runtime grows its process-wide
/// type-cast cache by allocating a larger table on whichever thread fills it; with tests running
/// in parallel, another test's casts could land that growth in the middle of a measured frame.
/// The window takes the cache to its largest at start, and so does this, once per test run.
/// </summary>
internal static class ByteCounting
{
    private static readonly Lazy<int> Warmed = new(CastCacheWarmup.Run);

    public static void Prepare() => _ = Warmed.Value;
}
