/*
 * Signs players in over HTTP and supplies the ID token that database requests carry. The three
 * sign-in methods build a JSON body for SignInAsync, which posts it through PostAsync, replaces
 * the shared _session and then saves the lasting part to the credential store. GetAsync reads that
 * session and, when its token is missing, near expiry or unwanted by the caller, lets one caller
 * at a time run RefreshAsync. The constructor restores a stored session without an ID token, so
 * the first GetAsync after that needs the network. Once constructed, _session is read and written
 * under _gate.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Auth;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// Accounts on the hosted identity platform over REST: e-mail sign-up and sign-in, Google
/// credential sign-in, ID-token refresh shortly before expiry, sign-out. Every failure carries
/// the authentication service's code. The refresh token lives only in protected storage and in
/// memory; the ID token only in memory; neither is ever put in a message or a log line. The
/// signed-in player's ID token is also what the database requests carry.
/// </summary>
public sealed class FirebaseAuthClient : IAuthService, IDatabaseCredentials
{
    /// <summary>The protected-storage key of the session (user id, e-mail, refresh token).</summary>
    public const string SessionKey = "FirebaseSession";

    /// <summary>
    /// Safety margin before expiry: a token that expires at 12:00 is handed out until just before
    /// 11:55, and from 11:55 on GetAsync fetches a new one first.
    /// </summary>
    private static readonly TimeSpan RefreshAhead = TimeSpan.FromMinutes(5);

    private readonly FirebaseSettings _settings;
    private readonly HttpClient _http;
    private readonly ICredentialStore _store;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _requestTimeout;
    /// <summary>
    /// Lets one refresh run at a time. It is held across the network call, which a Lock cannot be,
    /// so it is separate from _gate.
    /// </summary>
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    /// <summary>
    /// Guards _session for short reads and swaps; no request is awaited while it is held.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Null when signed out. The record is replaced whole and not changed in place, so a different
    /// reference means a sign-in, sign-out or refresh happened in between.
    /// </summary>
    private Session? _session;

    public FirebaseAuthClient(FirebaseSettings settings, HttpClient http, ICredentialStore store, ILog log, TimeProvider? clock = null, TimeSpan? requestTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        // Checked here so that Endpoint can use the key without a null test of its own.
        if (string.IsNullOrEmpty(settings.ApiKey))
        {
            throw new ArgumentException("The hosted accounts need the project's API key.", nameof(settings));
        }

        this._settings = settings;
        this._http = http;
        this._store = store;
        this._log = log;
        this._clock = clock ?? TimeProvider.System;
        this._requestTimeout = requestTimeout ?? TimeSpan.FromSeconds(30);
        // Comes last because LoadSession uses both _store and _log.
        _session = LoadSession();
    }

    /// <summary>
    /// Set straight after a start when a stored session was loaded, before any request has shown
    /// that the service still accepts it.
    /// </summary>
    public AuthUser? CurrentUser
    {
        get
        {
            lock (_gate)
            {
                return _session?.User;
            }
        }
    }

    string? IDatabaseCredentials.UserId => CurrentUser?.UserId;

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        // An empty field is answered without a request, through a failed task, so a caller that
        // awaits sees it the same way as a refusal by the service.
        if (MissingField(email, password) is { } missing)
        {
            return Task.FromException<AuthUser>(missing);
        }

        return SignInAsync("sign-up", "accounts:signUp", new JsonObject
        {
            ["email"] = email,
            ["password"] = password,
            ["returnSecureToken"] = true,
        });
    }

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        if (MissingField(email, password) is { } missing)
        {
            return Task.FromException<AuthUser>(missing);
        }

        return SignInAsync("sign-in with e-mail", "accounts:signInWithPassword", new JsonObject
        {
            ["email"] = email,
            ["password"] = password,
            ["returnSecureToken"] = true,
        });
    }

    /// <summary>
    /// A null credential throws at once; a wrong provider or a missing token comes back as a failed
    /// task. When the credential holds both tokens, the ID token is the one sent.
    /// </summary>
    public Task<AuthUser> SignInWithCredentialAsync(Credential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (credential.Provider != GoogleAuthProvider.ProviderId)
        {
            return Task.FromException<AuthUser>(new AuthException(AuthError.InvalidProviderId, $"Sign-in with the provider '{credential.Provider}' is not offered."));
        }

        string postBody;
        if (!string.IsNullOrEmpty(credential.IdToken))
        {
            // postBody is itself form-encoded text inside the JSON, so the token is escaped: an
            // unescaped '&' would end the field early, and "a+b" has to travel as "a%2Bb".
            postBody = "id_token=" + Uri.EscapeDataString(credential.IdToken) + "&providerId=google.com";
        }
        else if (!string.IsNullOrEmpty(credential.AccessToken))
        {
            postBody = "access_token=" + Uri.EscapeDataString(credential.AccessToken) + "&providerId=google.com";
        }
        else
        {
            return Task.FromException<AuthUser>(new AuthException(AuthError.InvalidCredential, "The Google credential holds no token."));
        }

        return SignInAsync("sign-in with Google", "accounts:signInWithIdp", new JsonObject
        {
            ["requestUri"] = "http://localhost",
            ["postBody"] = postBody,
            ["returnSecureToken"] = true,
            ["returnIdpCredential"] = true,
        });
    }

    /// <summary>
    /// Ends the session on this machine only; no request is sent. A refresh under way then finds
    /// that _session is no longer the one it started from and does not put it back.
    /// </summary>
    public void SignOut()
    {
        lock (_gate)
        {
            _session = null;
        }

        _store.Delete(SessionKey);
    }

    /// <summary>
    /// Null means there is no token to send: nobody is signed in, the service ended the session, or
    /// its answer held no ID token. A network failure throws FirebaseDatabaseException instead and
    /// leaves the session in place. With refresh true, the token this call first sees is not reused
    /// even if it is still in date.
    /// </summary>
    async Task<DatabaseCredential?> IDatabaseCredentials.GetAsync(bool refresh, CancellationToken cancel)
    {
        var current = CurrentSessionOrNull();
        if (current is null)
        {
            return null;
        }

        // The token is tested before the date: a restored session has no token and expires at
        // DateTimeOffset.MinValue, and subtracting the margin from that would throw.
        if (!refresh && current.IdToken is not null && current.ExpiresAt - RefreshAhead > _clock.GetUtcNow())
        {
            return new DatabaseCredential("auth", current.IdToken);
        }

        await _refreshing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // Read again after the wait, since the player may have signed out or another caller
            // may have swapped the session. Two callers that both ask for a refresh with the same
            // old token thus cost one request: the second finds a new reference and takes its
            // token.
            var now = CurrentSessionOrNull();
            if (now is null)
            {
                return null;
            }

            // Another caller may have refreshed while this one waited.
            if (!ReferenceEquals(now, current) && now.IdToken is not null && now.ExpiresAt - RefreshAhead > _clock.GetUtcNow())
            {
                return new DatabaseCredential("auth", now.IdToken);
            }

            var renewed = await RefreshAsync(now, cancel).ConfigureAwait(false);
            return renewed?.IdToken is { } token ? new DatabaseCredential("auth", token) : null;
        }
        finally
        {
            // In a finally block, because a failed refresh that kept the semaphore would block all
            // later ones.
            _refreshing.Release();
        }
    }

    /// <summary>A new ID token from the refresh token; null when the session is no longer valid (it is then signed out).</summary>
    private async Task<Session?> RefreshAsync(Session current, CancellationToken cancel)
    {
        // The token endpoint is sent a form, unlike the sign-in calls, which post JSON; its answer
        // also uses names such as id_token where theirs use idToken.
        using var content = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = current.RefreshToken,
        });
        JsonElement answer;
        try
        {
            answer = await PostAsync("token refresh", Endpoint(_settings.TokenUrl, "token"), content, cancel, afterRefusal: "the stored sign-in is no longer valid; the player must sign in again").ConfigureAwait(false);
        }
        catch (AuthException e) when (e.ErrorCode == (int)AuthError.NetworkRequestFailed)
        {
            // Not a verdict on the session: the caller tries again later.
            throw new FirebaseDatabaseException("The sign-in token could not be refreshed: " + e.Message, e);
        }
        catch (AuthException)
        {
            // Already said, once, by the exchange.
            lock (_gate)
            {
                // A player who signed in while the request ran has a new session, in memory and in
                // storage; a refusal of the old refresh token must not wipe it.
                if (ReferenceEquals(_session, current))
                {
                    _session = null;
                    _store.Delete(SessionKey);
                }
            }

            return null;
        }

        // The user carries over. If the answer has no refresh token the current one stays in use,
        // and an expires_in of "3600" sets the expiry one hour from now.
        var renewed = current with
        {
            IdToken = Text(answer, "id_token"),
            RefreshToken = Text(answer, "refresh_token") ?? current.RefreshToken,
            ExpiresAt = _clock.GetUtcNow() + Seconds(Text(answer, "expires_in")),
        };
        lock (_gate)
        {
            // The renewed tokens belong to a session that has been replaced, so they are dropped
            // and the caller gets whatever is current: null after a sign-out, or the new player's
            // session.
            if (!ReferenceEquals(_session, current))
            {
                return _session; // signed out or in again meanwhile
            }

            _session = renewed;
        }

        // Of the values a refresh can change, only the refresh token is stored, so an unchanged
        // one needs no write.
        if (renewed.RefreshToken != current.RefreshToken)
        {
            SaveSession(renewed);
        }

        return renewed;
    }

    private Session? CurrentSessionOrNull()
    {
        lock (_gate)
        {
            return _session;
        }
    }

    /// <summary>
    /// The e-mail is tested first, so with both fields empty the player hears about the e-mail.
    /// </summary>
    private static AuthException? MissingField(string? email, string? password)
    {
        if (string.IsNullOrEmpty(email))
        {
            return new AuthException(AuthError.MissingEmail, "An e-mail address is required.");
        }

        return string.IsNullOrEmpty(password) ? new AuthException(AuthError.MissingPassword, "A password is required.") : null;
    }

    /// <summary>
    /// Shared end of the three sign-in ways. The session is replaced only after a complete answer,
    /// so a failed attempt leaves an earlier player signed in. No caller can cancel it; the request
    /// timeout is what bounds the wait.
    /// </summary>
    private async Task<AuthUser> SignInAsync(string what, string method, JsonObject body)
    {
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        var url = Endpoint(_settings.AuthUrl, method);
        var answer = await PostAsync(what, url, content, CancellationToken.None).ConfigureAwait(false);
        // This verdict arrives with a success status, so PostAsync lets it through and it has to
        // be caught here, before a session is made from the answer.
        if (answer.TryGetProperty("needConfirmation", out var confirm) && confirm.ValueKind == JsonValueKind.True)
        {
            throw Refused(what, BoundedReply.EndpointOf(url), "the e-mail's account signs in another way (AccountExistsWithDifferentCredentials)",
                new AuthException(AuthError.AccountExistsWithDifferentCredentials, "An account already exists with this e-mail under another sign-in method."));
        }

        var uid = Text(answer, "localId");
        var idToken = Text(answer, "idToken");
        var refreshToken = Text(answer, "refreshToken");
        // All three are needed: the id names the player, the ID token serves requests now, and the
        // refresh token keeps the session going after it expires.
        if (uid is null || idToken is null || refreshToken is null)
        {
            throw Failed(what, BoundedReply.EndpointOf(url), "the answer holds no account id or tokens",
                new AuthException(AuthError.Failure, "The authentication service answered without the account's tokens."));
        }

        var user = new AuthUser(uid, EmptyToNull(Text(answer, "displayName")), EmptyToNull(Text(answer, "email")));
        var signedIn = new Session(user, refreshToken, idToken, _clock.GetUtcNow() + Seconds(Text(answer, "expiresIn")));
        lock (_gate)
        {
            _session = signedIn;
        }

        SaveSession(signedIn);
        return user;
    }

    /// <summary>
    /// Joined as text because a relative Uri would misread "accounts:signUp" as having the scheme
    /// "accounts". Trimming the slash makes a base ending in "/v1" or "/v1/" give the same address.
    /// </summary>
    private Uri Endpoint(Uri baseUrl, string method) =>
        new(baseUrl.ToString().TrimEnd('/') + "/" + method + "?key=" + Uri.EscapeDataString(_settings.ApiKey!));

    /// <summary>
    /// Posts and returns the JSON answer; every failure is an <see cref="AuthException"/> with its
    /// code, and one log line naming <paramref name="what"/>, the endpoint (host and path: the
    /// query holds the API key) and the status. <paramref name="afterRefusal"/> ends that line when
    /// the service refused (it then counts as an error, not the player's mistake).
    /// </summary>
    private async Task<JsonElement> PostAsync(string what, Uri url, HttpContent content, CancellationToken outer, string? afterRefusal = null)
    {
        var endpoint = BoundedReply.EndpointOf(url);

        // A failure that is not the network's ends the refreshed session too: the line says so.
        AuthException Fail(string reason, AuthException failure) =>
            Failed(what, endpoint, afterRefusal is not null && failure.ErrorCode != (int)AuthError.NetworkRequestFailed ? reason + "; " + afterRefusal : reason, failure);

        // Ends on the caller's cancellation or on the timeout. The catch filters tell them apart
        // through outer: a timeout becomes a NetworkRequestFailed, while the caller's own
        // cancellation passes through as it is.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(outer);
        // One allowance covers both sending and reading the body, since the same token is used for
        // both.
        timeout.CancelAfter(_requestTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        HttpResponseMessage response;
        try
        {
            // Headers first: the body is read below within its limit, never buffered whole by the client.
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !outer.IsCancellationRequested))
        {
            var reason = e is OperationCanceledException ? $"no answer within {_requestTimeout.TotalSeconds:0} s" : "no answer (" + e.Message + ")";
            // Goes through Failed, not Fail: a network failure does not end the session, so the
            // line must not say that the player has to sign in again.
            throw Failed(what, endpoint, reason, new AuthException(AuthError.NetworkRequestFailed, "The authentication service could not be reached: " + (e is OperationCanceledException ? "no answer in time." : e.Message)));
        }

        using (response)
        {
            var status = response.StatusCode;
            string text;
            try
            {
                text = response.IsSuccessStatusCode
                    ? await BoundedReply.ReadTextAsync(response.Content, ReplyLimits.AuthReply, endpoint, timeout.Token).ConfigureAwait(false)
                    : await BoundedReply.ReadStartAsync(response.Content, ReplyLimits.ErrorText, timeout.Token).ConfigureAwait(false);
            }
            catch (ReplyTooLargeException e)
            {
                // Counts as a Failure and not as a network error, so during a token refresh it
                // ends the session, and Fail adds that to the line.
                throw Fail($"{(int)status}, {e.Message}", new AuthException(AuthError.Failure, $"The authentication service's answer was too large ({(int)status})."));
            }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !outer.IsCancellationRequested))
            {
                throw Failed(what, endpoint, $"{(int)status}, the answer was cut off ({(e is OperationCanceledException ? "not finished in time" : e.Message)})",
                    new AuthException(AuthError.NetworkRequestFailed, "The authentication service could not be reached: the answer was cut off."));
            }

            JsonElement root = default;
            var isJson = false;
            try
            {
                using var document = JsonDocument.Parse(text);
                // Cloned because the document is disposed at the end of this block, and its
                // elements cannot be read after that.
                root = document.RootElement.Clone();
                // Only an object counts: TryGetProperty throws on arrays and plain values, and
                // Text relies on getting an object. Text that does not parse leaves isJson false
                // and falls to the last case below.
                isJson = root.ValueKind == JsonValueKind.Object;
            }
            catch (JsonException)
            {
            }

            if (response.IsSuccessStatusCode && isJson)
            {
                return root;
            }

            if (isJson && root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object)
            {
                var message = error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                string? reason = null;
                if (error.TryGetProperty("errors", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    // The first entry with a text reason wins. It decides the code only when the
                    // message itself is not in the AuthErrors table, as with a "keyInvalid"
                    // reason.
                    foreach (var item in list.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String)
                        {
                            reason = r.GetString();
                            break;
                        }
                    }
                }

                // A message such as "TOO_MANY_ATTEMPTS_TRY_LATER : details" is cut at its first
                // space and becomes TooManyRequests.
                var code = AuthErrors.FromMessage(message, reason);
                var refused = new AuthException(code, $"The authentication service refused the request: {message ?? "no message"} ({(int)status}).");
                var said = $"{(int)status} {message ?? "with no message"} ({AuthException.NameOf((int)code)})";
                // A refused sign-in is an info line; a refused refresh, which passes afterRefusal,
                // is an error line.
                throw afterRefusal is null ? Refused(what, endpoint, said, refused) : Fail(said, refused);
            }

            var type = response.Content.Headers.ContentType?.MediaType ?? "no content type";
            // Reached by a success status without a JSON object as well as by errors without an
            // error object. The line gives the body's type and size but not its text. Here 502,
            // 503 and 504 count as network failures, so a refresh that meets one keeps the
            // session, while a 500 ends it.
            throw Fail(
                text.Length == 0 ? $"{(int)status} with an empty body" : $"{(int)status} with a body that is not a JSON object ({type}, {Encoding.UTF8.GetByteCount(text)} bytes)",
                new AuthException(
                    status is HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout ? AuthError.NetworkRequestFailed : AuthError.Failure,
                    $"The authentication service answered {(int)status} without a readable error."));
        }
    }

    /// <summary>Logs the one error line of a failed exchange and gives back the failure to throw.</summary>
    private AuthException Failed(string what, string endpoint, string reason, AuthException failure)
    {
        // Returns the exception instead of throwing it, so call sites write "throw Failed(...)"
        // and the compiler sees that the path ends there.
        _log.Error($"Firebase auth: {what} at {endpoint} failed: {reason}.");
        return failure;
    }

    /// <summary>The same for the service's own verdict on what the player sent (a wrong password, a taken e-mail): an info line.</summary>
    private AuthException Refused(string what, string endpoint, string reason, AuthException failure)
    {
        _log.Info($"Firebase auth: {what} at {endpoint} failed: {reason}.");
        return failure;
    }

    /// <summary>
    /// Null when the property is missing or is not a string: a bare number 3600 gives null just as
    /// a missing field does. The element must be a JSON object.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static string? EmptyToNull(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>
    /// Takes plain digits only: "3600" gives one hour, while null, "0", "-5" and " 3600" fall back
    /// to one hour, so a new token does not start out expired.
    /// </summary>
    private static TimeSpan Seconds(string? text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? TimeSpan.FromSeconds(s) : TimeSpan.FromHours(1);

    private Session? LoadSession()
    {
        var text = _store.Get(SessionKey);
        if (string.IsNullOrEmpty(text))
        {
            // Nothing stored is the ordinary signed-out state, so nothing is logged.
            return null;
        }

        try
        {
            var saved = JsonSerializer.Deserialize(text, SavedSessionJson.Default.SavedSession);
            // The id and the refresh token are both required; the e-mail and name may be null.
            // JSON that parses but lacks either one falls through to the same clean-up as broken
            // JSON.
            if (saved?.Uid is { Length: > 0 } uid && saved.RefreshToken is { Length: > 0 } refresh)
            {
                // No ID token yet: the first request refreshes it.
                return new Session(new AuthUser(uid, saved.DisplayName, saved.Email), refresh, null, DateTimeOffset.MinValue);
            }
        }
        catch (JsonException)
        {
        }

        _log.Error("Firebase auth: the stored session could not be read; the player must sign in again.");
        // Deleted so that the next start finds nothing stored and does not report the same entry
        // again.
        _store.Delete(SessionKey);
        return null;
    }

    /// <summary>
    /// Leaves out the ID token and its expiry, which is why a restored session must refresh before
    /// its first use.
    /// </summary>
    private void SaveSession(Session s) =>
        _store.Set(SessionKey, JsonSerializer.Serialize(new SavedSession { Uid = s.User.UserId, Email = s.User.Email, DisplayName = s.User.DisplayName, RefreshToken = s.RefreshToken }, SavedSessionJson.Default.SavedSession));

    /// <summary>
    /// A null IdToken means that none is held yet. Records compare by value with ==, so the checks
    /// for a swapped session use ReferenceEquals.
    /// </summary>
    private sealed record Session(AuthUser User, string RefreshToken, string? IdToken, DateTimeOffset ExpiresAt)
    {
        // Keeps the tokens out of any text made from a session.
        public override string ToString() => "Session(" + User.UserId + ")";
    }

    /// <summary>
    /// The stored form of a session. Each property is nullable because the stored text may lack it;
    /// LoadSession decides what is enough. It is internal, not private, so that the serializer
    /// context outside the class can name it.
    /// </summary>
    internal sealed class SavedSession
    {
        public string? Uid { get; set; }

        public string? Email { get; set; }

        public string? DisplayName { get; set; }

        public string? RefreshToken { get; set; }
    }
}

[JsonSerializable(typeof(FirebaseAuthClient.SavedSession))]
internal sealed partial class SavedSessionJson : JsonSerializerContext;
