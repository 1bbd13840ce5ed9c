using System.Reflection;

namespace CoinOrbit.Platform;

/// <summary>
/// The game's version as the build stamps it (one number for every project). Not the version
/// text of the update check, which the stored "GameVersion" value is compared with.
/// </summary>
public static class ProductVersion
{
    public static string Text { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
