using System.Net;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.Contract;

namespace CoinOrbit.Tests.Services.Firebase;

internal sealed class TestCredentials : IDatabaseCredentials
{
    public string? UserId { get; set; } = "uid-1";

    public string Token { get; set; } = "token-1";

    public Func<string>? OnRefresh { get; set; }

    public int Refreshes;

    /// <summary>How many times a credential was asked for while nobody was signed in.</summary>
    public int SignedOutAsks;

    public Task<DatabaseCredential?> GetAsync(bool refresh, CancellationToken cancel)
    {
        if (refresh)
        {
            Interlocked.Increment(ref Refreshes);
            if (OnRefresh is not null)
            {
                Token = OnRefresh();
            }
        }

        if (UserId is null)
        {
            Interlocked.Increment(ref SignedOutAsks);
        }

        return Task.FromResult<DatabaseCredential?>(UserId is null ? null : new DatabaseCredential("auth", Token));
    }
}

public sealed class OutboxTests : IDisposable
{
    private readonly FakeFirebase _server = new();

    public void Dispose() => _server.Dispose();

    private static void WaitFor(Func<bool> condition, string what, RestContractStore? store = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            store?.Drain();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting until " + what);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public async Task Writes_made_while_the_server_is_down_arrive_in_order_once_it_is_back()
    {
        using var store = new RestContractStore(_server.DatabaseUrl);
        _server.Stop();
        var root = store.Root;
        for (var i = 1; i <= 20; i++)
        {
            _ = root.Child("Users/u1/balance").SetValueAsync(i);
            _ = root.Child("log/" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).SetValueAsync(i);
        }

        var last = root.Child("Users/u1/sessionID").SetValueAsync("RUN");
        WaitFor(() => store.Rest.PendingWrites == 41, "every write was kept in the outbox");
        WaitFor(() => store.Log.Lines.Any(l => l.Contains("did not get through", StringComparison.Ordinal)), "the sender met the stopped server");
        Assert.False(last.IsCompleted);

        _server.Start();
        await last.WaitAsync(TimeSpan.FromSeconds(20));
        await store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var writes = _server.Requests.Where(r => r.Method == "PUT").Select(r => (r.Path, r.Body ?? "")).ToList();
        var expected = Enumerable.Range(1, 20).SelectMany(i => new[]
        {
            ("Users/u1/balance", i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("log/" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        }).Append(("Users/u1/sessionID", "\"RUN\"")).ToList();
        Assert.Equal(expected, writes);
        Assert.Equal("""{"balance":20,"sessionID":"RUN"}""", _server.Value("Users/u1"));
        Assert.Equal(0, store.Rest.PendingWrites);
        Assert.Contains(store.Log.Lines, l => l.Contains("did not get through", StringComparison.Ordinal));
        Assert.Contains(store.Log.Lines, l => l.Contains("answers again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Writes_left_in_the_outbox_at_exit_are_sent_in_order_after_a_restart()
    {
        using var peer = new NodePeer();
        var port = peer.Port;
        peer.Stop();
        var url = new Uri($"http://127.0.0.1:{port}/");
        using var store = new RestContractStore(url);
        var keys = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            var request = store.Root.Child("Transactions").Push();
            keys.Add(request.Key!);
            _ = request.SetRawJsonValueAsync($"{{\"n\":{i}}}");
            _ = request.Child("_time").SetValueAsync(CoinOrbit.Platform.Database.ServerValue.Timestamp);
            _ = store.Root.Child("Users/u1/balance").SetValueAsync(i);
        }

        WaitFor(() => store.Rest.PendingWrites == 30, "every write was kept in the outbox");
        store.Reopen(); // the game quits while offline
        Assert.True(File.Exists(Path.Combine(store.Directory, Outbox.FileName)));

        peer.Start(port);
        await store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(30)); // a new run on the same folder
        Assert.Equal(0, store.Rest.PendingWrites);
        Assert.Equal("9", ReadJson(store, "Users/u1/balance"));
        using var stored = System.Text.Json.JsonDocument.Parse(ReadJson(store, "Transactions")!);
        Assert.Equal(keys, stored.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.All(stored.RootElement.EnumerateObject(), p => Assert.Equal(System.Text.Json.JsonValueKind.Number, p.Value.GetProperty("_time").ValueKind));
        Assert.True(peer.IsAlive, peer.Errors);
    }

    private static string? ReadJson(RestContractStore store, string path)
    {
        CoinOrbit.Platform.Database.DatabaseReadResult? result = null;
        store.Root.Child(path).GetValueAsync(r => result = r);
        WaitFor(() => result is not null, "the read completed", store);
        Assert.True(result!.IsCompleted, result.ErrorMessage);
        return result.Snapshot.GetRawJsonValue();
    }

    [Fact]
    public async Task A_write_the_rules_refuse_is_dropped_with_an_error_and_the_later_ones_still_go()
    {
        _server.Rules = (_, path, write) => !(write && path.StartsWith("GameSettings", StringComparison.Ordinal));
        using var store = new RestContractStore(_server.DatabaseUrl, new TestCredentials { Token = Issue(_server, "uid-1") });
        var refused = store.Root.Child("GameSettings/x").SetValueAsync(1);
        var accepted = store.Root.Child("Users/uid-1/balance").SetValueAsync(2);

        var error = await Assert.ThrowsAsync<FirebaseDatabaseException>(() => refused.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(HttpStatusCode.Unauthorized, error.Status);
        Assert.Contains("Permission denied", error.Message, StringComparison.Ordinal);
        await accepted.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("2", _server.Value("Users/uid-1/balance"));
        Assert.Null(_server.Value("GameSettings"));
        Assert.Contains(store.Log.Errors, l => l.Contains("/GameSettings/x was refused and dropped", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Server_failures_are_retried_with_the_same_write()
    {
        _server.Inject(HttpStatusCode.ServiceUnavailable, "{\"error\":\"Service Unavailable\"}");
        _server.Inject(HttpStatusCode.InternalServerError, "<html>oops</html>");
        using var store = new RestContractStore(_server.DatabaseUrl);
        await store.Root.Child("a").SetValueAsync("x").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("\"x\"", _server.Value("a"));
    }

    [Fact]
    public async Task An_expired_token_is_refreshed_and_the_write_sent_again()
    {
        var stale = Issue(_server, "uid-1");
        _server.ExpiredTokens[stale] = true;
        var credentials = new TestCredentials { Token = stale, OnRefresh = () => Issue(_server, "uid-1") };
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        await store.Root.Child("Users/uid-1/balance").SetValueAsync(7).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("7", _server.Value("Users/uid-1/balance"));
        Assert.True(credentials.Refreshes >= 1);
        Assert.Equal(credentials.Token, _server.Requests.Last(r => r.Method == "PUT").Auth);
    }

    [Fact]
    public async Task A_players_writes_wait_while_nobody_is_signed_in()
    {
        var credentials = new TestCredentials { Token = Issue(_server, "uid-1") };
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        var write = store.Root.Child("Users/uid-1/balance").SetValueAsync(3); // made while signed in
        credentials.UserId = null;                                           // then signed out, before it was sent
        // sent before the sign-out, or asked twice for a credential and turned away
        WaitFor(() => write.IsCompleted || Volatile.Read(ref credentials.SignedOutAsks) >= 2, "the sender asked for a credential while nobody was signed in");
        Assert.False(write.IsCompleted && _server.Value("Users/uid-1/balance") is null);
        credentials.UserId = "uid-1";
        await write.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("3", _server.Value("Users/uid-1/balance"));
        Assert.All(_server.Requests.Where(r => r.Method == "PUT"), r => Assert.NotNull(r.Auth));
    }

    [Fact]
    public async Task A_read_behind_writes_that_cannot_be_sent_fails_at_its_deadline_and_the_writes_stay()
    {
        using var store = new RestContractStore(_server.DatabaseUrl, timings: RestContractStore.FastTimings with { ReadDeadline = TimeSpan.FromSeconds(1) });
        _server.Stop();
        _ = store.Root.Child("Users/u1/balance").SetValueAsync(5);
        CoinOrbit.Platform.Database.DatabaseReadResult? result = null;
        store.Root.Child("Users/u1").GetValueAsync(r => result = r);
        WaitFor(() => result is not null, "the read gave up", store);
        Assert.True(result!.IsFaulted);
        Assert.Equal("u1", result.Snapshot.Key);
        Assert.Equal(1, store.Rest.PendingWrites);

        _server.Start();
        await store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("5", _server.Value("Users/u1/balance"));
    }

    /// <summary>An ID token the server accepts for <paramref name="uid"/>.</summary>
    internal static string Issue(FakeFirebase server, string uid)
    {
        var token = "id-" + Guid.NewGuid().ToString("N");
        server.IdTokens[token] = uid;
        return token;
    }
}
