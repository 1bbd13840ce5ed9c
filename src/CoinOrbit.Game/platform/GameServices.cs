using CoinOrbit.Engine.Core;
using CoinOrbit.Platform.Ads;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Platform.Database;
using CoinOrbit.Platform.Purchasing;

namespace CoinOrbit.Platform;

/// <summary>
/// The hosted services the game reaches, carried by the world that runs the scene: the
/// composition root (or a test) sets them in <see cref="World.Services"/> before the first scene loads.
/// </summary>
public static class GameServices
{
    /// <summary>The realtime database; null when none is configured.</summary>
    public static IRealtimeDatabase? Database(this World world) => world.Services.Get<IRealtimeDatabase>();

    /// <summary>The default authentication service; null when none is configured.</summary>
    public static IAuthService? Auth(this World world) => world.Services.Get<IAuthService>();

    /// <summary>The Google sign-in plugin's default instance; null when none is configured.</summary>
    public static IGoogleSignIn? GoogleSignIn(this World world) => world.Services.Get<IGoogleSignIn>();

    /// <summary>The deployment's settings (store listing, OAuth client id, …); the defaults when none were read.</summary>
    public static DeploymentSettings DeploymentSettings(this World world) =>
        world.Services.Get<DeploymentSettings>() ?? Platform.DeploymentSettings.Defaults;

    /// <summary>The ads SDK; null when none is configured.</summary>
    public static IMobileAds? Ads(this World world) => world.Services.Get<IMobileAds>();

    /// <summary>The in-app purchasing service; null when none is configured.</summary>
    public static IPurchasing? Purchasing(this World world) => world.Services.Get<IPurchasing>();

    /// <summary>Where the database says it keeps writes on this device: set apart, or the database itself; null when neither says.</summary>
    public static IUnsavedWriteReports? UnsavedWriteReports(this World world) =>
        world.Services.Get<IUnsavedWriteReports>() ?? world.Database() as IUnsavedWriteReports;

    /// <summary>The world's start-up and sign-in reports, made at the first asking.</summary>
    public static SessionReports SessionReports(this World world) => Kept<SessionReports>(world);

    /// <summary>The world's withdrawal reports, made at the first asking.</summary>
    public static WithdrawalReports WithdrawalReports(this World world) => Kept<WithdrawalReports>(world);

    private static T Kept<T>(World world) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<T>() is { } kept)
        {
            return kept;
        }

        var made = new T();
        world.Services.Set(made);
        return made;
    }
}
