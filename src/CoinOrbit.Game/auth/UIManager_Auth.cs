using CoinOrbit.Engine.Core;

namespace CoinOrbit.Auth;

/// <summary>The login scene's UI hub: login view, error view, loading overlay, update popup.</summary>
public sealed class UIManager_Auth : Component
{
    /// <summary>The hub of the login scene that is loaded; each new login scene replaces it.</summary>
    public static UIManager_Auth? Instance;

    public LoginView? LoginView;
    public GameObject? ErrorNetworkView;
    public ErrorView? ErrorView;
    public GameObject? LoadingView;
    public GameObject? Popup_Update;

    /// <summary>Hides the loading overlay and shows the login view.</summary>
    public void Enable_LoginView()
    {
        LoadingView?.SetActive(false);
        LoginView?.gameObject.SetActive(true);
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
