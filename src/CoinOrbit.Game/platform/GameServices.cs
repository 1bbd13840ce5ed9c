using CoinOrbit.Platform.Database;

namespace CoinOrbit.Platform;

/// <summary>
/// The hosted services the game reaches, set by the composition root before the login scene
/// loads (tests set their own). Main thread only.
/// </summary>
public static class GameServices
{
    /// <summary>The realtime database; null until the composition root sets it.</summary>
    public static IRealtimeDatabase? Database { get; set; }

    /// <summary>The deployment's settings (store listing, OAuth client id, …).</summary>
    public static DeploymentSettings Settings { get; set; } = new();
}
