namespace CoinOrbit.Platform.Auth;

/// <summary>
/// The hosted authentication service. Every call returns at once; its task ends cancelled,
/// failed (an <see cref="AuthException"/> carries the error code) or succeeded with the
/// signed-in user. Tasks may complete on any thread: callers move to the main thread themselves.
/// </summary>
public interface IAuthService
{
    /// <summary>The user of the last successful sign-in, until <see cref="SignOut"/>.</summary>
    AuthUser? CurrentUser { get; }

    Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password);

    Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password);

    Task<AuthUser> SignInWithCredentialAsync(Credential credential);

    void SignOut();
}

/// <summary>A signed-in user of the authentication service.</summary>
public sealed record AuthUser(string UserId, string? DisplayName, string? Email);

/// <summary>A sign-in credential of an identity provider.</summary>
public sealed class Credential
{
    public Credential(string provider, string? idToken, string? accessToken)
    {
        Provider = provider;
        IdToken = idToken;
        AccessToken = accessToken;
    }

    public string Provider { get; }

    public string? IdToken { get; }

    public string? AccessToken { get; }

    // Tokens are secrets: keep them out of any text made from a credential.
    public override string ToString() => "Credential(" + Provider + ")";
}

/// <summary>Makes credentials of the Google provider.</summary>
public static class GoogleAuthProvider
{
    public const string ProviderId = "google.com";

    public static Credential GetCredential(string? idToken, string? accessToken) => new(ProviderId, idToken, accessToken);
}
