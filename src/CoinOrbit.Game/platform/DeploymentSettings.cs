using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinOrbit.Platform;

/// <summary>
/// Values that belong to a deployment rather than to the code: read from config.json in the
/// data folder when it exists; every value missing there keeps its default (the values have
/// setters, not init: the build-time reader would otherwise clear every value the file leaves out).
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "config.json";

    /// <summary>The built-in values, used where no settings were read.</summary>
    public static DeploymentSettings Defaults { get; } = new();

    public string GoogleWebClientId { get; set; } = "coinorbit-desktop.local-google.coinorbit";
    public string StoreListingUrl { get; set; } = "https://store.coinorbit.example/coinorbit";
    public string VersionFileUrl { get; set; } = "https://store.coinorbit.example/coinorbit/version.txt";
    public string SupportEmail { get; set; } = "support@coinorbit.example";

    // ads and the store: the ad units (the SDK's published test units by default) and test switches
    public string AdmobBannerId { get; set; } = "ca-app-pub-3940256099942544/6300978111";
    public string AdmobInterId { get; set; } = "ca-app-pub-3940256099942544/1033173712";
    public string AdmobRewardId { get; set; } = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>How long a house video runs, seconds.</summary>
    public float HouseAdVideoSeconds { get; set; } = 10f;

    /// <summary>Test switch: every house ad fails to load.</summary>
    public bool HouseAdFailLoad { get; set; }

    /// <summary>Test switch: every house video fails to show.</summary>
    public bool HouseAdFailShow { get; set; }

    /// <summary>Test switch: the local store's Buy fails with this reason ("PaymentDeclined" or "Unknown"); empty for none.</summary>
    public string LocalStoreFailPurchase { get; set; } = "";

    /// <summary>Reads the file; a missing file gives the defaults, an unreadable one the defaults and an error text.</summary>
    public static DeploymentSettings Load(string path, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return new DeploymentSettings();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), DeploymentSettingsJson.Default.DeploymentSettings) ?? new DeploymentSettings();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"The settings file {path} could not be read ({e.Message}); using the defaults.";
            return new DeploymentSettings();
        }
    }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(DeploymentSettings))]
internal sealed partial class DeploymentSettingsJson : JsonSerializerContext;
