using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Firebase;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// A headless world on the hosted backend with the fault proxy between it and the local protocol
/// server, for one player (<see cref="Uid"/>) whose ID tokens the server knows.
/// </summary>
internal sealed class ProxiedHostedWorld : IDisposable
{
    public const string Uid = "u1";

    private readonly string _folder;

    public ProxiedHostedWorld(string name, RetryTimings timings)
    {
        _folder = Directory.CreateTempSubdirectory("coinorbit-" + name + "-").FullName;
        Proxy = new FaultProxy(Server.DatabaseUrl);
        var dispatcher = new MainThreadDispatcher(Log);
        World = new World(new WorldServices { Log = Log, Dispatcher = dispatcher, Preferences = new MemoryPreferences(), Credentials = new MemoryCredentialStore() });
        World.Scenes.Register(1, _ => { });
        Db = new FirebaseRealtimeDatabase(Proxy.Url, _folder, new Tokens(Server), dispatcher, Log, timings: timings);
        World.Services.Set<IRealtimeDatabase>(Db);
    }

    public FakeFirebase Server { get; } = new();
    public FaultProxy Proxy { get; }
    public LogCapture Log { get; } = new();
    public World World { get; }
    public FirebaseRealtimeDatabase Db { get; }

    public void Dispose()
    {
        World.Shutdown();
        Db.Dispose();
        Proxy.Dispose();
        Server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The player signed in by e-mail with a stored record of 5000 TK and <paramref name="btc"/> BTC, read and settled.</summary>
    public FirebaseDatabaseManager SignedInWith(float btc, Action<PlayerData>? stored = null)
    {
        var manager = World.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        World.Tick(1f / 60);
        manager.SetDBReferences();
        manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        manager.loginType = LoginType.Email;
        manager.SetUserId(Uid);
        var record = new PlayerData();
        record.SetInitialData(5000, "u1@example.com", "U", manager.currentSession);
        record.wallet.myWallet[0].balance = 5000;
        record.wallet.myWallet[1].balance = btc;
        stored?.Invoke(record);
        Server.SetValue("Users/" + Uid, RecordJson.Serialize(record));
        manager.Read_PlayerData();
        Until(() => manager.playerData is not null, "the record read");
        var flushed = manager.FlushAsync();
        Until(() => flushed.IsCompleted, "the sign-in's reads");
        return manager;
    }

    /// <summary>Runs frames of the world's clock until <paramref name="done"/>; the retries wait on it, not on the wall clock.</summary>
    public void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + ": " + string.Join(" | ", Log.Errors));
            World.Tick(1f / 60);
            Thread.Sleep(1);
        }

        World.Tick(1f / 60);
    }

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
