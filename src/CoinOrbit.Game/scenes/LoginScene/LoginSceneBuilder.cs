using CoinOrbit.Auth;
using CoinOrbit.Login;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Engine.UI;
using CoinOrbit.Platform;
using CoinOrbit.Scenes.Kit;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Scenes.LoginScene;

/// <summary>
/// Scene 0, the login scene: the two persistent managers, the title, the login view, and over
/// them the loading overlay, the error view, the network-error view and the update popup. Each
/// has its own builder in this folder; this one composes them and wires the hub.
/// </summary>
public static class LoginSceneBuilder
{
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = world.DeploymentSettings();
        world.CreateObject("Main Camera").AddComponent<Camera>().backgroundColor = Palette.Night;

        // Created first so they first run in this order: the database manager shows the
        // loading overlay, then the authentication manager starts the services.
        var database = world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        world.CreateObject("AuthManager").AddComponent<AuthManager>().googleWebClientId = settings.GoogleWebClientId;

        UiKit.FocusRing(world);
        var canvas = UiKit.Canvas(world, "Canvas");
        BackdropBuilder.Build(canvas);
        var login = LoginViewBuilder.Build(canvas);

        var overlays = UiKit.Canvas(world, "OverlayCanvas", 10);
        var loading = LoadingViewBuilder.Build(overlays, login.GetComponent<CanvasGroup>()!);
        var popups = UiKit.Canvas(world, "PopupCanvas", 20);
        var error = ErrorViewBuilder.Build(popups);
        var network = NetworkErrorViewBuilder.Build(popups);
        var hub = world.CreateObject("UIManager_Auth").AddComponent<UIManager_Auth>();
        hub.storeListingUrl = settings.StoreListingUrl;
        var update = UpdatePopupBuilder.Build(popups);
        update.Update.onClick.AddListener(hub.onClick_UpdateGame);
        update.Quit.onClick.AddListener(database.OnClick_Quit);

        hub.LoginView = login;
        hub.ErrorNetworkView = network;
        hub.ErrorView = error.View;
        hub.LoadingView = loading;
        hub.Popup_Update = update.Root;
    }
}
