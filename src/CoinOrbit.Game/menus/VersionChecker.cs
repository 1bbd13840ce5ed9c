using System.Collections;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;

namespace CoinOrbit.Menus;

/// <summary>
/// Reads the latest published version from the version file and shows a notice while it differs
/// from this build's. It only informs; the start-up version gate is elsewhere.
/// </summary>
public sealed class VersionChecker : Component
{
    /// <summary>Longest body taken from the version file; a version is a few characters.</summary>
    public const int MaxBodyLength = 64;

    public string URL = DeploymentSettings.Defaults.VersionFileUrl;
    public string CurVersion = "0.1";
    public string? latsetVersion;
    public GameObject? newVersionAvailable;

    /// <summary>Opened by the notice's control.</summary>
    public string storeUrl = DeploymentSettings.Defaults.StoreListingUrl;

    protected override void Awake()
    {
        var settings = World.DeploymentSettings();
        URL = settings.VersionFileUrl;
        storeUrl = settings.StoreListingUrl;
    }

    protected override void Start() => StartCoroutine(LoadTxtData(URL));

    public IEnumerator LoadTxtData(string url)
    {
        HttpResult? result = null;
        World.Platform.HttpGet(url, ReplyLimits.VersionPage, r => result = r);
        while (result is null)
        {
            yield return null;
        }

        var r = result.Value;
        // An error page is no version, whatever its body says.
        if (!r.Succeeded || r.StatusCode is < 200 or > 299)
        {
            if (string.Equals(url, DeploymentSettings.Defaults.VersionFileUrl, StringComparison.Ordinal))
            {
                // the shipped address stands in until a deployment sets its own: nothing is wrong
                Log.Info("error get page: no version file is set up (versionFileUrl in config.json)");
            }
            else
            {
                Log.Error("error get page");
            }
        }
        else
        {
            latsetVersion = r.Text.Length > MaxBodyLength ? r.Text[..MaxBodyLength] : r.Text;
        }

        VersionCheck();
    }

    public void VersionCheck()
    {
        // With no version ever read (offline) there is nothing to announce.
        bool differs = latsetVersion is not null && !string.Equals(CurVersion, latsetVersion, StringComparison.Ordinal);
        newVersionAvailable?.SetActive(differs);
        Log.Info("Current Version" + CurVersion + "Lastest Version" + latsetVersion);
    }

    public void OpenURL(string url) => World.Platform.OpenUrl(url);

    /// <summary>The notice's control: the store listing.</summary>
    public void OnClick_OpenStore() => OpenURL(storeUrl);
}
