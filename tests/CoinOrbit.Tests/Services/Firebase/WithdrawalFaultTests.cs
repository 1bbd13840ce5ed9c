using System.Globalization;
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
/// A withdrawal on the hosted backend whose one multi-location update meets the network's
/// faults (through the fault proxy, in front of the local protocol server): whatever the
/// fault, the store ends with one request, its history entry and its debit, and the player is
/// told it was stored.
/// </summary>
public sealed class WithdrawalFaultTests : IDisposable
{
    private const string Uid = "u1";

    private readonly FakeFirebase _server = new();
    private readonly FaultProxy _proxy;
    private readonly string _folder = Directory.CreateTempSubdirectory("coinorbit-withdrawal-faults-").FullName;
    private readonly LogCapture _log = new();
    private readonly World _world;
    private readonly FirebaseRealtimeDatabase _db;

    public WithdrawalFaultTests()
    {
        _proxy = new FaultProxy(_server.DatabaseUrl);
        var dispatcher = new MainThreadDispatcher(_log);
        _world = new World(new WorldServices { Log = _log, Dispatcher = dispatcher, Preferences = new MemoryPreferences(), Credentials = new MemoryCredentialStore() });
        _world.Scenes.Register(1, _ => { });
        _db = new FirebaseRealtimeDatabase(_proxy.Url, _folder, new Tokens(_server), dispatcher, _log,
            timings: new RetryTimings { FirstDelay = TimeSpan.FromMilliseconds(5), LongestDelay = TimeSpan.FromMilliseconds(50) });
        _world.Services.Set<IRealtimeDatabase>(_db);
    }

    public void Dispose()
    {
        _world.Shutdown();
        _db.Dispose();
        _proxy.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(FaultKind.None)]
    [InlineData(FaultKind.DropReply)]
    [InlineData(FaultKind.DropRequest)]
    [InlineData(FaultKind.Unavailable)]
    [InlineData(FaultKind.TokenExpired)]
    public void A_withdrawal_whose_update_meets_a_fault_is_stored_once_with_its_debit_and_history(FaultKind fault)
    {
        using var entered = _world.Enter();
        var manager = SignedInWith(btc: 0.009f);
        var outcomes = new List<string?>();
        _world.WithdrawalReports().Stored += () => outcomes.Add(null);
        _world.WithdrawalReports().Refused += outcomes.Add;
        // the first write from here on is the withdrawal's, however it is sent
        var flushed = manager.FlushAsync();
        Until(() => flushed.IsCompleted, "the sign-in's writes");
        var faulted = 0;
        _proxy.Rule = q => q.Method != "GET" && Interlocked.Exchange(ref faulted, 1) == 0 ? fault : null;

        manager.RequestWithdrawal(0.004f, 1, "bc1q");
        Until(() => outcomes.Count > 0 && _db.PendingWrites == 0, "the withdrawal's outcome");

        Assert.Equal(1, faulted);
        Assert.Equal([null], outcomes);
        var requests = JsonNode.Parse(_server.Value("Transactions")!)!.AsObject();
        var (key, request) = Assert.Single(requests);
        Assert.Equal("WithdrawRequested", (string?)request!["status"]);
        var record = JsonNode.Parse(_server.Value("Users/" + Uid)!)!;
        Assert.Equal(0.005, Number(record["wallet"]!["myWallet"]!["1"]!["balance"]), 6);
        Assert.Equal(key, (string?)record["myTransactions"]!["0"]!["_id"]);
        Assert.Equal(0.005f, manager.playerData!.wallet.myWallet[1].balance, 6);
    }

    private FirebaseDatabaseManager SignedInWith(float btc)
    {
        var manager = _world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        _world.Tick(1f / 60);
        manager.SetDBReferences();
        manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        manager.loginType = LoginType.Email;
        manager.SetUserId(Uid);
        var record = new PlayerData();
        record.SetInitialData(5000, "u1@example.com", "U", manager.currentSession);
        record.wallet.myWallet[1].balance = btc;
        _server.SetValue("Users/" + Uid, RecordJson.Serialize(record));
        manager.Read_PlayerData();
        Until(() => manager.playerData is not null, "the record read");
        return manager;
    }

    private void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + ": " + string.Join(" | ", _log.Errors));
            _world.Tick(1f / 60);
            Thread.Sleep(2);
        }
    }

    private static double Number(JsonNode? node) => node!.GetValue<double>();

    /// <summary>The player's ID tokens: a new one, known to the server, whenever it says the last ran out.</summary>
    private sealed class Tokens(FakeFirebase server) : IDatabaseCredentials
    {
        private string? _token;

        public string? UserId => Uid;

        public Task<DatabaseCredential?> GetAsync(bool refresh, CancellationToken cancel)
        {
            if (refresh || _token is null)
            {
                _token = "id-" + Guid.NewGuid().ToString("N")[..8];
                server.IdTokens[_token] = Uid;
            }

            return Task.FromResult<DatabaseCredential?>(new DatabaseCredential("auth", _token));
        }
    }
}
