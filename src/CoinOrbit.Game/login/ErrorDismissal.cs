using CoinOrbit.Data;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Login;

/// <summary>
/// Closes the error view. A failed automatic sign-in leaves no login view behind the error: once
/// the settings are in, closing the error leads to it, so the player can sign in by hand.
/// </summary>
public sealed class ErrorDismissal : Component
{
    private Needed<UIManager_Auth> _hub;

    public void Close()
    {
        gameObject.SetActive(false);
        var hub = _hub.Of(this);
        if (hub is not null && World.Singles.Find<FirebaseDatabaseManager>()?.gameSettings is not null
            && hub.LoginView is { } login && !login.gameObject.activeSelf
            && hub.LoadingView is not { activeSelf: true } && hub.Popup_Update is not { activeSelf: true })
        {
            hub.Enable_LoginView();
        }
    }
}
