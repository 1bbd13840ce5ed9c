using CoinOrbit.Platform;
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Data;

/// <summary>Automatic sign-in at start-up, sign-out and quitting.</summary>
public sealed partial class FirebaseDatabaseManager
{
    /// <summary>
    /// The last step of the start-up chain: signs in the way the player did last time, or shows
    /// reports that a login is needed when there is nothing stored to sign in with.
    /// </summary>
    public void CheckForAutoLogin()
    {
        var prefs = World.Preferences;
        var auth = World.Singles.Find<IAutoSignIn>();
        if (prefs.HasKey(LoginTypeKey))
        {
            switch (prefs.GetInt(LoginTypeKey))
            {
                case (int)LoginType.Google when auth is not null:
                    auth.OnGoogleSignInSilently();
                    return;
                case (int)LoginType.Email when auth is not null:
                    var email = prefs.GetString(EmailKey);
                    var password = GetStoredPassword();
                    Log.Info("Auto Login --> Email:" + email);
                    auth.Email_SignIn(email, password);
                    return;
                case (int)LoginType.Google or (int)LoginType.Email:
                    Log.Error("No authentication manager to sign in with.");
                    break;
                default:
                    prefs.DeleteKey(LoginTypeKey);
                    break;
            }
        }

        World.SessionReports().ReportLoginNeeded();
    }

    /// <summary>Forgets the automatic sign-in and goes back to the login scene; the managers stay.</summary>
    public void SignOut()
    {
        if (loginType == LoginType.Google)
        {
            World.GoogleSignIn()?.SignOut();
        }

        World.Preferences.DeleteKey(LoginTypeKey);
        World.Scenes.LoadScene(Scenes.SceneIds.Login);
    }

    public void OnClick_Quit() => World.Quit();
}
