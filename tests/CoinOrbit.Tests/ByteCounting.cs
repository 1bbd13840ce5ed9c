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
    /// <summary>The collection of tests that count a whole scene's bytes: they run alone, after the others.</summary>
    public const string Alone = "Byte counting, alone";

    private static readonly Lazy<int> Warmed = new(CastCacheWarmup.Run);

    public static void Prepare() => _ = Warmed.Value;
}

/// <summary>
/// Runs its tests one at a time with nothing else running: the runtime keeps caches for the whole
/// process and grows them on whichever thread finds them full, and tests running beside a
/// scene-wide count could land such a growth in one of its frames now and then.
/// </summary>
[CollectionDefinition(ByteCounting.Alone, DisableParallelization = true)]
public sealed class ByteCountingCollection;
