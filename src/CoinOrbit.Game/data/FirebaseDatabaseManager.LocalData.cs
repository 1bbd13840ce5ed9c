namespace CoinOrbit.Data;

/// <summary>Device-local data: the switches record, the login record and its password.</summary>
public sealed partial class FirebaseDatabaseManager
{
    /// <summary>Loads <see cref="lgd"/> from "LocalData", storing the current switches when there are none.</summary>
    public void CheckLocalData()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(LocalDataKey))
        {
            UpdateLocalData();
            return;
        }

        if (RecordJson.TryDeserialize<LocalGameData>(prefs.GetString(LocalDataKey), out var stored, out var error))
        {
            lgd = stored;
            return;
        }

        // An unreadable value would fail the same way at every start: replace it with the defaults.
        Log.Error("The stored local data could not be read, the defaults are used: " + error);
        lgd = new LocalGameData();
        UpdateLocalData();
    }

    public void UpdateLocalData() => World.Preferences.SetString(LocalDataKey, RecordJson.Serialize(lgd));

    /// <summary>
    /// Remembers how the player signed in, for the automatic sign-in of the next start. The
    /// e-mail and password are kept only for an e-mail sign-in; the password goes to the
    /// protected credential storage.
    /// </summary>
    public void SaveLoginType(LoginType LType, string? email, string? pass)
    {
        loginType = LType;
        World.Preferences.SetInt(LoginTypeKey, (int)LType);
        if (LType != LoginType.Email)
        {
            return;
        }

        World.Preferences.SetString(EmailKey, email ?? string.Empty);
        World.Credentials.Set(PasswordKey, pass ?? string.Empty);
        World.Preferences.DeleteKey(PasswordKey);
        Records.SignInEmail = email;
        Records.SignInName = null;
    }

    /// <summary>
    /// The stored password of the last e-mail sign-in; "" when there is none. A password that
    /// earlier builds left in the plain preferences is used and moved to the protected storage.
    /// </summary>
    public string GetStoredPassword()
    {
        MovePlainPassword();
        return World.Credentials.Get(PasswordKey) ?? string.Empty;
    }

    /// <summary>No plain-text password stays in the preferences: protected storage wins, else it takes the plain one.</summary>
    private void MovePlainPassword()
    {
        var prefs = World.Preferences;
        if (!prefs.HasKey(PasswordKey))
        {
            return;
        }

        if (!World.Credentials.Has(PasswordKey))
        {
            World.Credentials.Set(PasswordKey, prefs.GetString(PasswordKey));
        }

        prefs.DeleteKey(PasswordKey);
    }
}
