/*
 * Drives each client that reads server replies against a peer sending more than ReplyLimits
 * allows, and checks that the caller sees its ordinary failure. A test first sets the one reply
 * that RawReplyPeer serves, then Exchange picks the client for the kind, asserts how that client
 * fails and hands back its log lines for the shared checks. Event streams have a separate test
 * because they fail through a listener instead of a single result. The last test guards the other
 * side: a body of exactly the limit must still arrive whole.
 */
using System.Text;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.Contract;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// Every kind of reply the game reads from a server, over its limit in every framing a server
/// can use: refused as that kind's usual failure, with one error line naming the limit and the
/// endpoint, and no token, key or password in any line.
/// </summary>
public sealed class ReplyLimitTests : IDisposable
{
    /// <summary>
    /// These values are planted in credentials and reply bodies, so the search for leaks in the log
    /// has real text to find.
    /// </summary>
    private const string IdToken = "id-token-secret";
    private const string RefreshToken = "refresh-token-secret";
    private const string Password = "password-secret";

    /// <summary>
    /// The bare "key=" also catches a logged query string in which the key itself was cut or
    /// replaced.
    /// </summary>
    private static readonly string[] Secrets = [IdToken, RefreshToken, Password, FakeFirebase.ApiKey, "key="];

    private readonly RawReplyPeer _peer = new();
    /// <summary>
    /// Serves only the sign-up that the token refresh case needs first; the oversized replies come
    /// from the peer.
    /// </summary>
    private readonly FakeFirebase _server = new();

    public void Dispose()
    {
        _peer.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Six kinds times five framings give 30 cases. ChunkedThenHold is left to the event stream
    /// test, which needs a connection that stays open.
    /// </summary>
    public static TheoryData<string, Framing> Cases()
    {
        var cases = new TheoryData<string, Framing>();
        foreach (var kind in new[] { "GameVersion", "player record", "sign-in", "token refresh", "Google token", "version page" })
        {
            foreach (var framing in new[] { Framing.Declared, Framing.DeclaredNeverSent, Framing.Chunked, Framing.SlowChunked, Framing.UntilClose })
            {
                cases.Add(kind, framing);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_reply_over_its_limit_is_refused_with_one_line_naming_the_limit_and_the_endpoint(string kind, Framing framing)
    {
        // Head and tail surround the filler so that the body would be valid for its kind, and path
        // is what the log line must name, so it has to agree with the URL Exchange uses. The last
        // arm serves "version page", but it would also take any kind added to Cases without an arm
        // of its own.
        var (limit, path, head, tail) = kind switch
        {
            "GameVersion" => (ReplyLimits.GameVersion, "/db/GameVersion.json", "\"", "\""),
            "player record" => (ReplyLimits.PlayerRecord, "/db/Users/u1.json", "{\"pad\":\"", "\"}"),
            "sign-in" => (ReplyLimits.AuthReply, "/v1/accounts:signInWithPassword", $"{{\"localId\":\"u1\",\"idToken\":\"{IdToken}\",\"refreshToken\":\"{RefreshToken}\",\"expiresIn\":\"3600\",\"pad\":\"", "\"}"),
            "token refresh" => (ReplyLimits.AuthReply, "/v1/token", $"{{\"id_token\":\"{IdToken}\",\"refresh_token\":\"{RefreshToken}\",\"expires_in\":\"3600\",\"pad\":\"", "\"}"),
            "Google token" => (ReplyLimits.AuthReply, "/oauth/token", $"{{\"id_token\":\"{GoogleIdToken()}\",\"pad\":\"", "\"}"),
            _ => (ReplyLimits.VersionPage, "/version.txt", "0.1", ""),
        };

        // Well-formed otherwise: only the size is wrong. A length never sent claims 50 MiB.
        var filler = framing == Framing.DeclaredNeverSent ? 50L * 1024 * 1024 : (2L * limit) + 1;
        // The filler alone is past the limit: a limit of 1,000 gives 2,001 bytes before head and
        // tail are added.
        _peer.Reply = (200, kind == "version page" ? "text/plain" : "application/json", head, filler, tail, framing);

        // How the caller is told of the failure differs by kind and is asserted inside Exchange;
        // only the lines come back here.
        var lines = await Exchange(kind);

        // Other lines are tolerated as long as just one of them mentions the limit.
        var line = Assert.Single(lines, l => l.Contains(BoundedReply.Size(limit) + " limit", StringComparison.Ordinal));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains($"127.0.0.1:{_peer.Port}{path}", line, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => Secrets.Any(s => l.Contains(s, StringComparison.Ordinal)));
        Assert.Single(_peer.Requests); // refused for good: not fetched again
    }

    /// <summary>Runs one exchange of <paramref name="kind"/> against the peer; asserts it failed the usual way and gives the log lines.</summary>
    private async Task<IReadOnlyList<string>> Exchange(string kind)
    {
        // Used by the sign-in, refresh and Google cases; the database and version page cases
        // return lines from logs of their own.
        var log = new ListLog();
        var store = new MemoryCredentialStore();
        using var http = FirebaseHttp.CreateClient();
        switch (kind)
        {
            case "GameVersion":
            case "player record":
                // The credential carries IdToken, so a logged request URL or header would be
                // caught by the caller's search.
                using (var db = new RestContractStore(_peer.Url("/db/"), new FixedCredentials(new DatabaseCredential("auth", IdToken))))
                {
                    DatabaseReadResult? result = null;
                    db.Root.Child(kind == "GameVersion" ? "GameVersion" : "Users/u1").GetValueAsync(r => result = r);
                    // Results are handed over through Drain, so the wait has to keep calling it; a
                    // plain wait on result would not end.
                    await WaitFor(() =>
                    {
                        db.Drain();
                        return result is not null;
                    });
                    Assert.True(result!.IsFaulted);
                    return db.Log.Lines;
                }

            case "sign-in":
                var signIn = new FirebaseAuthClient(Settings(_peer.Url("/v1")), http, store, log);
                // The 30 seconds turn a hang into a TimeoutException, which is not an
                // AuthException and so fails the test. That matters most for the framing that
                // declares a length and never sends it.
                var refused = await Assert.ThrowsAsync<AuthException>(() => signIn.SignInWithEmailAndPasswordAsync("ann@example.com", Password).WaitAsync(TimeSpan.FromSeconds(30)));
                Assert.Equal((int)AuthError.Failure, refused.ErrorCode);
                // The head of the reply already holds a complete user id and tokens, so a client
                // that used a partly read body would show a user here.
                Assert.Null(signIn.CurrentUser);
                return log.Lines;
            case "token refresh":
                // A session from a real sign-up, refreshed at the peer.
                await new FirebaseAuthClient(Settings(_server.AuthUrl), http, store, new ListLog()).CreateUserWithEmailAndPasswordAsync("ann@example.com", Password);
                // Sharing the credential store lets this second client pick up the session the
                // first one saved. Only its token URL points at the peer, and only its log is
                // returned, so lines from the sign-up do not count.
                IDatabaseCredentials refreshing = new FirebaseAuthClient(Settings(_server.AuthUrl, tokenUrl: _peer.Url("/v1")), http, store, log);
                // A refused refresh is reported as a null credential, unlike the sign-in cases,
                // which throw.
                Assert.Null(await refreshing.GetAsync(true, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
                return log.Lines;
            case "Google token":
                // The silent sign-in starts from a stored refresh token, so one must be present
                // for it to reach the token endpoint at the peer.
                store.Set(GoogleDesktopSignIn.RefreshTokenKey, RefreshToken);
                var google = new GoogleDesktopSignIn(Settings(_peer.Url("/v1"), googleTokenUrl: _peer.Url("/oauth/token")), http, store, log, _ => true);
                var failed = await Assert.ThrowsAsync<GoogleSignInException>(() => google.SignInSilently().WaitAsync(TimeSpan.FromSeconds(30)));
                Assert.Equal(GoogleSignInStatusCode.InternalError, failed.Status);
                return log.Lines;
            default:
                var capture = new LogCapture();
                var dispatcher = new MainThreadDispatcher(capture);
                using (var platform = new DesktopPlatform(dispatcher, capture))
                {
                    HttpResult? page = null;
                    // Here the limit is an argument of the call, so the test passes the same
                    // constant the caller expects to find in the log line.
                    platform.HttpGet(_peer.Url("/version.txt").ToString(), ReplyLimits.VersionPage, r => page = r);
                    // The callback is run by the dispatcher, so the wait has to pump it.
                    await WaitFor(() =>
                    {
                        dispatcher.RunPending();
                        return page is not null;
                    });
                    Assert.False(page!.Value.Succeeded);
                    Assert.Equal("", page.Value.Text);
                    // Gives captured entries the same "error: " prefix that the caller checks on
                    // the other logs.
                    return [.. capture.Entries.Select(e => (e.Level == LogLevel.Error ? "error: " : "info: ") + e.Text)];
                }
        }
    }

    /// <summary>
    /// Each row is a head and a tail around the filler. The first closes its JSON and ends the
    /// event with a blank line; the second has no line end after the data begins, so a reader
    /// waiting for a full line would buffer without bound.
    /// </summary>
    public static TheoryData<string, string> StreamCases() => new()
    {
        // A whole event over the limit, and a line that never ends.
        { "event: put\ndata: {\"path\":\"/\",\"data\":\"", "\"}\n\n" },
        { "event: put\ndata: \"", "" },
    };

    [Theory]
    [MemberData(nameof(StreamCases))]
    public async Task An_event_stream_over_its_limit_ends_the_subscription_with_one_line(string head, string tail)
    {
        // 6 MiB are sent in chunks and the connection is then held open, so the end of the
        // subscription must come from the limit and not from the server closing.
        _peer.Reply = (200, "text/event-stream", head, 6L * 1024 * 1024, tail, Framing.ChunkedThenHold);
        using var db = new RestContractStore(_peer.Url("/db/"), new FixedCredentials(new DatabaseCredential("auth", IdToken)));
        var seen = new List<ValueChangedEventArgs>();
        db.Root.Child("GameVersion").ValueChanged += (_, e) => seen.Add(e);
        await WaitFor(() =>
        {
            db.Drain();
            return seen.Count > 0;
        });

        // The listener hears of the failure once, as an event carrying a DatabaseError.
        var change = Assert.Single(seen);
        Assert.NotNull(change.DatabaseError);
        var line = Assert.Single(db.Log.Errors);
        // The expected stream limit is the node's one-time read limit plus 1024, so changing that
        // allowance in the client means changing it here too.
        Assert.Contains(BoundedReply.Size(ReplyLimits.GameVersion + 1024) + " limit", line, StringComparison.Ordinal);
        Assert.Contains($"127.0.0.1:{_peer.Port}/db/GameVersion.json", line, StringComparison.Ordinal);
        Assert.DoesNotContain(db.Log.Lines, l => Secrets.Any(s => l.Contains(s, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_reply_within_its_limit_still_reads_in_every_framing()
    {
        // DeclaredNeverSent is absent because its body never arrives, so there would be nothing to
        // read.
        foreach (var framing in new[] { Framing.Declared, Framing.Chunked, Framing.SlowChunked, Framing.UntilClose })
        {
            // The body is exactly at the limit: 8 bytes of head, the limit less 10 of filler and 2
            // bytes of tail. This pins the limit as inclusive.
            _peer.Reply = (200, "application/json", "{\"pad\":\"", ReplyLimits.PlayerRecord - 10, "\"}", framing);
            using var db = new RestContractStore(_peer.Url("/db/"));
            DatabaseReadResult? result = null;
            db.Root.Child("Users/u1").GetValueAsync(r => result = r);
            await WaitFor(() =>
            {
                db.Drain();
                return result is not null;
            });
            Assert.True(result!.IsCompleted, framing + ": " + result.ErrorMessage);
            // Comparing the length of the parsed text shows that nothing was cut off, which a
            // successful result alone would not.
            Assert.Equal(ReplyLimits.PlayerRecord - 10, ((string)System.Text.Json.Nodes.JsonNode.Parse(result.Snapshot.GetRawJsonValue()!)!["pad"]!).Length);
        }
    }

    /// <summary>
    /// The token URL falls back to the sign-in URL, so one peer address can serve both. The Google
    /// URL falls back to the real default, so a test that exercises the Google exchange must pass
    /// its own.
    /// </summary>
    private static FirebaseSettings Settings(Uri authUrl, Uri? tokenUrl = null, Uri? googleTokenUrl = null) => new()
    {
        ApiKey = FakeFirebase.ApiKey,
        AuthUrl = authUrl,
        TokenUrl = tokenUrl ?? authUrl,
        GoogleClientId = "desktop-client",
        GoogleTokenUrl = googleTokenUrl ?? new Uri(FirebaseSettings.DefaultGoogleTokenUrl),
    };

    /// <summary>
    /// Builds the three dot-separated parts of a JWT; only the middle one, with the subject and
    /// e-mail, is composed here.
    /// </summary>
    private static string GoogleIdToken() =>
        "eyJhbGciOiJSUzI1NiJ9." + FakeFirebase.Base64Url(Encoding.UTF8.GetBytes("{\"sub\":\"1001\",\"email\":\"g@example.com\"}")) + ".c2ln";

    /// <summary>
    /// Polls every 5 ms, testing the condition before the first delay. Callers put their Drain or
    /// RunPending inside the condition, so it does work as well as answer, and after 40 seconds the
    /// test fails instead of hanging.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(40), "no outcome in time");
            await Task.Delay(5);
        }
    }
}
