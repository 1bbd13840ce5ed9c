namespace CoinOrbit.Engine.Services;

/// <summary>The protected storage for credential keys that this system offers.</summary>
public static class KeyVaults
{
    /// <summary>Windows' data protection for the current user on Windows; the desktop's Secret Service elsewhere.</summary>
    public static IKeyVault ForThisSystem() => OperatingSystem.IsWindows() ? new DpapiKeyVault() : new SecretServiceKeyVault();
}
