/*
 * Makes one exchange with a sign-in endpoint fail in a chosen way and checks the single line it
 * logs. The test builds both clients over a shared store and log, prepares any session the
 * exchange needs, and only then arranges the failure on FakeFirebase. It starts the exchange,
 * accepts the exceptions callers are meant to handle, and inspects the lines added since the
 * failure was arranged. A token refresh differs from the rest: unless the connection itself is
 * missing, it ends by signing the player out instead of throwing.
 */
using System.Net;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// Every failed exchange with a sign-in endpoint says so in exactly one log line, with the
/// status and the endpoint's host and path, and never the API key, a token or a password.
/// </summary>
public sealed class SignInFailureLineTests : IDisposable
{
    private const string Password = "password-secret";
    private const string GoogleRefresh = "google-refresh-secret";

    private readonly FakeFirebase _server = new();
    private readonly MemoryCredentialStore _store = new();
    private readonly ListLog _log = new();
    private readonly HttpClient _http = FirebaseHttp.CreateClient();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Five exchanges times four failures give 20 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var exchange in new[] { "sign-in with e-mail", "sign-up", "sign-in with Google", "token refresh", "Google token" })
        {
            foreach (var failure in new[] { "404 page", "no connection", "refusal", "500 empty" })
            {
                cases.Add(exchange, failure);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_failed_exchange_logs_one_line_with_its_status_and_endpoint(string exchange, string failure)
    {
        var auth = new FirebaseAuthClient(new FirebaseSettings
        {
            ApiKey = FakeFirebase.ApiKey,
            AuthUrl = _server.AuthUrl,
            TokenUrl = _server.AuthUrl,
            GoogleClientId = "desktop-client",
            GoogleTokenUrl = _server.GoogleTokenUrl,
        }, _http, _store, _log);
        var google = new GoogleDesktopSignIn(new FirebaseSettings { ApiKey = FakeFirebase.ApiKey, GoogleClientId = "desktop-client", GoogleTokenUrl = _server.GoogleTokenUrl }, _http, _store, _log, _ => true);
        // A refresh needs a session to renew. This sign-up comes before the failure is arranged,
        // since it has to succeed.
        if (exchange == "token refresh")
        {
            await auth.CreateUserWithEmailAndPasswordAsync("ann@example.com", Password);
        }

        _store.Set(GoogleDesktopSignIn.RefreshTokenKey, GoogleRefresh);
        // Marks where the exchange's own lines begin, so anything the sign-up logged is not
        // counted.
        var before = _log.Lines.Count;
        switch (failure)
        {
            case "404 page":
                _server.Inject(HttpStatusCode.NotFound, "<!DOCTYPE html><html><body>Error 404 (Not Found)!!1</body></html>", "text/html; charset=UTF-8");
                break;
            case "no connection":
                _server.Stop();
                break;
            case "refusal":
                // The two services shape their errors differently: the Google token endpoint gives
                // the error as a plain string, the others as an object with code and message. Each
                // client must meet the shape it parses.
                _server.Inject(HttpStatusCode.BadRequest, exchange == "Google token"
                    ? """{"error":"invalid_grant","error_description":"Token has been expired or revoked."}"""
                    : """{"error":{"code":400,"message":"INVALID_REFRESH_TOKEN","errors":[{"message":"INVALID_REFRESH_TOKEN","domain":"global","reason":"invalid"}]}}""");
                break;
            default:
                _server.Inject(HttpStatusCode.InternalServerError, "");
                break;
        }

        // The last arm stands for "Google token", here and in the switch below; a new exchange
        // needs an arm in both.
        var path = exchange switch
        {
            "sign-in with e-mail" => "/v1/accounts:signInWithPassword",
            "sign-up" => "/v1/accounts:signUp",
            "sign-in with Google" => "/v1/accounts:signInWithIdp",
            "token refresh" => "/v1/token",
            _ => "/oauth/token",
        };
        // The arms yield tasks with different results, so the cast on the last one gives the
        // switch the common type Task. The exchange is already under way when the try block
        // begins.
        var outcome = exchange switch
        {
            "sign-in with e-mail" => auth.SignInWithEmailAndPasswordAsync("ann@example.com", Password),
            "sign-up" => auth.CreateUserWithEmailAndPasswordAsync("ann@example.com", Password),
            "sign-in with Google" => auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential("google-id-token-secret", "")),
            "token refresh" => ((IDatabaseCredentials)auth).GetAsync(true, CancellationToken.None),
            _ => (Task)google.SignInSilently(),
        };
        // The filter lets through only the three expected exception types. A timeout, or the
        // assertion for an exchange that wrongly succeeded, is none of them and fails the test.
        try
        {
            await outcome.WaitAsync(TimeSpan.FromSeconds(40));
            // Only a refused refresh ends without an exception: it signs the player out (below).
            Assert.True(exchange == "token refresh" && failure != "no connection", "the exchange did not fail");
        }
        catch (Exception e) when (e is AuthException or GoogleSignInException or FirebaseDatabaseException)
        {
            // The failure each caller knows; its one line is what this test is about.
        }

        // A server that answered with an error ends the session, whereas with no connection the
        // refresh throws and this check is skipped.
        if (exchange == "token refresh" && failure != "no connection")
        {
            Assert.Null(auth.CurrentUser);
        }

        // Single enforces the count: no line at all fails just as two would.
        var line = Assert.Single(_log.Lines.Skip(before));
        Assert.Contains($"127.0.0.1:{_server.Port}{path} failed: ", line, StringComparison.Ordinal);
        Assert.Contains(failure switch { "404 page" => "404", "no connection" => "no answer", "refusal" => "400", _ => "500" }, line, StringComparison.Ordinal);
        // Gathered after the exchange, so it includes the tokens the server issued during the test
        // as well as the fixed values.
        string[] secrets = [FakeFirebase.ApiKey, "key=", Password, GoogleRefresh, "google-id-token-secret", .. _server.IdTokens.Keys, .. _server.RefreshTokens.Keys];
        // Searches the whole log, including lines the sign-up wrote before the mark.
        Assert.DoesNotContain(_log.Lines, l => secrets.Any(s => l.Contains(s, StringComparison.Ordinal)));
    }
}
