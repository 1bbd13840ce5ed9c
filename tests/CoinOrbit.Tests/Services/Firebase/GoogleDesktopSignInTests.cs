/*
 * Exercises GoogleDesktopSignIn from the consent URL to the returned user, with FakeFirebase as
 * the token endpoint and a delegate in place of the browser. The delegate reads the URL it is
 * asked to open and, on a background task, calls the loopback redirect with the query a test
 * chose. Tests that exchange a code register it in GoogleCodes inside that delegate, because the
 * challenge and redirect address are known only once the URL is opened. A sign-in ends in a
 * GoogleSignInUser or in a GoogleSignInException whose status is checked.
 */
using System.Text;
using System.Web;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The desktop Google flow with the browser played by the test: it reads the consent URL the
/// sign-in opened and calls the loopback redirect as Google would after the player's choice.
/// </summary>
public sealed class GoogleDesktopSignInTests : IDisposable
{
    private readonly FakeFirebase _server = new();
    private readonly MemoryCredentialStore _store = new();
    private readonly HttpClient _http = FirebaseHttp.CreateClient();
    private readonly ListLog _log = new();

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The browser delegate returns whether a browser could be opened. A null timeout is passed on
    /// as it is, leaving the choice to GoogleDesktopSignIn.
    /// </summary>
    private GoogleDesktopSignIn SignIn(Func<Uri, bool> browser, TimeSpan? timeout = null) => new(
        new FirebaseSettings { ApiKey = FakeFirebase.ApiKey, GoogleClientId = "desktop-client", GoogleAuthorizeUrl = _server.GoogleAuthorizeUrl, GoogleTokenUrl = _server.GoogleTokenUrl },
        _http, _store, _log, browser, timeout);

    /// <summary>
    /// Only the middle part varies: it carries the claims from which the expected user is built, so
    /// given "Gina" yields the name "Gina Doe". The arguments go into the JSON unescaped and must
    /// hold no quotes or backslashes.
    /// </summary>
    private static string IdToken(string sub, string email, string given) =>
        "eyJhbGciOiJSUzI1NiJ9." + FakeFirebase.Base64Url(Encoding.UTF8.GetBytes($"{{\"sub\":\"{sub}\",\"email\":\"{email}\",\"name\":\"{given} Doe\",\"given_name\":\"{given}\",\"family_name\":\"Doe\",\"aud\":\"desktop-client\"}}")) + ".c2ln";

    /// <summary>Answers the consent page: registers the code with its PKCE challenge, then calls the redirect.</summary>
    private Func<Uri, bool> Browser(Func<System.Collections.Specialized.NameValueCollection, string> redirectQuery) => url =>
    {
        // These checks run inside the sign-in's own call to open the browser. The redirect address
        // is compared by prefix only, as its port is not known in advance.
        var query = HttpUtility.ParseQueryString(url.Query);
        Assert.Equal("S256", query["code_challenge_method"]);
        Assert.Equal("code", query["response_type"]);
        Assert.Equal("openid email profile", query["scope"]);
        Assert.Equal("desktop-client", query["client_id"]);
        Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"], StringComparison.Ordinal);
        // The redirect is called from another task so that the delegate can return true first;
        // waiting here for a page the sign-in itself serves could block both.
        _ = Task.Run(async () =>
        {
            using var browser = new HttpClient();
            var page = await browser.GetAsync(query["redirect_uri"] + "?" + redirectQuery(query));
            Assert.Contains("CoinOrbit", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        });
        return true;
    };

    [Fact]
    public async Task The_code_comes_back_to_the_loopback_and_is_exchanged_with_its_verifier_for_the_id_token()
    {
        var token = IdToken("1001", "g@example.com", "Gina");
        var google = SignIn(Browser(q =>
        {
            // Binds the code to the challenge and redirect address of this very URL, so the
            // exchange succeeds only with the matching verifier.
            _server.GoogleCodes["code-1"] = (q["code_challenge"]!, q["redirect_uri"]!, token);
            // The state was decoded when the query was parsed, so it is escaped again before it
            // goes back.
            return "state=" + Uri.EscapeDataString(q["state"]!) + "&code=code-1";
        }));
        var user = await google.SignIn().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(new GoogleSignInUser("1001", token, "g@example.com", "Gina Doe", "Gina", "Doe"), user);
    }

    [Fact]
    public async Task A_redirect_with_another_state_is_ignored_and_the_real_one_still_counts()
    {
        var token = IdToken("1002", "h@example.com", "Hal");
        // Browser makes a single redirect call, and this test needs two in a fixed order. The
        // forged one is awaited first and must get a 400, which shows that the listener turned it
        // down and still went on to accept the real one.
        var google = SignIn(url =>
        {
            var query = HttpUtility.ParseQueryString(url.Query);
            _server.GoogleCodes["code-2"] = (query["code_challenge"]!, query["redirect_uri"]!, token);
            _ = Task.Run(async () =>
            {
                using var browser = new HttpClient();
                var forged = await browser.GetAsync(query["redirect_uri"] + "?state=forged&code=stolen");
                Assert.Equal(System.Net.HttpStatusCode.BadRequest, forged.StatusCode);
                await browser.GetAsync(query["redirect_uri"] + "?state=" + Uri.EscapeDataString(query["state"]!) + "&code=code-2");
            });
            return true;
        });
        Assert.Equal("1002", (await google.SignIn().WaitAsync(TimeSpan.FromSeconds(20))).UserId);
    }

    [Fact]
    public async Task A_code_exchanged_with_the_wrong_verifier_is_refused()
    {
        var google = SignIn(Browser(q =>
        {
            // The registered challenge does not come from the sign-in's verifier, so the exchange
            // is refused even though code, state and redirect address are right.
            _server.GoogleCodes["code-3"] = ("another-challenge", q["redirect_uri"]!, "x");
            return "state=" + Uri.EscapeDataString(q["state"]!) + "&code=code-3";
        }));
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => google.SignIn().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(GoogleSignInStatusCode.InvalidAccount, e.Status);
    }

    [Fact]
    public async Task A_token_endpoint_answering_404_with_a_web_page_fails_the_sign_in_with_one_line()
    {
        // Queued before the sign-in starts, so it answers the code exchange. That is why code-404
        // needs no entry in GoogleCodes.
        _server.Inject(System.Net.HttpStatusCode.NotFound, "<html><body>Not Found</body></html>", "text/html");
        var google = SignIn(Browser(q => "state=" + Uri.EscapeDataString(q["state"]!) + "&code=code-404"));
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => google.SignIn().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(GoogleSignInStatusCode.InternalError, e.Status);
        var line = Assert.Single(_log.Errors);
        // The single log line must name the endpoint, the status and the content type, which is
        // enough to spot a wrong address, while the authorization code stays out of the log.
        Assert.Contains($"code exchange at 127.0.0.1:{_server.Port}/oauth/token failed: 404 with a body that is not JSON (text/html", line, StringComparison.Ordinal);
        Assert.DoesNotContain("code-404", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The redirect brings back an error in place of a code. access_denied, the player's own
    /// refusal, becomes Canceled, and server_error becomes the general Error.
    /// </summary>
    [Theory]
    [InlineData("access_denied", GoogleSignInStatusCode.Canceled)]
    [InlineData("server_error", GoogleSignInStatusCode.Error)]
    public async Task A_refusal_in_the_browser_ends_with_the_plugins_status(string error, GoogleSignInStatusCode expected)
    {
        var google = SignIn(Browser(q => "state=" + Uri.EscapeDataString(q["state"]!) + "&error=" + error));
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => google.SignIn().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(expected, e.Status);
    }

    [Fact]
    public async Task No_answer_in_time_is_a_timeout_and_no_browser_a_developer_error()
    {
        // The browser claims to have opened but never calls back, so the 300 millisecond limit has
        // to end the wait. The 20 seconds of WaitAsync are only a guard: running into them throws
        // a TimeoutException, which fails the assertion.
        var waiting = SignIn(_ => true, TimeSpan.FromMilliseconds(300));
        Assert.Equal(GoogleSignInStatusCode.Timeout, (await Assert.ThrowsAsync<GoogleSignInException>(() => waiting.SignIn().WaitAsync(TimeSpan.FromSeconds(20)))).Status);
        var headless = SignIn(_ => false);
        Assert.Equal(GoogleSignInStatusCode.DeveloperError, (await Assert.ThrowsAsync<GoogleSignInException>(() => headless.SignIn().WaitAsync(TimeSpan.FromSeconds(20)))).Status);
    }

    [Fact]
    public async Task Silent_sign_in_without_a_remembered_grant_fails_as_the_plugin_does()
    {
        // The delegate reports a working browser and the store is new, so the missing refresh
        // token is what makes the silent sign-in fail. The failed attempt must not leave one
        // behind either.
        var e = await Assert.ThrowsAsync<GoogleSignInException>(() => SignIn(_ => true).SignInSilently().WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(GoogleSignInStatusCode.InvalidAccount, e.Status);
        Assert.False(_store.Has(GoogleDesktopSignIn.RefreshTokenKey));
    }
}
