/*
 * Checks how the database and sign-in clients treat redirect replies, using two local servers of
 * which only one is configured. A test scripts redirects on the configured server, runs a save, a
 * read or a sign-in, then asserts on what each server saw, what was stored and what was logged.
 * xUnit builds a new instance per test, so servers, store and recorded requests are not shared
 * between tests. The last theory needs no traffic: it checks the host comparison for event streams
 * directly.
 */
using System.Net;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.Contract;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The configured server answers with a redirect to another host: nothing, and no credential,
/// may reach that host, and a write counts as stored only once the configured server has it.
/// Both servers are the local protocol server; the other one only records what reaches it.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    private const string Token = "operator-redirect-test";

    private readonly FakeFirebase _server = new();
    private readonly FakeFirebase _elsewhere = new();
    private readonly RestContractStore _store;

    public RedirectTests()
    {
        // The store knows only the first server's address, so a request can reach the second one
        // only by following a redirect.
        _store = new RestContractStore(_server.DatabaseUrl, new FixedCredentials(new DatabaseCredential("auth", Token)));
        // Another origin on this machine: the same address, another port.
        Assert.NotEqual(_server.Port, _elsewhere.Port);
    }

    /// <summary>
    /// The client goes first, so it is not left talking to servers that have already stopped.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _server.Dispose();
        _elsewhere.Dispose();
    }

    private Uri Elsewhere => new($"http://127.0.0.1:{_elsewhere.Port}/");

    [Fact]
    public async Task A_save_redirected_to_another_host_waits_for_the_configured_server_and_goes_nowhere_else()
    {
        // Three redirects in a row: the save has to outlast all of them before it can be stored.
        _server.RedirectNext(Elsewhere, times: 3);
        var record = """{"balance":5000,"wallet":{"myWallet":[{"name":"Tickets","id":"TK","balance":1000}]}}""";

        // The wait turns a save that never completes into a TimeoutException instead of a hung
        // run.
        await _store.Root.Child("Users/u1").SetRawJsonValueAsync(record).WaitAsync(TimeSpan.FromSeconds(30));

        // Stricter than looking for the token: not even a bare request may arrive.
        Assert.Empty(_elsewhere.Seen);
        Assert.Equal(5000, System.Text.Json.Nodes.JsonNode.Parse(_server.Value("Users/u1")!)!["balance"]!.GetValue<int>());
        Assert.Contains(_store.Log.Lines, l => l.Contains($"redirected the request elsewhere ({Elsewhere.GetLeftPart(UriPartial.Authority)})", StringComparison.Ordinal));
        Assert.Equal(0, _store.Rest.PendingWrites);
    }

    [Fact]
    public async Task A_read_redirected_to_another_host_carries_no_token_there_and_reads_the_configured_server()
    {
        _server.SetValue("Users/u1/balance", "42");
        _server.RedirectNext(Elsewhere, times: 2);
        var done = new TaskCompletionSource<DatabaseReadResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _store.Root.Child("Users/u1/balance").GetValueAsync(done.SetResult);

        // The completion is posted to the frame loop: play it until the read reports.
        for (var i = 0; i < 600 && !done.Task.IsCompleted; i++)
        {
            // 600 turns of 50 ms give the read about 30 seconds, retries included.
            await Task.Delay(50);
            _store.Drain();
        }

        var result = await done.Task.WaitAsync(TimeSpan.FromSeconds(1));
        // Checked before the value, so that a failed read shows its own error message.
        Assert.False(result.IsFaulted, result.ErrorMessage);
        Assert.Equal("42", result.Snapshot.GetRawJsonValue());
        Assert.Empty(_elsewhere.Seen);
    }

    [Fact]
    public async Task A_redirect_to_the_same_host_is_still_followed()
    {
        // Scheme, host and port all match the configured address, unlike the other server, which
        // differs by port alone.
        _server.RedirectNext(new Uri($"http://127.0.0.1:{_server.Port}/"));

        await _store.Root.Child("GameVersion").SetRawJsonValueAsync("\"0.1\"").WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal("\"0.1\"", _server.Value("GameVersion"));
        // Without this, a redirect refused and then retried would pass too, since the value would
        // still be stored.
        Assert.DoesNotContain(_store.Log.Lines, l => l.Contains("redirected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HttpStatusCode.MovedPermanently)]
    [InlineData(HttpStatusCode.Found)]
    [InlineData(HttpStatusCode.SeeOther)]
    public async Task A_write_is_not_followed_by_a_redirect_that_would_turn_it_into_a_read(HttpStatusCode status)
    {
        // The target is the configured server itself, so only the status code can be the reason
        // for not following.
        _server.RedirectNext(new Uri($"http://127.0.0.1:{_server.Port}/"), status: status);

        await _store.Root.Child("GameVersion").SetRawJsonValueAsync("\"0.1\"").WaitAsync(TimeSpan.FromSeconds(30));

        // Stored by the write sent again, not by a GET that answered 200.
        Assert.Equal(["PUT", "PUT"], _server.Seen.Where(r => r.Contains("/db/GameVersion.json", StringComparison.Ordinal)).Select(r => r.Split(' ')[0]));
        Assert.Equal("\"0.1\"", _server.Value("GameVersion"));
        Assert.Contains(_store.Log.Lines, l => l.Contains("redirected the request elsewhere", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sign_in_redirected_to_another_host_sends_it_neither_the_password_nor_the_key()
    {
        // The account exists with this very password, so wrong credentials cannot explain the
        // failure below.
        _server.Accounts["ann@example.com"] = ("uid-ann", "secret12");
        using var http = FirebaseHttp.CreateClient();
        var auth = new FirebaseAuthClient(
            new FirebaseSettings { ApiKey = FakeFirebase.ApiKey, DatabaseUrl = _server.DatabaseUrl, AuthUrl = _server.AuthUrl, TokenUrl = _server.AuthUrl, GoogleClientId = "client" },
            http,
            new MemoryCredentialStore(),
            new ListLog());
        _server.RedirectNext(Elsewhere);

        // ThrowsAsync wants exactly AuthException; a timeout would fail the test.
        await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAndPasswordAsync("ann@example.com", "secret12").WaitAsync(TimeSpan.FromSeconds(20)));

        Assert.Empty(_elsewhere.Seen);
        Assert.Null(auth.CurrentUser);
    }

    /// <summary>
    /// A sibling shares the parent domain: s-usc1a-nss-2031 and coinorbit-1 both sit directly under
    /// firebaseio.com. The refused rows each break one condition: plain http, the domain in
    /// mid-name, no dot before it, the bare parent, another port, and a host outside the database
    /// domains.
    /// </summary>
    [Theory]
    [InlineData("https://coinorbit-1.firebaseio.com/", "https://s-usc1a-nss-2031.firebaseio.com/Users.json", true)]
    [InlineData("https://coinorbit-1-default-rtdb.europe-west1.firebasedatabase.app/", "https://s-gke-euw1-nssi1-2.europe-west1.firebasedatabase.app/x.json", true)]
    [InlineData("https://coinorbit-1.firebaseio.com/", "http://s-usc1a-nss-2031.firebaseio.com/Users.json", false)]
    [InlineData("https://coinorbit-1.firebaseio.com/", "https://firebaseio.com.evil.example/Users.json", false)]
    [InlineData("https://coinorbit-1.firebaseio.com/", "https://evilfirebaseio.com/Users.json", false)]
    [InlineData("https://coinorbit-1.firebaseio.com/", "https://firebaseio.com/Users.json", false)]
    [InlineData("https://coinorbit-1.firebaseio.com/", "https://s-1.firebaseio.com:8443/Users.json", false)]
    [InlineData("https://localhost/", "https://other.localhost/", false)]
    public void An_event_stream_follows_a_redirect_only_to_a_sibling_host_of_its_database(string from, string to, bool followed) =>
        Assert.Equal(followed, SameOriginRedirects.SameService(new Uri(to), new Uri(from)));
}
