/*
 * Runs the game's REST store beside a second client on the same database, to see changes cross
 * between them and to see a conditional read fail cleanly. The constructor connects the device
 * script, signs up a player on the emulator and gives that auth client to the store as its
 * credentials. Tests then write and listen through the store, send the device JSON commands, and
 * read back through the device. Store callbacks arrive only while Drain is called, so the waiting
 * helpers Done and Wait both pump it.
 */
using System.Text.Json.Nodes;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.Contract;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// Independent peers only: the player signed in on the Auth emulator, the record on
/// firebase-server, and a second device played by the firebase JS SDK over its own protocol
/// while the game's REST client streams the record.
/// </summary>
[Collection(AuthEmulatorCollection.Name)]
public sealed class SecondDeviceTests : IDisposable
{
    private readonly NodePeer _server = new();
    private readonly NodeScript _device;
    private readonly HttpClient _http = FirebaseHttp.CreateClient();
    private readonly FirebaseAuthClient _auth;
    private readonly RestContractStore _store;
    private readonly string _uid;

    public SecondDeviceTests(AuthEmulator emulator)
    {
        // The script is told the port of the server just started, so _server has to exist before
        // this line.
        _device = new NodeScript("device.js", "firebase", TimeSpan.FromSeconds(30), _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("READY", _device.ReadyLine);
        _auth = new FirebaseAuthClient(new FirebaseSettings { ApiKey = "any-key", AuthUrl = emulator.AuthUrl, TokenUrl = emulator.TokenUrl, GoogleClientId = "client" }, _http, new MemoryCredentialStore(), new RealtimeDb.ListLog());
        // The random address keeps tests that share one emulator from colliding on an existing
        // account. The user id that comes back names the record's path under Users.
        _uid = _auth.CreateUserWithEmailAndPasswordAsync("p" + Guid.NewGuid().ToString("N")[..10] + "@example.com", "secret1").GetAwaiter().GetResult().UserId;
        _store = new RestContractStore(_server.DatabaseUrl, _auth);
    }

    /// <summary>
    /// Clients go before the server they talk to, and the server's health is read before it is
    /// disposed, so a crash during the test is reported with its error output.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _device.Dispose();
        _http.Dispose();
        Assert.True(_server.IsAlive, "firebase-server died during the test: " + _server.Errors);
        _server.Dispose();
    }

    // The record as the game keeps it, in small: tickets, a coin and a history entry waiting for review.
    private const string Record = """
        {"balance":1000,"wallet":{"myWallet":{"0":{"coinID":"TK","balance":900}}},
         "history":{"0":{"_id":"-Oabc","amount":"0.001","cryptoID":"BTC","status":"WithdrawRequested"}}}
        """;

    /// <summary>
    /// A command the script does not answer with OK fails the test at once, rather than later as a
    /// timeout.
    /// </summary>
    private void Device(string command) => Assert.Equal("OK", _device.Send(command));

    /// <summary>Waits for a write, running what it hands to the main thread meanwhile.</summary>
    private async Task Done(Task write)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!write.IsCompleted)
        {
            _store.Drain();
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for a write");
            await Task.Delay(5);
        }

        // The task has finished by now; awaiting it rethrows the exception of a failed write.
        await write;
    }

    /// <summary>
    /// Pumps the store until the condition holds and returns the very value it accepted. The
    /// condition must cope with null, which latest gives until a value has arrived.
    /// </summary>
    private JsonNode? Wait(Func<JsonNode?> latest, Func<JsonNode?, bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            _store.Drain();
            var now = latest();
            if (condition(now))
            {
                return now;
            }

            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public async Task The_second_devices_changes_reach_the_records_listeners_through_the_stream_and_a_save_over_them_keeps_them()
    {
        var record = _store.Root.Child("Users").Child(_uid);
        // Written without line breaks, so the stored JSON is one line.
        await Done(record.SetRawJsonValueAsync(Record.ReplaceLineEndings("")));
        var seen = new List<ValueChangedEventArgs>();
        record.ValueChanged += (_, e) => seen.Add(e);
        // Null stands for no event yet or a snapshot without JSON. Each call parses afresh, so the
        // returned node can be edited without touching what the listener received.
        JsonNode? Latest() => seen.Count == 0 || seen[^1].Snapshot.GetRawJsonValue() is not { } json ? null : JsonNode.Parse(json);
        // Waiting for the first value ensures that the device's writes below arrive as changes on
        // an open stream, not as part of its initial value.
        Wait(Latest, r => (int?)r?["balance"] == 1000, "the stream's first value");

        Device($$"""{"set":"Users/{{_uid}}/balance","value":5555}""");
        // Three dollar signs are needed because the JSON ends in two closing braces, which a
        // string with two would take for the end of an interpolation.
        Device($$$"""{"update":"Users/{{{_uid}}}/history/0","value":{"status":"WithdrawComplete"}}""");
        // The two writes may show up in separate events, so both are awaited together. History was
        // written with the key "0" but is indexed as an array, since the database returns keys
        // running from 0 as one.
        var changed = Wait(Latest, r => (int?)r?["balance"] == 5555 && (string?)r?["history"]?[0]?["status"] == "WithdrawComplete", "both changes arrived")!;
        Assert.All(seen, e => Assert.Null(e.DatabaseError));

        // The next save, made from the record the listener now holds (the game's own change on top), keeps both.
        changed["wallet"]!["myWallet"]![0]!["balance"] = 800;
        // This replaces the whole record, so a listener copy lacking either device change would
        // undo it on the server.
        await Done(record.SetRawJsonValueAsync(changed.ToJsonString()));
        // Read through the device, so the check does not lean on the store's own view of the
        // record.
        var stored = JsonNode.Parse(_device.Send($$"""{"get":"Users/{{_uid}}"}"""))!;
        Assert.Equal(5555, (int?)stored["balance"]);
        Assert.Equal("WithdrawComplete", (string?)stored["history"]![0]!["status"]);
        Assert.Equal(800, (int?)stored["wallet"]!["myWallet"]![0]!["balance"]);
        Assert.Empty(_store.Log.Errors);
    }

    [Fact]
    public async Task A_conditional_read_from_a_server_that_gives_no_etag_fails_at_once_and_nothing_is_written()
    {
        var record = _store.Root.Child("Users").Child(_uid);
        await Done(record.SetRawJsonValueAsync(Record.ReplaceLineEndings("")));
        IConditionalStore conditional = _store.Rest;
        // Bounds a read that keeps retrying at 20 seconds; the stricter 5-second check below is
        // what shows it gave up by itself.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var e = await Assert.ThrowsAnyAsync<DatabaseException>(() => conditional.ReadVersionedAsync("Users/" + _uid, patience.Token));
        Assert.Contains("no ETag", e.Message, StringComparison.Ordinal);
        // A transient error would invite a retry, but a server that sends no ETag will not send
        // one next time.
        Assert.False(((FirebaseDatabaseException)e).IsTransient);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the read kept trying for {watch.Elapsed}");
        Assert.Equal(1000, (int?)JsonNode.Parse(_device.Send($$"""{"get":"Users/{{_uid}}"}"""))!["balance"]);
    }
}
