namespace CoinOrbit.Data;

/// <summary>
/// The settings a fresh database starts with ("GameVersion" = <see cref="GameVersion"/> and
/// "GameSettings" from the seed file shipped inside this assembly).
/// </summary>
public static class GameSettingsSeed
{
    public const string GameVersion = FirebaseDatabaseManager.CurrentGameVersion;

    private const string ResourceName = "CoinOrbit.Data.seed.GameSettings.json";

    private static readonly Lazy<string> Text = new(Load);

    /// <summary>The seed's "GameSettings" object as JSON.</summary>
    public static string Json => Text.Value;

    private static string Load()
    {
        using var stream = typeof(GameSettingsSeed).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The seed resource {ResourceName} is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
