using CoinOrbit.Engine.Core;
using CoinOrbit.Platform;

namespace CoinOrbit.Login;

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

    private Action? _onWaiting, _onLoginNeeded, _onUpdateNeeded;
    private Action<string, string>? _onFailed;

    // each new login scene's hub replaces the one before; it shows what the start-up chain and sign-in report
    protected override void Awake()
    {
        World.Singles.Replace(this);
        var reports = World.SessionReports();
        reports.Waiting += _onWaiting = () => WhileCurrent(() => LoadingView?.SetActive(true));
        reports.LoginNeeded += _onLoginNeeded = () => WhileCurrent(Enable_LoginView);
        reports.UpdateNeeded += _onUpdateNeeded = () => WhileCurrent(() =>
        {
            Popup_Update?.SetActive(true);
            LoadingView?.SetActive(false);
        });
        reports.Failed += _onFailed = (message, solution) => WhileCurrent(() => ErrorView?.ShowError(message, solution));
    }

    protected override void OnDestroy()
    {
        World.Singles.Release(this);
        var reports = World.SessionReports();
        reports.Waiting -= _onWaiting;
        reports.LoginNeeded -= _onLoginNeeded;
        reports.UpdateNeeded -= _onUpdateNeeded;
        reports.Failed -= _onFailed;
    }

    // an older hub still alive beside the current one stays as it is
    private void WhileCurrent(Action show)
    {
        if (World.Singles.Find<UIManager_Auth>() == this)
        {
            show();
        }
    }
}
