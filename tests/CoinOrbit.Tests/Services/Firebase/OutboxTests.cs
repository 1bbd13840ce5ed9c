/*
 * Exercises the outbox, the database client's queue of unsent writes, together with its
 * conditional writes, while the server stops, refuses or fails and players change. A test writes
 * through a RestContractStore, uses WaitFor to reach a known state such as a pending count or a
 * log line, then changes the server or the sign-in and checks what arrived, in which order and
 * with whose token. TestCredentials stands for the signed-in player, and Issue registers the
 * tokens the fake server accepts. Tests that wait for a read's or a report's callback hand the
 * store to WaitFor, which drains it between checks.
 */
using System.Net;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.Contract;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// A sign-in that a test can change while a store is using it. Each answer is built from the
/// current UserId and Token, so a change takes effect the next time the store asks.
/// </summary>
internal sealed class TestCredentials : IDatabaseCredentials
{
    /// <summary>
    /// Null means that nobody is signed in.
    /// </summary>
    public string? UserId { get; set; } = "uid-1";

    public string Token { get; set; } = "token-1";

    /// <summary>
    /// Supplies the token that replaces the current one on a refresh. When it is null, a refresh is
    /// still counted but the token stays the same.
    /// </summary>
    public Func<string>? OnRefresh { get; set; }

    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Refreshes;

    /// <summary>How many times a credential was asked for while nobody was signed in.</summary>
    public int SignedOutAsks;

    /// <summary>
    /// A requested refresh is applied before the sign-in check, so it counts and may change the
    /// token even when the answer is null. The task is already complete when returned, and the
    /// cancellation token is not consulted.
    /// </summary>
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

    /// <summary>
    /// Polls about every 10 ms and fails the test after 20 seconds, naming what it waited for. When
    /// a store is given, it is drained on the calling thread between checks. A condition that
    /// already holds returns at once, without draining.
    /// </summary>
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
        // Two paths alternate so that reordering, or merging the repeated writes to the balance,
        // would show in the requests. The zero-padded keys run from log/01 to log/20.
        for (var i = 1; i <= 20; i++)
        {
            _ = root.Child("Users/u1/balance").SetValueAsync(i);
            _ = root.Child("log/" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).SetValueAsync(i);
        }

        var last = root.Child("Users/u1/sessionID").SetValueAsync("RUN");
        // 20 balances, 20 log entries and the session write make 41.
        WaitFor(() => store.Rest.PendingWrites == 41, "every write was kept in the outbox");
        // The server may return only after a send has failed. Otherwise the first attempt could
        // succeed, and neither the failure nor the recovery would be logged.
        WaitFor(() => store.Log.Lines.Any(l => l.Contains("did not get through", StringComparison.Ordinal)), "the sender met the stopped server");
        Assert.False(last.IsCompleted);

        _server.Start();
        await last.WaitAsync(TimeSpan.FromSeconds(20));
        await store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(20));
        var writes = _server.Requests.Where(r => r.Method == "PUT").Select(r => (r.Path, r.Body ?? "")).ToList();
        // The expected order is balance 1, log/01, balance 2, log/02 and so on, with the session
        // last. Comparing whole lists also rules out a write that arrived twice.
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
        // The port is remembered because the peer has to come back at the address the store was
        // given.
        var port = peer.Port;
        peer.Stop();
        var url = new Uri($"http://127.0.0.1:{port}/");
        using var store = new RestContractStore(url);
        var keys = new List<string>();
        // Each turn queues three writes: the request, its time and a balance. Ten turns make the
        // 30 awaited below. Push creates its key on the client, so it works with the server down.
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
        // The loop wrote 0 to 9 to this one path, so 9 remains only if the last write also arrived
        // last.
        Assert.Equal("9", ReadJson(store, "Users/u1/balance"));
        using var stored = System.Text.Json.JsonDocument.Parse(ReadJson(store, "Transactions")!);
        // Push keys sort in the order they were created, so the stored order must match the order
        // in which they were handed out.
        Assert.Equal(keys, stored.RootElement.EnumerateObject().Select(p => p.Name));
        // The timestamp is queued as a placeholder that the server replaces with its own time. A
        // number here shows that the placeholder survived the restart in a form the server
        // understands.
        Assert.All(stored.RootElement.EnumerateObject(), p => Assert.Equal(System.Text.Json.JsonValueKind.Number, p.Value.GetProperty("_time").ValueKind));
        Assert.True(peer.IsAlive, peer.Errors);
    }

    /// <summary>
    /// Makes a blocking read out of the callback one by draining the store until the result is
    /// there. A failed read fails the test with the read's own message.
    /// </summary>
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
        // Only writes under GameSettings are refused; reads and other paths pass.
        _server.Rules = (_, path, write) => !(write && path.StartsWith("GameSettings", StringComparison.Ordinal));
        using var store = new RestContractStore(_server.DatabaseUrl, new TestCredentials { Token = Issue(_server, "uid-1") });
        var refused = store.Root.Child("GameSettings/x").SetValueAsync(1);
        // Queued behind the refused write, so it arrives only if the refusal does not block the
        // queue.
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
        // Both failures are set up before the store exists, so its first sends meet them. The
        // second body is HTML, so retrying must not depend on a readable JSON error.
        _server.Inject(HttpStatusCode.ServiceUnavailable, "{\"error\":\"Service Unavailable\"}");
        _server.Inject(HttpStatusCode.InternalServerError, "<html>oops</html>");
        using var store = new RestContractStore(_server.DatabaseUrl);
        await store.Root.Child("a").SetValueAsync("x").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("\"x\"", _server.Value("a"));
    }

    [Fact]
    public async Task An_expired_token_is_refreshed_and_the_write_sent_again()
    {
        // The server knows this token but treats it as expired, so the write can succeed only with
        // the one OnRefresh issues.
        var stale = Issue(_server, "uid-1");
        _server.ExpiredTokens[stale] = true;
        var credentials = new TestCredentials { Token = stale, OnRefresh = () => Issue(_server, "uid-1") };
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        await store.Root.Child("Users/uid-1/balance").SetValueAsync(7).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("7", _server.Value("Users/uid-1/balance"));
        Assert.True(credentials.Refreshes >= 1);
        // The credentials kept the refreshed token, so this compares the last PUT with the new
        // token, not the stale one.
        Assert.Equal(credentials.Token, _server.Requests.Last(r => r.Method == "PUT").Auth);
    }

    [Fact]
    public async Task A_players_writes_wait_while_nobody_is_signed_in()
    {
        var credentials = new TestCredentials { Token = Issue(_server, "uid-1") };
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        var write = store.Root.Child("Users/uid-1/balance").SetValueAsync(3); // made while signed in
        // The sender works in the background, so the write may already have gone out when the user
        // id becomes null. The checks below accept either outcome.
        credentials.UserId = null;                                           // then signed out, before it was sent
        // sent before the sign-out, or held for its player
        WaitFor(() => write.IsCompleted || store.Log.Lines.Any(l => l.Contains("until that player signs in again", StringComparison.Ordinal)), "the write was held while nobody was signed in");
        // Rules out a write that was reported as done although the server never stored it.
        Assert.False(write.IsCompleted && _server.Value("Users/uid-1/balance") is null);
        credentials.UserId = "uid-1";
        await write.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("3", _server.Value("Users/uid-1/balance"));
        Assert.All(_server.Requests.Where(r => r.Method == "PUT"), r => Assert.NotNull(r.Auth));
    }

    [Fact]
    public async Task A_players_writes_go_only_with_their_own_token_and_wait_for_them_to_sign_in_again()
    {
        // as the hosted rules do: a player writes only their own record
        _server.Rules = (uid, path, write) => !write || path.StartsWith("Users/" + uid + "/", StringComparison.Ordinal);
        var first = Issue(_server, "uid-1");
        var credentials = new TestCredentials { UserId = "uid-1", Token = first };
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        // With the server down, the first player's write cannot leave before the other player
        // signs in.
        _server.Stop();
        var mine = store.Root.Child("Users/uid-1/balance").SetValueAsync(1);
        // The write must be queued while uid-1 is still signed in, since it is held for the player
        // who made it.
        WaitFor(() => store.Rest.PendingWrites == 1, "the write was kept in the outbox");

        credentials.UserId = "uid-2"; // another player signs in on this device before it was sent
        credentials.Token = Issue(_server, "uid-2");
        var theirs = store.Root.Child("Users/uid-2/balance").SetValueAsync(2);
        _server.Start();
        await theirs.WaitAsync(TimeSpan.FromSeconds(20));
        WaitFor(() => store.Log.Lines.Any(l => l.Contains("1 writes made by another player wait in the outbox until that player signs in again", StringComparison.Ordinal)), "the held write was named in the log");
        // The flush has to finish although uid-1's write is still in the outbox, so a held write
        // does not count against the player now signed in.
        await store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(20)); // the second player's reads are not held back
        Assert.False(mine.IsCompleted);
        Assert.Null(_server.Value("Users/uid-1"));

        credentials.UserId = "uid-1";
        credentials.Token = first;
        await mine.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("1", _server.Value("Users/uid-1/balance"));
        Assert.Equal(0, store.Rest.PendingWrites);
        var puts = _server.Requests.Where(r => r.Method == "PUT").ToList();
        // Cuts the user id out of the path and compares it with the token's owner. In
        // "Users/uid-2/balance" the slice runs from 6 to 11 and gives "uid-2".
        Assert.All(puts, r => Assert.Equal(_server.IdTokens[r.Auth!], r.Path["Users/".Length..r.Path.IndexOf("/balance", StringComparison.Ordinal)]));
        // The notice appears once, however often the sender looked at the held write.
        Assert.Single(store.Log.Lines, l => l.Contains("signs in again", StringComparison.Ordinal));
        Assert.Empty(store.Log.Errors);
    }

    /// <summary>
    /// Unlike a refusal of the data itself, these two statuses concern the database as a whole.
    /// Dropping the write would lose data that can still be stored once the server is put right.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound, "{\"error\":\"Not Found\"}")]
    [InlineData(HttpStatusCode.Locked, "{\"error\":\"The Firebase database 'x' has been disabled by a database owner.\"}")]
    public async Task A_refusal_that_is_not_about_the_data_keeps_it_and_everything_behind_it_and_says_so(HttpStatusCode status, string body)
    {
        _server.RefuseWrites = (status, body);
        // Caps the pause between attempts at 100 ms, so the three sends awaited below come well
        // within the time limit.
        using var store = new RestContractStore(_server.DatabaseUrl, timings: RestContractStore.FastTimings with { LongestDelay = TimeSpan.FromMilliseconds(100) });
        var reports = new List<CoinOrbit.Platform.Database.UnsavedWritesEventArgs>();
        ((CoinOrbit.Platform.Database.IUnsavedWriteReports)store.Rest).WritesKept += (_, e) => reports.Add(e);
        var first = store.Root.Child("Users/u1/balance").SetValueAsync(1);
        var second = store.Root.Child("Users/u1/level").SetValueAsync(2);

        WaitFor(() => reports.Count == 1, "the game was told", store);
        Assert.Equal(("Users/u1/balance", (int)status), (reports[0].Path, reports[0].Status));
        // tried again meanwhile, and kept every time
        WaitFor(() => _server.Requests.Count(r => r.Method == "PUT") >= 3, "the write was sent again", store);
        Assert.Equal(2, store.Rest.PendingWrites);
        Assert.False(first.IsCompleted || second.IsCompleted);
        // The level write was never tried, because it may not overtake the balance write in front
        // of it.
        Assert.All(_server.Requests.Where(r => r.Method == "PUT"), r => Assert.Equal("Users/u1/balance", r.Path));
        var error = Assert.Single(store.Log.Errors);
        Assert.Contains("/Users/u1/balance", error, StringComparison.Ordinal);
        Assert.Contains("status " + ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture), error, StringComparison.Ordinal);
        // At least three refusals of the same write led to a single report and a single logged
        // error.
        Assert.Single(reports);

        _server.RefuseWrites = null; // put right on the server's side
        // Waiting for the second write is enough: it goes out only after the first, which the next
        // line confirms.
        await second.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal("""{"balance":1,"level":2}""", _server.Value("Users/u1"));
        Assert.Contains(store.Log.Lines, l => l.Contains("answers again", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "{\"error\":\"Not Found\"}")]
    [InlineData(HttpStatusCode.Locked, "{\"error\":\"The Firebase database 'x' has been disabled by a database owner.\"}")]
    public async Task A_conditional_write_refused_for_good_is_said_once_with_its_status_and_reported_kept(HttpStatusCode status, string body)
    {
        using var store = new RestContractStore(_server.DatabaseUrl, new TestCredentials { UserId = "u1", Token = Issue(_server, "u1") });
        var reports = new List<CoinOrbit.Platform.Database.UnsavedWritesEventArgs>();
        ((CoinOrbit.Platform.Database.IUnsavedWriteReports)store.Rest).WritesKept += (_, e) => reports.Add(e);
        var conditional = (CoinOrbit.Platform.Database.IConditionalWrites)store.Rest;
        // The version is read before refusals begin. It stays valid through the failed attempts
        // because they change nothing on the server.
        var version = (await conditional.ReadVersionedAsync("Users/u1", CancellationToken.None)).Version;
        _server.RefuseWrites = (status, body);

        // Both attempts throw, so the caller learns of each failure, while the report and the
        // error log mention the trouble only once.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            await Assert.ThrowsAsync<FirebaseDatabaseException>(() => conditional.WriteIfUnchangedAsync("Users/u1", """{"balance":1}""", version, CancellationToken.None));
        }

        WaitFor(() => reports.Count == 1, "the game was told", store);
        Assert.Equal(("Users/u1", (int)status), (reports[0].Path, reports[0].Status));
        var error = Assert.Single(store.Log.Errors);
        Assert.Contains("status " + ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture), error, StringComparison.Ordinal);

        _server.RefuseWrites = null;
        // Null is the result of a write that was accepted. The same version is still good here,
        // since the record has not changed since it was read.
        Assert.Null(await conditional.WriteIfUnchangedAsync("Users/u1", """{"balance":1}""", version, CancellationToken.None));
        Assert.Equal("""{"balance":1}""", _server.Value("Users/u1"));
        Assert.Contains(store.Log.Lines, l => l.Contains("answers again", StringComparison.Ordinal));
        Assert.Single(reports);
    }

    [Fact]
    public async Task A_conditional_write_of_one_player_waits_while_another_is_signed_in()
    {
        // This rule ignores the write flag, so reading another player's record is refused as well.
        _server.Rules = (uid, path, write) => path.StartsWith("Users/" + uid, StringComparison.Ordinal);
        var first = Issue(_server, "uid-1");
        var credentials = new TestCredentials { UserId = "uid-1", Token = first };
        using var store = new RestContractStore(_server.DatabaseUrl, credentials);
        // ForAccount ties the reads and writes made through this object to uid-1, whoever is
        // signed in later.
        var mine = ((CoinOrbit.Platform.Database.IConditionalWrites)store.Rest).ForAccount("uid-1");
        var version = (await mine.ReadVersionedAsync("Users/uid-1", CancellationToken.None)).Version;

        credentials.UserId = "uid-2"; // another player signs in before the save is sent
        credentials.Token = Issue(_server, "uid-2");
        // Not awaited, because it cannot complete until uid-1 is back.
        var write = mine.WriteIfUnchangedAsync("Users/uid-1", """{"balance":1}""", version, CancellationToken.None);
        WaitFor(() => store.Log.Lines.Any(l => l.Contains("1 writes made by another player wait in the outbox until that player signs in again", StringComparison.Ordinal)), "the held write was named in the log");
        Assert.False(write.IsCompleted);
        // A held conditional write counts as pending just as a queued one does.
        Assert.Equal(1, store.Rest.PendingWrites);

        credentials.UserId = "uid-1";
        credentials.Token = first;
        Assert.Null(await write.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("""{"balance":1}""", _server.Value("Users/uid-1"));
        // Covers reads as well as writes: no request for this record may have carried the other
        // player's token.
        Assert.All(_server.Requests.Where(r => r.Path.StartsWith("Users/uid-1", StringComparison.Ordinal)), r => Assert.Equal("uid-1", _server.IdTokens[r.Auth!]));
        Assert.Single(store.Log.Lines, l => l.Contains("signs in again", StringComparison.Ordinal));
    }

    /// <summary>
    /// These statuses condemn the write itself, so sending it again could not help. It is dropped
    /// and its task fails, whereas the 404 and 423 cases keep theirs.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.BadRequest, "{\"error\":\"Invalid data; couldn't parse JSON object, array, or value.\"}")]
    [InlineData(HttpStatusCode.Forbidden, "{\"error\":\"Permission denied\"}")]
    public async Task A_write_refused_for_its_content_is_dropped_with_its_path_and_the_next_goes_on(HttpStatusCode status, string body)
    {
        using var store = new RestContractStore(_server.DatabaseUrl);
        var reports = 0;
        ((CoinOrbit.Platform.Database.IUnsavedWriteReports)store.Rest).WritesKept += (_, _) => reports++;
        // One injected answer meets the first write only, which leaves the second to be accepted
        // normally.
        _server.Inject(status, body);
        var refused = store.Root.Child("Users/u1/odd").SetValueAsync(1);
        var next = store.Root.Child("Users/u1/balance").SetValueAsync(2);

        var error = await Assert.ThrowsAsync<FirebaseDatabaseException>(() => refused.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(status, error.Status);
        await next.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("""{"balance":2}""", _server.Value("Users/u1"));
        Assert.Contains(store.Log.Errors, l => l.Contains("/Users/u1/odd was refused and dropped", StringComparison.Ordinal));
        // Draining first gives a waiting report the chance to arrive, so the zero below is not
        // merely a report that was still undelivered.
        store.Drain();
        Assert.Equal(0, reports);
        Assert.Equal(0, store.Rest.PendingWrites);
    }

    [Fact]
    public async Task A_read_behind_writes_that_cannot_be_sent_fails_at_its_deadline_and_the_writes_stay()
    {
        // A one-second deadline lets the read give up long before WaitFor's 20 seconds. The read
        // is stuck because it comes after a write that cannot be sent.
        using var store = new RestContractStore(_server.DatabaseUrl, timings: RestContractStore.FastTimings with { ReadDeadline = TimeSpan.FromSeconds(1) });
        _server.Stop();
        _ = store.Root.Child("Users/u1/balance").SetValueAsync(5);
        CoinOrbit.Platform.Database.DatabaseReadResult? result = null;
        store.Root.Child("Users/u1").GetValueAsync(r => result = r);
        WaitFor(() => result is not null, "the read gave up", store);
        Assert.True(result!.IsFaulted);
        // Even a failed read hands back a snapshot that names the node it asked for.
        Assert.Equal("u1", result.Snapshot.Key);
        // The deadline belongs to the read alone; the write in front of it stays queued and goes
        // out once the server is back.
        Assert.Equal(1, store.Rest.PendingWrites);

        _server.Start();
        await store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("5", _server.Value("Users/u1/balance"));
    }

    /// <summary>An ID token the server accepts for <paramref name="uid"/>.</summary>
    internal static string Issue(FakeFirebase server, string uid)
    {
        // Each call makes a different token, so one player can hold an expired and a fresh one at
        // the same time.
        var token = "id-" + Guid.NewGuid().ToString("N");
        server.IdTokens[token] = uid;
        return token;
    }
}
