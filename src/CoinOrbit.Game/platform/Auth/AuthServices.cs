namespace CoinOrbit.Platform.Auth;

/// <summary>
/// The authentication services the game reaches, set by the composition root before the login
/// scene loads (tests set their own). Main thread only.
/// </summary>
public static class AuthServices
{
    /// <summary>The default authentication service; null until the composition root sets it.</summary>
    public static IAuthService? Auth { get; set; }

    /// <summary>The Google sign-in plugin's default instance; null until the composition root sets it.</summary>
    public static IGoogleSignIn? GoogleSignIn { get; set; }
}

/// <summary>A handle on the hosted-services application the clients belong to.</summary>
public sealed class HostedApp
{
    private HostedApp(string name) => Name = name;

    public static HostedApp DefaultInstance { get; } = new("default");

    public string Name { get; }
}
