/*
 * Tests FirebaseAuthClient over HTTP against FakeFirebase: e-mail and Google sign-in, the error
 * codes, and the refreshing and storing of the session. Client builds a client over the server,
 * credential store, log and clock of the test, so a second call stands for a new run of the game
 * with the same saved data. Tests steer the server through its account and token tables, Inject
 * and Stop, and move the clock by hand. CodeOf turns a failed call into its error code, while the
 * ID token is reached through IDatabaseCredentials, which the client also implements.
 */
using System.Net;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// xUnit creates a new instance for each test, so accounts, tokens and saved sessions do not carry
/// over from one to the next.
/// </summary>
public sealed class AuthClientTests : IDisposable
{
    private readonly FakeFirebase _server = new();
    /// <summary>
    /// Belongs to the test and not to the client, so a saved session can outlive the client that
    /// wrote it.
    /// </summary>
    private readonly MemoryCredentialStore _store = new();
    private readonly ListLog _log = new();
    private readonly HttpClient _http = FirebaseHttp.CreateClient();
    /// <summary>
    /// Starts at the real time and is then moved by changing Now, so that a token can age without
    /// waiting.
    /// </summary>
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Both the sign-in and the token address point at the one fake server, which answers both
    /// kinds of call.
    /// </summary>
    private FirebaseSettings Settings(string apiKey = FakeFirebase.ApiKey) => new()
    {
        ApiKey = apiKey,
        DatabaseUrl = _server.DatabaseUrl,
        AuthUrl = _server.AuthUrl,
        TokenUrl = _server.AuthUrl,
        GoogleClientId = "client",
    };

    /// <summary>
    /// A new client on each call, sharing the store, log and clock. Tests that need the signed-in
    /// state must keep the instance they got.
    /// </summary>
    private FirebaseAuthClient Client(string apiKey = FakeFirebase.ApiKey) => new(Settings(apiKey), _http, _store, _log, _clock);

    private static async Task<int> CodeOf(Task task)
    {
        // ThrowsAsync wants exactly AuthException, so a call that succeeds, fails in another way
        // or takes over 20 seconds fails the test.
        var e = await Assert.ThrowsAsync<AuthException>(() => task.WaitAsync(TimeSpan.FromSeconds(20)));
        return e.ErrorCode;
    }

    [Fact]
    public async Task Sign_up_then_sign_in_gives_the_same_user_and_keeps_the_refresh_token_protected()
    {
        var auth = Client();
        var created = await auth.CreateUserWithEmailAndPasswordAsync("ann@example.com", "secret1");
        Assert.StartsWith("uid-", created.UserId, StringComparison.Ordinal);
        Assert.Null(created.DisplayName);
        Assert.Equal("ann@example.com", created.Email);

        auth.SignOut();
        // Signing out must clear both places: the user in memory and the saved session. If the
        // saved one stayed, the next run would be signed in again.
        Assert.Null(auth.CurrentUser);
        Assert.False(_store.Has(FirebaseAuthClient.SessionKey));

        var signedIn = await auth.SignInWithEmailAndPasswordAsync("ann@example.com", "secret1");
        Assert.Equal(created.UserId, signedIn.UserId);
        Assert.Equal(signedIn, auth.CurrentUser);
        var saved = _store.Get(FirebaseAuthClient.SessionKey)!;
        // Looks for the server's refresh token inside the saved text. Single fails if none is
        // there or if more than one is, such as one left from the sign-up.
        var refresh = _server.RefreshTokens.Single(t => saved.Contains(t.Key, StringComparison.Ordinal)).Key;
        // Neither the refresh token nor the password may turn up in any log line.
        Assert.DoesNotContain(_log.Lines, l => l.Contains(refresh, StringComparison.Ordinal) || l.Contains("secret1", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.IdTokens.Keys, saved.Contains); // the ID token stays in memory
    }

    /// <summary>
    /// The first argument switches enumeration protection on. With it, an unknown address and a
    /// wrong password must both give WrongPassword; without it, the unknown address gives
    /// UserNotFound.
    /// </summary>
    [Theory]
    [InlineData(false, "nobody@example.com", "secret1", AuthError.UserNotFound)]
    [InlineData(false, "ann@example.com", "wrong-1", AuthError.WrongPassword)]
    [InlineData(true, "nobody@example.com", "secret1", AuthError.WrongPassword)]
    [InlineData(true, "ann@example.com", "wrong-1", AuthError.WrongPassword)]
    [InlineData(false, "bad-address", "secret1", AuthError.InvalidEmail)]
    [InlineData(false, "", "secret1", AuthError.MissingEmail)]
    [InlineData(false, "ann@example.com", "", AuthError.MissingPassword)]
    public async Task Sign_in_failures_carry_the_services_codes(bool protection, string email, string password, AuthError expected)
    {
        // Ann exists in every case, so the cases differ only in the input and in the protection
        // switch.
        _server.Accounts["ann@example.com"] = ("uid-ann", "secret1");
        _server.EnumerationProtection = protection;
        Assert.Equal((int)expected, await CodeOf(Client().SignInWithEmailAndPasswordAsync(email, password)));
    }

    [Theory]
    [InlineData("taken@example.com", "secret1", AuthError.EmailAlreadyInUse)]
    [InlineData("bad-address", "secret1", AuthError.InvalidEmail)]
    [InlineData("new@example.com", "123", AuthError.WeakPassword)]
    public async Task Sign_up_failures_carry_the_services_codes(string email, string password, AuthError expected)
    {
        // Only this address is taken. The weak-password case uses a free one, so the password
        // alone is to blame.
        _server.Accounts["taken@example.com"] = ("uid-t", "secret1");
        Assert.Equal((int)expected, await CodeOf(Client().CreateUserWithEmailAndPasswordAsync(email, password)));
    }

    /// <summary>
    /// Some messages carry an explanation after the code, as in "WEAK_PASSWORD : Password should
    /// be...", and must still map by the code in front. A message the client does not know must end
    /// as Failure.
    /// </summary>
    [Theory]
    [InlineData("EMAIL_EXISTS", AuthError.EmailAlreadyInUse)]
    [InlineData("INVALID_LOGIN_CREDENTIALS", AuthError.WrongPassword)]
    [InlineData("WEAK_PASSWORD : Password should be at least 6 characters", AuthError.WeakPassword)]
    [InlineData("TOO_MANY_ATTEMPTS_TRY_LATER : Access to this account has been temporarily disabled", AuthError.TooManyRequests)]
    [InlineData("USER_DISABLED", AuthError.UserDisabled)]
    [InlineData("OPERATION_NOT_ALLOWED", AuthError.OperationNotAllowed)]
    [InlineData("INVALID_IDP_RESPONSE : Invalid Idp Response", AuthError.InvalidCredential)]
    [InlineData("FEDERATED_USER_ID_ALREADY_LINKED", AuthError.CredentialAlreadyInUse)]
    [InlineData("TOKEN_EXPIRED", AuthError.UserTokenExpired)]
    [InlineData("API key not valid. Please pass a valid API key.", AuthError.InvalidApiKey)]
    [InlineData("SOMETHING_NEW", AuthError.Failure)]
    public async Task Every_error_body_maps_to_its_code(string message, AuthError expected)
    {
        // Fixes the server's answer, so the address and password below do not matter. The message
        // is put into the JSON unescaped, so a new case must not contain quotes or backslashes.
        _server.Inject(HttpStatusCode.BadRequest, "{\"error\":{\"code\":400,\"message\":\"" + message + "\",\"errors\":[{\"message\":\"" + message + "\",\"domain\":\"global\",\"reason\":\"invalid\"}]}}");
        Assert.Equal((int)expected, await CodeOf(Client().SignInWithEmailAndPasswordAsync("a@example.com", "secret1")));
    }

    [Fact]
    public async Task A_wrong_api_key_an_unreadable_answer_and_no_network_each_have_their_code()
    {
        Assert.Equal((int)AuthError.InvalidApiKey, await CodeOf(Client("wrong").SignInWithEmailAndPasswordAsync("a@example.com", "secret1")));
        // The body is HTML, so there is no error message to read, and the client must still answer
        // with an AuthException.
        _server.Inject(HttpStatusCode.InternalServerError, "<html>Server Error</html>");
        Assert.Equal((int)AuthError.Failure, await CodeOf(Client().SignInWithEmailAndPasswordAsync("a@example.com", "secret1")));
        // Comes last because the calls above need a running server.
        _server.Stop();
        Assert.Equal((int)AuthError.NetworkRequestFailed, await CodeOf(Client().SignInWithEmailAndPasswordAsync("a@example.com", "secret1")));
    }

    [Fact]
    public async Task Google_credential_sign_in_uses_the_id_token_and_reports_a_taken_email()
    {
        // The first value is the Google account id, from which the user id is built: 12345 becomes
        // g-12345. The flag is true for an address that already belongs to another kind of
        // sign-in, and leads to the error checked below.
        _server.GoogleIdTokens["google-id-token"] = ("12345", "g@example.com", false);
        _server.GoogleIdTokens["linked-elsewhere"] = ("777", "x@example.com", true);
        var auth = Client();
        var user = await auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential("google-id-token", ""));
        Assert.Equal("g-12345", user.UserId);
        Assert.Equal("g@example.com", user.Email);

        Assert.Equal((int)AuthError.AccountExistsWithDifferentCredentials, await CodeOf(auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential("linked-elsewhere", ""))));
        // This token is not in the server's table, so it is refused as an invalid credential.
        Assert.Equal((int)AuthError.InvalidCredential, await CodeOf(auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential("forged", ""))));
        // Missing tokens must come back as the same AuthException code, not as some null-argument
        // error.
        Assert.Equal((int)AuthError.InvalidCredential, await CodeOf(auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(null, null))));
        // Here the provider is at fault and not the token, so the code is a different one.
        Assert.Equal((int)AuthError.InvalidProviderId, await CodeOf(auth.SignInWithCredentialAsync(new Credential("facebook.com", "t", null))));
    }

    [Fact]
    public async Task The_id_token_is_refreshed_shortly_before_it_expires_and_a_stored_session_survives_a_restart()
    {
        var auth = Client();
        var user = await auth.CreateUserWithEmailAndPasswordAsync("ann@example.com", "secret1");
        IDatabaseCredentials credentials = auth;
        var first = await credentials.GetAsync(false, CancellationToken.None);
        Assert.Equal("auth", first!.Value.Parameter);
        // The server's table maps ID tokens to users, which proves the token was really issued,
        // and for this user.
        Assert.Equal(user.UserId, _server.IdTokens[first.Value.Token]);
        // Asking again while the token is fresh must return the same one; the refresh count of 0
        // shows that the server was not asked.
        Assert.Equal(first, await credentials.GetAsync(false, CancellationToken.None));
        Assert.Equal(0, _server.RefreshCount);

        // Only the client's clock moves. The false passed below does not force a refresh, so the
        // new token must come from the client's own look at the time.
        _clock.Now += TimeSpan.FromMinutes(56); // less than five minutes left
        var second = await credentials.GetAsync(false, CancellationToken.None);
        Assert.NotEqual(first, second);
        Assert.Equal(1, _server.RefreshCount);

        // A new run: the session comes from protected storage and the first request refreshes.
        IDatabaseCredentials restarted = Client();
        // The user id is known before any request, straight from the saved session.
        Assert.Equal(user.UserId, restarted.UserId);
        var third = await restarted.GetAsync(false, CancellationToken.None);
        Assert.Equal(user.UserId, _server.IdTokens[third!.Value.Token]);
        // The ID token is not saved, so the new client has to fetch one: the count goes from 1 to
        // 2.
        Assert.Equal(2, _server.RefreshCount);
    }

    [Fact]
    public async Task A_refresh_token_the_service_no_longer_accepts_signs_the_player_out()
    {
        var auth = Client();
        await auth.CreateUserWithEmailAndPasswordAsync("ann@example.com", "secret1");
        // Makes the server forget the refresh token, while the client still holds it in memory and
        // in the store.
        _server.RefreshTokens.Clear();
        // Passing true forces a refresh although the ID token is still new. A refused session
        // gives null, meaning no credentials, and not an exception.
        Assert.Null(await ((IDatabaseCredentials)auth).GetAsync(true, CancellationToken.None));
        Assert.Null(auth.CurrentUser);
        Assert.False(_store.Has(FirebaseAuthClient.SessionKey));
        Assert.Contains(_log.Errors, l => l.Contains("InvalidUserToken", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refresh_without_network_keeps_the_session_and_fails_as_transient()
    {
        var auth = Client();
        await auth.CreateUserWithEmailAndPasswordAsync("ann@example.com", "secret1");
        _server.Stop();
        // Unlike the sign-in calls, this path reports a database exception and not an
        // AuthException, and IsTransient marks the failure as a passing one.
        var e = await Assert.ThrowsAsync<FirebaseDatabaseException>(() => ((IDatabaseCredentials)auth).GetAsync(true, CancellationToken.None));
        Assert.True(e.IsTransient);
        // Being offline says nothing about whether the session is valid, so the user stays, in
        // contrast to the refused token in the test above.
        Assert.NotNull(auth.CurrentUser);
    }
}
