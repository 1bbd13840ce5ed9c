/*
 * Runs the accounts client against a shared Auth emulator and checks sign-up, sign-in, token
 * refresh, refusal codes and the loss of an account. The clients of a test come from one helper,
 * so they share a credential store, a log, a clock and an HTTP pipeline that counts refreshes.
 * Moving the clock forward ages a token without waiting, and a second client over the same store
 * plays a restarted game. Since the emulator is shared through the collection, tests register
 * fresh addresses and put back any emulator-wide setting they change.
 */
using System.Text;
using System.Text.Json.Nodes;
using CoinOrbit.Auth;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>The game's accounts client against the Auth emulator of firebase-tools, and the texts the game shows for its answers.</summary>
[Collection(AuthEmulatorCollection.Name)]
public sealed class AuthEmulatorTests : IDisposable
{
    private readonly AuthEmulator _emulator;
    private readonly MemoryCredentialStore _store = new();
    private readonly ListLog _log = new();
    private readonly Counting _counting = new();
    private readonly HttpClient _http;
    /// <summary>
    /// Starts at the real time, near which the emulator issues its tokens; from there a test moves
    /// it by hand.
    /// </summary>
    private readonly ManualClock _clock = new(DateTimeOffset.UtcNow);

    public AuthEmulatorTests(AuthEmulator emulator)
    {
        _emulator = emulator;
        _http = new HttpClient(_counting);
    }

    /// <summary>Counts the token refreshes sent (the emulator's tokens are the same within one second).</summary>
    private sealed class Counting() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        // A field, not a property, because Interlocked.Increment needs a reference to it.
        public int Refreshes;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The hosted service's host name is part of the path here, so the end of the path
            // tells a refresh from the sign-up and sign-in calls.
            if (request.RequestUri!.AbsolutePath.EndsWith("/securetoken.googleapis.com/v1/token", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Refreshes);
            }

            return base.SendAsync(request, cancellationToken);
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        // xUnit builds and disposes one instance per test, so a dead emulator is reported at the
        // test during which it died, with its own error output.
        Assert.True(_emulator.IsAlive, "the Auth emulator died during the test: " + _emulator.Errors);
    }

    private FirebaseAuthClient Client() => new(new FirebaseSettings
    {
        ApiKey = "any-key", // the emulator takes any key of its demo project
        AuthUrl = _emulator.AuthUrl,
        TokenUrl = _emulator.TokenUrl,
        GoogleClientId = "client",
    }, _http, _store, _log, _clock);

    /// <summary>
    /// Ten hexadecimal digits of a new GUID keep the addresses of different tests apart on the
    /// shared emulator.
    /// </summary>
    private static string NewEmail() => "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>The user id an ID token was issued for (the emulator's tokens are unsigned JWTs).</summary>
    private static string? UserOf(string idToken)
    {
        // The payload is the middle part of the JWT, in base64url; Convert needs the standard
        // alphabet and the padding back.
        var payload = idToken.Split('.')[1].Replace('-', '+').Replace('_', '/');
        // A length of 6 gets (4 - 2) % 4 = 2 signs; a length of 8 gets (4 - 0) % 4 = 0, which the
        // outer remainder keeps from becoming 4.
        payload += new string('=', (4 - (payload.Length % 4)) % 4);
        return (string?)JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload)))!["user_id"];
    }

    [Fact]
    public async Task Sign_up_sign_in_and_refresh_keep_one_user_and_a_restart_refreshes_from_storage()
    {
        var email = NewEmail();
        var auth = Client();
        var created = await auth.CreateUserWithEmailAndPasswordAsync(email, "secret1");
        Assert.Equal(email, created.Email);
        Assert.Null(created.DisplayName);
        IDatabaseCredentials credentials = auth;
        var first = await credentials.GetAsync(false, CancellationToken.None);
        Assert.Equal(created.UserId, UserOf(first!.Value.Token));

        auth.SignOut();
        Assert.False(_store.Has(FirebaseAuthClient.SessionKey));
        var signedIn = await auth.SignInWithEmailAndPasswordAsync(email, "secret1");
        Assert.Equal(created.UserId, signedIn.UserId);

        // Less than five minutes left, then past the hour: each time a new token from the refresh token.
        Assert.NotNull(await credentials.GetAsync(false, CancellationToken.None));
        Assert.Equal(0, _counting.Refreshes);
        // An hour's token now has 60 - 56 = 4 minutes left, so it is renewed although it has not
        // run out.
        _clock.Now += TimeSpan.FromMinutes(56);
        var renewed = (await credentials.GetAsync(false, CancellationToken.None))!.Value.Token;
        Assert.Equal(1, _counting.Refreshes);
        Assert.Equal(created.UserId, UserOf(renewed));
        // The renewed token dates from minute 56 and lasts an hour, so this jump leaves it an hour
        // past its end.
        _clock.Now += TimeSpan.FromHours(2);
        var late = (await credentials.GetAsync(false, CancellationToken.None))!.Value.Token;
        Assert.Equal(2, _counting.Refreshes);
        Assert.Equal(created.UserId, UserOf(late));

        // The new client has only the stored session to go on: it knows the user at once, but its
        // first token costs a third refresh.
        IDatabaseCredentials restarted = Client();
        Assert.Equal(created.UserId, restarted.UserId);
        Assert.Equal(created.UserId, UserOf((await restarted.GetAsync(false, CancellationToken.None))!.Value.Token));
        Assert.Equal(3, _counting.Refreshes);
        // Neither the password nor the newest ID token may appear in the log.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("secret1", StringComparison.Ordinal) || l.Contains(late, StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    public enum Attempt
    {
        SignUp,
        SignIn,
    }

    [Theory]
    [InlineData(Attempt.SignUp, "existing", "secret1", false, AuthError.EmailAlreadyInUse, "Email Already In Use")]
    [InlineData(Attempt.SignUp, "bad-address", "secret1", false, AuthError.InvalidEmail, "Invalid Email")]
    [InlineData(Attempt.SignUp, "new", "123", false, AuthError.WeakPassword, "Password Is Too Weak Or Empty")]
    [InlineData(Attempt.SignIn, "existing", "wrong-1", false, AuthError.WrongPassword, "Invalid Email or Password")]
    [InlineData(Attempt.SignIn, "new", "secret1", false, AuthError.UserNotFound, "User Not Found")]
    [InlineData(Attempt.SignIn, "bad-address", "secret1", false, AuthError.InvalidEmail, "Invalid Email")]
    [InlineData(Attempt.SignIn, "existing", "wrong-1", true, AuthError.WrongPassword, "Invalid Email or Password")]
    [InlineData(Attempt.SignIn, "new", "secret1", true, AuthError.WrongPassword, "Invalid Email or Password")]
    [InlineData(Attempt.SignIn, "disabled", "secret1", false, AuthError.UserDisabled, "Something Went Wrong\n Try Again")]
    public async Task Each_refusal_has_its_code_and_the_text_the_game_shows(Attempt attempt, string who, string password, bool protection, AuthError code, string text)
    {
        // Registered in each case, even where the attempt then uses another address, so "new"
        // means unknown among existing accounts.
        var existing = NewEmail();
        var account = await Client().CreateUserWithEmailAndPasswordAsync(existing, "secret1");
        if (who == "disabled")
        {
            _emulator.DisableAccount(account.UserId);
        }

        // The words stand for addresses made at run time, which attribute arguments cannot hold;
        // anything else, such as "bad-address", is used literally.
        var email = who switch
        {
            "existing" or "disabled" => existing,
            "new" => NewEmail(),
            _ => who,
        };
        // This switches the whole emulator, hence the reset in the finally block: left on, it
        // would turn UserNotFound into WrongPassword for later cases.
        _emulator.SetEnumerationProtection(protection);
        try
        {
            var auth = Client();
            var e = await Assert.ThrowsAsync<AuthException>(() => attempt == Attempt.SignUp
                ? auth.CreateUserWithEmailAndPasswordAsync(email, password)
                : auth.SignInWithEmailAndPasswordAsync(email, password));
            // Comparing names instead of numbers makes a failed assertion readable.
            Assert.Equal(AuthException.NameOf((int)code), AuthException.NameOf(e.ErrorCode));
            Assert.Equal(text, AuthManager.GetErrorMessage(e.ErrorCode));
        }
        finally
        {
            _emulator.SetEnumerationProtection(false);
        }
    }

    [Theory]
    [InlineData(false, "UserDisabled")]
    [InlineData(true, "InvalidUserToken")]
    public async Task An_account_disabled_or_deleted_meanwhile_signs_the_player_out_at_the_next_refresh(bool delete, string logged)
    {
        var auth = Client();
        var user = await auth.CreateUserWithEmailAndPasswordAsync(NewEmail(), "secret1");
        if (delete)
        {
            _emulator.DeleteAccount(user.UserId);
        }
        else
        {
            _emulator.DisableAccount(user.UserId);
        }

        // The ID token in hand still looks good; the refresh the database asks for after a 401 is refused.
        Assert.NotNull(await ((IDatabaseCredentials)auth).GetAsync(false, CancellationToken.None));
        // Passing true forces a refresh despite the unexpired token, which is what brings the
        // refusal to light.
        Assert.Null(await ((IDatabaseCredentials)auth).GetAsync(true, CancellationToken.None));
        Assert.Null(auth.CurrentUser);
        // The stored session must go as well, or a restarted client would take up the refused
        // account again.
        Assert.False(_store.Has(FirebaseAuthClient.SessionKey));
        Assert.Contains(_log.Errors, l => l.Contains(logged, StringComparison.Ordinal));
    }
}
