/*
 * Runs the game's database manager and its realtime database client against firebase-server, with
 * a FaultProxy on the path between them. The constructor creates a user on the Auth emulator and
 * builds a World whose database talks to the proxy's address. A test sets the proxy's Rule to
 * choose which requests fail, performs a game action, and waits in Until, which ticks the world
 * while it polls. Put and Stored go to the server directly, so seeding and checking are untouched
 * by the faults.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Firebase;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The game's hosted backend against independent peers only, with the fault proxy between it and
/// the database: the player signed in on the Auth emulator, the record on firebase-server (which
/// keeps no versions, so the game saves the record whole), a second device played by the JS SDK.
/// </summary>
[Collection(AuthEmulatorCollection.Name)]
public sealed class FirebaseServerFaultTests : IDisposable
{
    /// <summary>
    /// Starting balance of wallet entry 0; a save test takes 100 from it and expects 900.
    /// </summary>
    private const int StartTickets = 1000;
    /// <summary>
    /// Starting balance of wallet entry 1; a withdrawal of 0.004 must leave 0.005.
    /// </summary>
    private const float Btc = 0.009f;

    private readonly NodePeer _server = new();
    private readonly FaultProxy _proxy;
    private readonly HttpClient _http = FirebaseHttp.CreateClient();
    private readonly string _folder = Directory.CreateTempSubdirectory("coinorbit-fbserver-faults-").FullName;
    private readonly LogCapture _log = new();
    private readonly Refreshes _tokens;
    private readonly World _world;
    private readonly FirebaseRealtimeDatabase _db;
    private readonly string _uid;

    public FirebaseServerFaultTests(AuthEmulator emulator)
    {
        _proxy = new FaultProxy(_server.DatabaseUrl);
        var auth = new FirebaseAuthClient(new FirebaseSettings { ApiKey = "any-key", AuthUrl = emulator.AuthUrl, TokenUrl = emulator.TokenUrl, GoogleClientId = "client" }, _http, new MemoryCredentialStore(), _log);
        // A constructor cannot await, so the call is blocked on. The random part of the address
        // gives each test a new user, because an address already registered on the shared emulator
        // would be refused.
        _uid = auth.CreateUserWithEmailAndPasswordAsync("f" + Guid.NewGuid().ToString("N")[..10] + "@example.com", "secret1").GetAwaiter().GetResult().UserId;
        // Wrapped so that a test can tell whether an expired token led to a request for a fresh
        // one.
        _tokens = new Refreshes(auth);
        var dispatcher = new MainThreadDispatcher(_log);
        _world = new World(new WorldServices { Log = _log, Dispatcher = dispatcher, Preferences = new MemoryPreferences(), Credentials = new MemoryCredentialStore() });
        _world.Scenes.Register(1, _ => { });
        // The database gets the proxy's address, not the server's, so its requests can meet
        // faults. The delays of 5 to 100 milliseconds let many retries fit into the 30 seconds
        // Until allows.
        _db = new FirebaseRealtimeDatabase(_proxy.Url, _folder, _tokens, dispatcher, _log,
            timings: new RetryTimings { FirstDelay = TimeSpan.FromMilliseconds(5), LongestDelay = TimeSpan.FromMilliseconds(100) });
        _world.Services.Set<IRealtimeDatabase>(_db);
    }

    public void Dispose()
    {
        // The world and the database stop before the proxy and server they talk to, and the folder
        // handed to the database is deleted last.
        _world.Shutdown();
        _db.Dispose();
        _proxy.Dispose();
        _http.Dispose();
        // A server that died would otherwise show only as a timeout or a failed request; this adds
        // its own error output.
        Assert.True(_server.IsAlive, "firebase-server died during the test: " + _server.Errors);
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A withdrawal must store a request under Transactions as well as the changed record, while a
    /// save must change the record alone.
    /// </summary>
    public enum Operation
    {
        Withdrawal,
        Save,
    }

    /// <summary>
    /// Crosses both operations with six faults, giving twelve cases.
    /// </summary>
    public static TheoryData<Operation, FaultKind> Faults()
    {
        var cases = new TheoryData<Operation, FaultKind>();
        foreach (var operation in Enum.GetValues<Operation>())
        {
            foreach (var fault in new[] { FaultKind.DropRequest, FaultKind.DropReply, FaultKind.Unavailable, FaultKind.NotFound, FaultKind.Locked, FaultKind.TokenExpired })
            {
                cases.Add(operation, fault);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_write_that_meets_a_fault_is_stored_once_and_a_refusal_for_good_is_kept_and_reported_until_it_stops(Operation operation, FaultKind fault)
    {
        using var entered = _world.Enter();
        var manager = SignedIn();
        // Lets the client find out that the store keeps no versions before the fault is armed, so
        // the fault meets the operation's own write.
        SavedWholeOnce(manager);
        var kept = new List<UnsavedWritesEventArgs>();
        _db.WritesKept += (_, e) => kept.Add(e);
        // A null entry means stored and a string means refused, so a list holding a single null
        // proves one success and no refusal.
        var outcomes = new List<string?>();
        _world.WithdrawalReports().Stored += () => outcomes.Add(null);
        _world.WithdrawalReports().Refused += outcomes.Add;
        var refusedForGood = fault is FaultKind.NotFound or FaultKind.Locked;
        // Both variables are shared with the proxy's rule, hence the Volatile and Interlocked
        // access. For a passing fault, Exchange returns 0 only to the first write, so its retry
        // goes through; for NotFound and Locked the fault holds until faulting is cleared.
        var faulting = true;
        var faulted = 0;
        // the first write from here on is the operation's; a refusal for good lasts until the test ends it
        _proxy.Rule = q => q.Method != "GET" && Volatile.Read(ref faulting) && (refusedForGood || Interlocked.Exchange(ref faulted, 1) == 0) ? fault : null;

        if (operation == Operation.Withdrawal)
        {
            manager.RequestWithdrawal(0.004f, 1, "bc1q");
        }
        else
        {
            // The balance change alone must bring about the save; no SavePlayerData call follows
            // it.
            manager.playerData!.wallet.myWallet[0].UpdateBalance(-100);
        }

        if (refusedForGood)
        {
            Until(() => kept.Count > 0, "the kept writes' report");
            Assert.Equal((int)(fault == FaultKind.NotFound ? 404 : 423), kept[0].Status);
            // However often the refused write is tried, the log may hold just one error naming its
            // status.
            Assert.Single(_log.Errors, e => e.Contains("status " + kept[0].Status, StringComparison.Ordinal));
            // While the refusal lasts, the write has to stay pending with no outcome told to the
            // player, neither stored nor refused.
            Assert.True(_db.PendingWrites > 0, "the write left the outbox");
            Assert.Empty(outcomes);
            Assert.Equal(StartTickets, Tickets(Stored("Users/" + _uid)!));
            Volatile.Write(ref faulting, false);
        }

        // An empty outbox by itself could also mean that nothing was queued yet, so each operation
        // also waits for its own sign: a reported outcome, or 900 tickets on the server.
        Until(() => _db.PendingWrites == 0 && (operation == Operation.Withdrawal ? outcomes.Count > 0 : Tickets(Stored("Users/" + _uid)!) == StartTickets - 100), "the write reached firebase-server");

        // Proves the fault was really met; without it a case could pass on an undisturbed write.
        Assert.Contains(_proxy.Seen, s => s.Fault == fault);
        var record = Stored("Users/" + _uid)!;
        var history = Entries(record["myTransactions"]);
        // Stored returns null when the node is absent, which here means that no request was made.
        var requests = Stored("Transactions") ?? new JsonObject();
        if (operation == Operation.Withdrawal)
        {
            Assert.Equal([null], outcomes);
            // This is where a write applied twice would show, for instance after DropReply, when
            // the server has stored it but the client got no answer: a second request here, or a
            // balance of 0.001 instead of 0.005 below.
            var (key, request) = Assert.Single(requests);
            Assert.Equal("WithdrawRequested", (string?)request!["status"]);
            Assert.Equal(0.005, Number(Entries(record["wallet"]!["myWallet"])[1]!["balance"]), 6);
            // The key of the request and the _id in the player's history must agree, which ties
            // the two stored parts of a withdrawal together.
            Assert.Equal(key, (string?)Assert.Single(history)!["_id"]);
            Assert.Equal(0.005f, manager.playerData!.wallet.myWallet[1].balance, 6);
        }
        else
        {
            Assert.Empty(requests);
            Assert.Empty(history);
            // Exactly 900; a deduction applied twice would leave 800.
            Assert.Equal(StartTickets - 100, Number(Entries(record["wallet"]!["myWallet"])[0]!["balance"]));
            Assert.Equal(StartTickets - 100, manager.playerData!.wallet.myWallet[0].balance);
        }

        if (fault == FaultKind.TokenExpired)
        {
            Assert.True(_tokens.Count > 0, "the expired token was not refreshed");
        }

        if (!refusedForGood)
        {
            // A fault that passes is retried quietly; only a refusal for good may raise
            // WritesKept.
            Assert.Empty(kept);
        }

        if (fault is FaultKind.Unavailable or FaultKind.TokenExpired)
        {
            // an answer, sent again with backoff: told in the log, not as writes kept (a cut
            // connection the HTTP client may send again by itself, so it is not looked for)
            Assert.Contains(_log.Infos, l => l.StartsWith("Firebase database: a write did not get through", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// SavedWholeOnce is left out on purpose, so the withdrawal itself is the write that discovers
    /// the store keeps no versions. It must still store both the request and the changed record,
    /// with one outcome.
    /// </summary>
    [Fact]
    public void A_withdrawal_that_is_the_first_save_on_a_store_that_keeps_no_versions_stores_its_request()
    {
        using var entered = _world.Enter();
        var manager = SignedIn();
        var outcomes = new List<string?>();
        _world.WithdrawalReports().Stored += () => outcomes.Add(null);
        _world.WithdrawalReports().Refused += outcomes.Add;

        manager.RequestWithdrawal(0.004f, 1, "bc1q");
        Until(() => outcomes.Count > 0 && _db.PendingWrites == 0, "the withdrawal's outcome");

        Assert.Equal([null], outcomes);
        var (key, request) = Assert.Single(Stored("Transactions") ?? new JsonObject());
        Assert.Equal("WithdrawRequested", (string?)request!["status"]);
        var record = Stored("Users/" + _uid)!;
        Assert.Equal(0.005, Number(Entries(record["wallet"]!["myWallet"])[1]!["balance"]), 6);
        Assert.Equal(key, (string?)Assert.Single(Entries(record["myTransactions"]))!["_id"]);
    }

    [Fact]
    public void After_a_cut_event_stream_the_record_resumes_and_the_second_devices_change_reaches_the_game_and_stays()
    {
        using var entered = _world.Enter();
        // Counts the connections to the record's stream. The rule has to be in place before
        // SignedIn, since the first stream opens during it and would otherwise escape the cut.
        var streams = 0;
        // the record's first stream (the game follows its record from the sign-in) is cut after its first event
        _proxy.Rule = q => q.IsStream && q.PathAndQuery.StartsWith("/Users/", StringComparison.Ordinal) && Interlocked.Increment(ref streams) == 1 ? FaultKind.CutStream : null;
        var manager = SignedIn();
        Until(() => Volatile.Read(ref streams) >= 2, "the record's stream connected again after the cut");
        Assert.Contains(_log.Infos, l => l.StartsWith("Firebase database: the event stream of /Users/" + _uid + " dropped", StringComparison.Ordinal));
        var heard = new List<JsonNode?>();
        // Errors and missing values are noted as null, which the JsonObject test further down
        // passes over.
        manager.UserReference()!.ValueChanged += (_, e) => heard.Add(e.DatabaseError is null && e.Snapshot.GetRawJsonValue() is { } json ? JsonNode.Parse(json) : null);
        Until(() => heard.Count > 0, "the record's value on the stream");

        var changed = 0;
        manager.RecordChanged += () => changed++;
        // The second device is given the server's own port, so its write does not pass through the
        // proxy.
        using var device = new NodeScript("device.js", "firebase", TimeSpan.FromSeconds(30), _server.Port.ToString(CultureInfo.InvariantCulture));
        Assert.Equal("READY", device.ReadyLine);
        Assert.Equal("OK", device.Send($$"""{"set":"Users/{{_uid}}/wallet/myWallet/0/balance","value":5555}"""));

        Until(() => heard[^1] is JsonObject record && Tickets(record) == 5555, "the second device's tickets through the resumed stream");
        // Still two: the change arrived on the stream that replaced the cut one, with no further
        // reconnection.
        Assert.Equal(2, Volatile.Read(ref streams));

        // the game's record follows, and its next whole save keeps the device's tickets
        Until(() => manager.playerData!.wallet.myWallet[0].balance == 5555, "the second device's tickets in the game's record");
        Assert.True(changed > 0, "the screens were not told the record changed");
        // 5555 less 100 is 5455. A save built from the balance the game first read would store 900
        // and wipe out the device's change.
        manager.playerData!.wallet.myWallet[0].UpdateBalance(-100);
        Until(() => _db.PendingWrites == 0 && Tickets(Stored("Users/" + _uid)!) == 5455, "the save over the device's tickets");
    }

    /// <summary>The player signed in with their stored record read, as the start-up chain leaves them.</summary>
    private FirebaseDatabaseManager SignedIn()
    {
        // The record is stored on the server before Read_PlayerData, so the read finds it. The
        // method returns only once playerData is set, which lets tests use it without a null
        // check.
        var manager = _world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        _world.Tick(1f / 60);
        manager.SetDBReferences();
        manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        manager.loginType = LoginType.Email;
        manager.SetUserId(_uid);
        var record = new PlayerData();
        record.SetInitialData(StartTickets, _uid + "@example.com", "F", manager.currentSession);
        // Both balances are set outright after SetInitialData, so the expected sums depend only on
        // the constants above.
        record.wallet.myWallet[0].balance = StartTickets;
        record.wallet.myWallet[1].balance = Btc;
        Put("Users/" + _uid, RecordJson.Serialize(record));
        manager.Read_PlayerData();
        Until(() => manager.playerData is not null, "the record read");
        return manager;
    }

    /// <summary>A first save finds the store keeps no versions and is written whole.</summary>
    private void SavedWholeOnce(FirebaseDatabaseManager manager)
    {
        manager.SavePlayerData();
        // The log text is compared whole, so rewording that message in the client makes this wait
        // time out.
        Until(() => _log.Infos.Contains("The database keeps no versions: the player record is saved whole.") && _db.PendingWrites == 0, "the first whole save");
    }

    private void Put(string path, string json)
    {
        // A PUT replaces everything under the path. It bypasses the proxy, so a Rule set before
        // sign-in cannot touch the seeding.
        using var response = _http.PutAsync(new Uri(_server.DatabaseUrl, path + ".json"), new StringContent(json, Encoding.UTF8, "application/json")).Result;
        Assert.True(response.IsSuccessStatusCode);
    }

    /// <summary>What firebase-server holds, read past the proxy.</summary>
    private JsonObject? Stored(string path) => JsonNode.Parse(_http.GetStringAsync(new Uri(_server.DatabaseUrl, path + ".json")).Result) as JsonObject;

    /// <summary>
    /// The condition is checked before the first tick, so one that already holds returns at once.
    /// Otherwise each turn ticks the world by a sixtieth of a second and sleeps 2 milliseconds, and
    /// after 30 seconds the test fails with the last 20 log entries.
    /// </summary>
    private void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + ": " + string.Join(" | ", _log.Entries.TakeLast(20).Select(e => e.Text)));
            _world.Tick(1f / 60);
            Thread.Sleep(2);
        }
    }

    private static double Number(JsonNode? node) => node!.GetValue<double>();

    /// <summary>
    /// Goes through Entries because myWallet can come back as an array or as an object. Object keys
    /// are sorted as numbers, so 10 follows 9 and not 1, and a missing index closes up instead of
    /// leaving a gap.
    /// </summary>
    private static double Tickets(JsonObject record) => Number(Entries(record["wallet"]!["myWallet"])[0]!["balance"]);

    // The database gives a node of index keys as an array, or as an object when keys are missing.
    private static List<JsonNode?> Entries(JsonNode? node) => node switch
    {
        JsonArray array => [.. array],
        JsonObject entries => [.. entries.OrderBy(e => int.Parse(e.Key, CultureInfo.InvariantCulture)).Select(e => e.Value)],
        _ => [],
    };

    /// <summary>The emulator's tokens, counting how often the database asked for a fresh one.</summary>
    private sealed class Refreshes(IDatabaseCredentials inner) : IDatabaseCredentials
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, so that requests on other threads are
        /// counted correctly.
        /// </summary>
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public string? UserId => inner.UserId;

        public Task<DatabaseCredential?> GetAsync(bool refresh, CancellationToken cancel)
        {
            // Ordinary requests for the current token pass through uncounted.
            if (refresh)
            {
                Interlocked.Increment(ref _count);
            }

            return inner.GetAsync(refresh, cancel);
        }
    }
}
