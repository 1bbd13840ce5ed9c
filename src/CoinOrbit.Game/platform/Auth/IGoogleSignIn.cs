namespace CoinOrbit.Platform.Auth;

/// <summary>
/// The Google account sign-in plugin. Both sign-ins return a task that ends cancelled, failed
/// (a <see cref="GoogleSignInException"/> with a status code and a message) or succeeded with
/// the account. Tasks may complete on any thread.
/// </summary>
public interface IGoogleSignIn
{
    /// <summary>The configuration installed before a sign-in; null until one is.</summary>
    GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>Asks the player to choose an account.</summary>
    Task<GoogleSignInUser> SignIn();

    /// <summary>Signs the last account in without a prompt; fails when there is none.</summary>
    Task<GoogleSignInUser> SignInSilently();

    /// <summary>Forgets which account is signed in.</summary>
    void SignOut();

    /// <summary>Signs out and removes the account's grant from this device.</summary>
    void Disconnect();
}

/// <summary>The plugin's configuration record.</summary>
public sealed class GoogleSignInConfiguration
{
    public string? WebClientId { get; set; }

    public bool RequestIdToken { get; set; }

    public bool RequestEmail { get; set; }

    public bool RequestProfile { get; set; }

    public bool RequestAuthCode { get; set; }

    public bool UseGameSignIn { get; set; }

    public bool ForceTokenRefresh { get; set; }
}

/// <summary>A signed-in Google account.</summary>
public sealed record GoogleSignInUser(string UserId, string? IdToken, string? Email, string? DisplayName, string? GivenName, string? FamilyName);

/// <summary>The plugin's status codes; success codes are at most 0.</summary>
public enum GoogleSignInStatusCode
{
    SuccessCached = -1,
    Success = 0,
    ApiNotConnected = 1,
    Canceled = 2,
    Interrupted = 3,
    InvalidAccount = 4,
    Timeout = 5,
    DeveloperError = 6,
    InternalError = 7,
    NetworkError = 8,
    Error = 9,
}

/// <summary>A failed Google sign-in with the plugin's status.</summary>
public sealed class GoogleSignInException : Exception
{
    public GoogleSignInException()
        : this(GoogleSignInStatusCode.Error, "Google sign-in failed.")
    {
    }

    public GoogleSignInException(string message)
        : this(GoogleSignInStatusCode.Error, message)
    {
    }

    public GoogleSignInException(string message, Exception innerException)
        : base(message, innerException) => Status = GoogleSignInStatusCode.Error;

    public GoogleSignInException(GoogleSignInStatusCode status, string message)
        : base(message) => Status = status;

    /// <summary>The status; a native layer may pass a number outside the named ones.</summary>
    public GoogleSignInStatusCode Status { get; }

    /// <summary>The status's name, or its decimal number when it has none.</summary>
    public static string NameOf(GoogleSignInStatusCode status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
