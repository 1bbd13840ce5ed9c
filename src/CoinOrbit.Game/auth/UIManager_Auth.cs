using CoinOrbit.Engine.Core;

namespace CoinOrbit.Auth;

/// <summary>The login scene's UI hub: login view, error view, loading overlay, update popup.</summary>
public sealed class UIManager_Auth : Component
{
    /// <summary>Where the update popup sends the player for the new build.</summary>
    public static readonly string DefaultStoreListingUrl = new Platform.DeploymentSettings().StoreListingUrl;

    /// <summary>The hub of the login scene that is loaded; each new login scene replaces it.</summary>
    // One per thread: each world runs on its own thread, so parallel tests keep their scenes apart.
    [ThreadStatic]
    public static UIManager_Auth? Instance;

    public LoginView? LoginView;
    public GameObject? ErrorNetworkView;
    public ErrorView? ErrorView;
    public GameObject? LoadingView;
    public GameObject? Popup_Update;

    /// <summary>The game's store listing, opened by the update popup's button (a setting).</summary>
    public string storeListingUrl = DefaultStoreListingUrl;

    /// <summary>Hides the loading overlay and shows the login view.</summary>
    public void Enable_LoginView()
    {
        LoadingView?.SetActive(false);
        LoginView?.gameObject.SetActive(true);
    }

    /// <summary>Opens the game's store listing, for the new version.</summary>
    public void onClick_UpdateGame() => World.Platform.OpenUrl(storeListingUrl);

    public void ShowPopup()
    {
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
