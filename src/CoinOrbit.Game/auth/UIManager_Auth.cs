using CoinOrbit.Engine.Core;

namespace CoinOrbit.Auth;

/// <summary>The login scene's UI hub: login view, error view, loading overlay, update popup.</summary>
public sealed class UIManager_Auth : Component
{
    /// <summary>Where the update popup sends the player for the new build.</summary>
    public static readonly string DefaultStoreListingUrl = new Platform.DeploymentSettings().StoreListingUrl;

    /// <summary>The login scene hub of the world whose code is running; components keep their own.</summary>
    public static UIManager_Auth? Instance => World.Current?.Singles.Find<UIManager_Auth>();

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

    // each new login scene's hub replaces the one before
    protected override void Awake() => World.Singles.Replace(this);

    protected override void OnDestroy() => World.Singles.Release(this);
}
