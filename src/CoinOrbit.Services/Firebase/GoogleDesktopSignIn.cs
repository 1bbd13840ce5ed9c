/*
 * Two entry points end in the same place: SignIn opens the consent page and waits on a loopback
 * port for a code, SignInSilently takes the refresh token kept in the credential store, and both
 * post a form through TokensAsync. TokensAsync turns the answer into a GoogleSignInUser, and it is
 * where a refresh token is stored. That stored token is the state which links the calls: a silent
 * sign-in needs an earlier interactive one that left a token, and Disconnect ends this. The
 * failures handled here reach the caller as a GoogleSignInException, whose status code tells
 * callers what happened.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Auth;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// Google sign-in for an installed desktop app: the authorisation-code flow with PKCE (S256)
/// through the system browser and a one-shot listener on 127.0.0.1 at a free port, as Google
/// documents for desktop clients. The code is exchanged for tokens here; the ID token is what
/// the hosted accounts' credential sign-in takes. Google's refresh token stays in protected
/// storage for the silent sign-in. Cancel in the browser, or no answer in time, end with the
/// plugin's Canceled and Timeout codes.
/// </summary>
public sealed class GoogleDesktopSignIn : IGoogleSignIn
{
    /// <summary>
    /// The interactive and silent paths and Disconnect share this key. If its value changes, tokens
    /// already stored are no longer found and a silent sign-in ends with InvalidAccount until the
    /// player signs in again.
    /// </summary>
    public const string RefreshTokenKey = "GoogleRefreshToken";

    /// <summary>
    /// The openid scope is what makes Google return an ID token, which TokensAsync requires; email
    /// and profile supply the optional claims copied into the user.
    /// </summary>
    private const string Scopes = "openid email profile";

    private readonly FirebaseSettings _settings;
    private readonly HttpClient _http;
    private readonly ICredentialStore _store;
    private readonly ILog _log;
    private readonly Func<Uri, bool> _openBrowser;
    /// <summary>
    /// Limits only the wait for the browser's answer. The token request has its own 30-second limit
    /// in TokensAsync.
    /// </summary>
    private readonly TimeSpan _timeout;

    /// <param name="openBrowser">Opens the consent page; false when no browser could be started.</param>
    public GoogleDesktopSignIn(FirebaseSettings settings, HttpClient http, ICredentialStore store, ILog log, Func<Uri, bool> openBrowser, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(openBrowser);
        this._settings = settings;
        this._http = http;
        this._store = store;
        this._log = log;
        this._openBrowser = openBrowser;
        this._timeout = timeout ?? TimeSpan.FromMinutes(3);
    }

    public GoogleSignInConfiguration? Configuration { get; set; }

    /// <summary>
    /// Task.Run moves the whole flow to the thread pool, so even the steps before the first await,
    /// such as starting the listener and opening the browser, do not hold up the caller, and their
    /// exceptions arrive through the task.
    /// </summary>
    public Task<GoogleSignInUser> SignIn() => Task.Run(SignInInteractive);

    /// <summary>
    /// Trades the stored refresh token for fresh tokens without a browser. With nothing stored it
    /// fails with InvalidAccount before any request is sent.
    /// </summary>
    public Task<GoogleSignInUser> SignInSilently() => Task.Run(async () =>
    {
        var refresh = _store.Get(RefreshTokenKey);
        if (string.IsNullOrEmpty(refresh))
        {
            throw new GoogleSignInException(GoogleSignInStatusCode.InvalidAccount, "No Google account is signed in on this device; sign in with the Google button first.");
        }

        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = refresh,
            ["client_id"] = ClientId(),
        };
        if (_settings.GoogleClientSecret is { } secret)
        {
            form["client_secret"] = secret;
        }

        // The await has to stay inside the try: returning the task directly would let its
        // exception bypass the catch below. Only InvalidAccount drops the stored token; after a
        // network error, for example, it is kept and the next silent sign-in can use it again.
        try
        {
            return await TokensAsync("silent sign-in (token refresh)", form).ConfigureAwait(false);
        }
        catch (GoogleSignInException e) when (e.Status == GoogleSignInStatusCode.InvalidAccount)
        {
            _store.Delete(RefreshTokenKey); // revoked or expired: the player chooses again
            throw;
        }
    });

    public void SignOut()
    {
        // The grant stays, so the next silent sign-in can use it; Disconnect removes it.
    }

    /// <summary>
    /// Removes only the locally stored token; no request goes to Google from here.
    /// </summary>
    public void Disconnect() => _store.Delete(RefreshTokenKey);

    /// <summary>PKCE's verifier (43 characters of base64url) and its S256 challenge.</summary>
    internal static (string Verifier, string Challenge) NewPkce()
    {
        // 32 random bytes give 44 base64 characters, the last one padding, hence 43 after
        // trimming. The challenge is hashed from the ASCII text of the verifier, not from the raw
        // bytes, because the text is what the token endpoint receives and hashes.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        return (verifier, Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))));
    }

    /// <summary>
    /// Makes base64 usable in URLs without escaping. The bytes FB FF, for instance, encode as
    /// "+/8=" and come out as "-_8". Claims undoes the same mapping when it reads a token.
    /// </summary>
    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // The hosted project's desktop client, whatever client id the game's configuration names.
    private string ClientId() =>
        _settings.GoogleClientId ?? throw new GoogleSignInException(GoogleSignInStatusCode.DeveloperError, "No Google OAuth client is configured (googleDesktopClientId in config.json).");

    /// <summary>
    /// Runs the browser half of the flow, then the code exchange. The verifier, state and redirect
    /// address live only in this call, so an answer can complete only the attempt that started it.
    /// </summary>
    private async Task<GoogleSignInUser> SignInInteractive()
    {
        // Read first, so a missing client id fails before a port is opened or a browser is
        // started.
        var clientId = ClientId();
        var (verifier, challenge) = NewPkce();
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var port = FreePort();
        // The same string serves as listener prefix, as redirect_uri in the consent URL and again
        // in the token form; Google rejects the exchange if the last two differ. HttpListener
        // requires the trailing slash.
        var redirect = $"http://127.0.0.1:{port}/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(redirect);
        try
        {
            // Listening starts before the browser opens, so the redirect finds something to answer
            // it however quickly it comes.
            listener.Start();
        }
        catch (HttpListenerException e)
        {
            throw new GoogleSignInException(GoogleSignInStatusCode.InternalError, "The sign-in could not listen for the browser's answer: " + e.Message);
        }

        // Values are escaped because some hold reserved characters: the scopes become
        // "openid%20email%20profile", and the redirect's colons and slashes are encoded too.
        var url = new Uri(_settings.GoogleAuthorizeUrl + "?" + string.Join('&', new Dictionary<string, string>
        {
            ["client_id"] = clientId,
            ["redirect_uri"] = redirect,
            ["response_type"] = "code",
            ["scope"] = Scopes,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
            ["state"] = state,
            ["prompt"] = "select_account",
        }.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))));

        _log.Info("Google sign-in: waiting for the browser.");
        if (!_openBrowser(url))
        {
            throw new GoogleSignInException(GoogleSignInStatusCode.DeveloperError, "No web browser could be opened for the Google sign-in.");
        }

        // Created once, outside the loop, so requests that are turned away below do not extend the
        // time allowed.
        using var wait = new CancellationTokenSource(_timeout);
        string code;
        while (true)
        {
            HttpListenerContext context;
            try
            {
                // GetContextAsync takes no cancellation token, so WaitAsync supplies the timeout.
                // The request still pending then ends when the listener is disposed on leaving the
                // method.
                context = await listener.GetContextAsync().WaitAsync(wait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                throw new GoogleSignInException(GoogleSignInStatusCode.Timeout, $"The Google sign-in was not finished within {_timeout.TotalMinutes:0} minutes.");
            }

            var query = System.Web.HttpUtility.ParseQueryString(context.Request.Url?.Query ?? string.Empty);
            // Checked before error and code are looked at, so a request without this attempt's
            // state can neither cancel nor complete the sign-in. A browser asking for an icon,
            // say, gets a 400 and the wait goes on.
            if (query["state"] != state)
            {
                // Not the answer to this sign-in (a stray request, or a forged one).
                Reply(context, HttpStatusCode.BadRequest, "This page does not belong to the sign-in in progress.");
                continue;
            }

            if (query["error"] is { } error)
            {
                Reply(context, HttpStatusCode.OK, "The sign-in was cancelled. You can close this window and return to CoinOrbit.");
                throw error == "access_denied"
                    ? new GoogleSignInException(GoogleSignInStatusCode.Canceled, "The Google sign-in was cancelled.")
                    : new GoogleSignInException(GoogleSignInStatusCode.Error, "Google refused the sign-in: " + error);
            }

            if (query["code"] is not { Length: > 0 } received)
            {
                Reply(context, HttpStatusCode.BadRequest, "The answer carries no authorisation code.");
                continue;
            }

            Reply(context, HttpStatusCode.OK, "Signed in. You can close this window and return to CoinOrbit.");
            code = received;
            break;
        }

        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["code_verifier"] = verifier,
            ["redirect_uri"] = redirect,
            ["client_id"] = clientId,
        };
        if (_settings.GoogleClientSecret is { } secret)
        {
            form["client_secret"] = secret;
        }

        return await TokensAsync("code exchange", form).ConfigureAwait(false);
    }

    /// <summary>
    /// The token endpoint's answer to <paramref name="form"/>; every failure is a
    /// <see cref="GoogleSignInException"/> (its message is shown to the player) and one log line
    /// naming <paramref name="what"/>, the endpoint's host and path and the status.
    /// </summary>
    private async Task<GoogleSignInUser> TokensAsync(string what, Dictionary<string, string> form)
    {
        var url = _settings.GoogleTokenUrl;
        var endpoint = BoundedReply.EndpointOf(url);
        // Logs, then hands the exception back instead of throwing it. Callers write "throw
        // Failed(...)", which lets the compiler see that the path ends and also works after the ??
        // operator.
        GoogleSignInException Failed(string reason, GoogleSignInException failure)
        {
            _log.Error($"Google sign-in: {what} at {endpoint} failed: {reason}.");
            return failure;
        }

        using var content = new FormUrlEncodedContent(form);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        // One 30-second budget for headers and body together, since the same token is passed to
        // the send and to both reads.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        HttpResponseMessage response;
        try
        {
            // Headers first: the body is read below within its limit, never buffered whole by the client.
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            throw Failed(e is OperationCanceledException ? "no answer within 30 s" : "no answer (" + e.Message + ")",
                new GoogleSignInException(GoogleSignInStatusCode.NetworkError, "Google could not be reached: " + (e is OperationCanceledException ? "no answer in time." : e.Message)));
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            string text;
            try
            {
                text = response.IsSuccessStatusCode
                    ? await BoundedReply.ReadTextAsync(response.Content, ReplyLimits.AuthReply, endpoint, cancel.Token).ConfigureAwait(false)
                    : await BoundedReply.ReadStartAsync(response.Content, ReplyLimits.ErrorText, cancel.Token).ConfigureAwait(false);
            }
            catch (ReplyTooLargeException e)
            {
                throw Failed($"{status}, {e.Message}", new GoogleSignInException(GoogleSignInStatusCode.InternalError, $"Google's answer was too large ({status})."));
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                throw Failed($"{status}, the answer was cut off ({(e is OperationCanceledException ? "not finished in time" : e.Message)})",
                    new GoogleSignInException(GoogleSignInStatusCode.NetworkError, "Google could not be reached: the answer was cut off."));
            }

            JsonElement answer;
            try
            {
                using var document = JsonDocument.Parse(text);
                // The clone outlives the document, which is disposed at the end of this try block;
                // the root element itself could not be read afterwards.
                answer = document.RootElement.Clone();
            }
            catch (JsonException)
            {
                var type = response.Content.Headers.ContentType?.MediaType ?? "no content type";
                // The log gets the body's type and size, not its text.
                throw Failed(text.Length == 0 ? $"{status} with an empty body" : $"{status} with a body that is not JSON ({type}, {Encoding.UTF8.GetByteCount(text)} bytes)",
                    new GoogleSignInException(GoogleSignInStatusCode.InternalError, $"Google answered {status} without JSON."));
            }

            if (!response.IsSuccessStatusCode)
            {
                // The status chosen here steers SignInSilently: a 400 with "invalid_grant" becomes
                // InvalidAccount, which makes it delete the stored token. An answer with no error
                // string counts as "unknown" and becomes a plain Error.
                var error = Text(answer, "error") ?? "unknown";
                throw Failed($"{status} {error}", new GoogleSignInException(
                    error == "invalid_grant" ? GoogleSignInStatusCode.InvalidAccount : error == "invalid_client" ? GoogleSignInStatusCode.DeveloperError : GoogleSignInStatusCode.Error,
                    "Google refused the tokens: " + error));
            }

            var idToken = Text(answer, "id_token") ?? throw Failed($"{status} without an ID token", new GoogleSignInException(GoogleSignInStatusCode.InternalError, "Google answered without an ID token."));
            // When an answer carries no refresh token, the one already stored stays in place.
            if (Text(answer, "refresh_token") is { Length: > 0 } refresh)
            {
                _store.Set(RefreshTokenKey, refresh);
            }

            JsonElement claims;
            try
            {
                // Claims throws without logging, so its exception is caught here only to pass
                // through Failed and get its log line.
                claims = Claims(idToken);
            }
            catch (GoogleSignInException e)
            {
                throw Failed($"{status} with an ID token that cannot be read", e);
            }

            var sub = Text(claims, "sub") ?? throw Failed($"{status} with an ID token that names no account", new GoogleSignInException(GoogleSignInStatusCode.InternalError, "Google's ID token names no account."));
            // Only sub is required; email and the names are null when the token lacks them.
            return new GoogleSignInUser(sub, idToken, Text(claims, "email"), Text(claims, "name"), Text(claims, "given_name"), Text(claims, "family_name"));
        }
    }

    /// <summary>
    /// The token's claims, read only to name the account; the hosted accounts check its
    /// signature and audience when it is used to sign in.
    /// </summary>
    private static JsonElement Claims(string idToken)
    {
        var parts = idToken.Split('.');
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            // Restores the padding that base64url leaves out: a length of 42 gets two signs, 43
            // gets one. The outer remainder turns 4 into 0, so a length of 40 gets none.
            payload = payload.PadRight(payload.Length + ((4 - (payload.Length % 4)) % 4), '=');
            using var document = JsonDocument.Parse(Convert.FromBase64String(payload));
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or JsonException)
        {
            throw new GoogleSignInException(GoogleSignInStatusCode.InternalError, "Google's ID token could not be read.");
        }
    }

    /// <summary>
    /// Gives null for a missing property, a value that is not a string, or an element that is not
    /// an object. The kind is tested first because TryGetProperty throws on anything but an object.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static void Reply(HttpListenerContext context, HttpStatusCode status, string message)
    {
        // The message is encoded because it is placed inside markup. The page is turned into bytes
        // up front, since the content length counts bytes, not characters.
        var page = Encoding.UTF8.GetBytes("<!doctype html><html><head><meta charset=\"utf-8\"><title>CoinOrbit</title></head><body style=\"font-family:sans-serif;font-size:20px\"><p>" +
            WebUtility.HtmlEncode(message) + "</p></body></html>");
        // The page is only a courtesy to the player: if the browser has already closed the
        // connection, the sign-in carries on with what the request brought.
        try
        {
            context.Response.StatusCode = (int)status;
            context.Response.ContentType = "text/html; charset=utf-8";
            context.Response.ContentLength64 = page.Length;
            context.Response.OutputStream.Write(page);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick a free port, which can be read only once the probe has
        // started. The probe is stopped so that the HttpListener can bind the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
