/*
 * Runs tests in which two game devices, an outside client or an operator change one player's
 * record, against an embedded file store and a REST server. A test seeds a StoreUnderTest, signs
 * in one or more Device objects, changes the record through Device.Do, then calls Settle and
 * compares the stored JSON with what the device shows. A device sees replies and other writers'
 * changes only while its own world is ticked, so a device left alone keeps an old view. Store
 * hooks inject a competing write or drop a reply at the conditional write. They act on connections
 * made by Open, while Set and Get go round them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.Contract;
using CoinOrbit.Tests.Services.Firebase;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Data;

/// <summary>
/// The player's record with more than one writer, on both stores: a second device, another
/// client, an operator's review and replies lost after the write landed. The game's own changes
/// go on top of what others stored; nothing counts twice and nothing another writer stored is undone.
/// </summary>
public sealed class ManyWritersTests
{
    /// <summary>
    /// Hosted.Open issues its token for this id, so seeding, sign-in and the paths in the tests
    /// have to use the same one.
    /// </summary>
    private const string Uid = "uid-1";

    public static TheoryData<string> Stores => new() { "embedded", "hosted" };

    /// <summary>
    /// Covers a refusal that drops only the withdrawal it concerns. B's game charge and ETH pick
    /// are made in the same step and must still be stored, giving 1000 - 100 = 900 TK and 0 + 0.5 =
    /// 0.5 ETH, while BTC stays at the 0 left by A's 0.009 debit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void A_second_device_that_read_earlier_cannot_withdraw_what_the_first_one_took(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 1000, btc: 0.009);
        using var a = new Device(store, Uid);
        using var b = new Device(store, Uid);
        a.SignIn();
        // B has to sign in before A withdraws. Settling A ticks only A's world, so B goes on
        // showing 0.009 BTC and its request passes on the old view.
        b.SignIn();

        a.Do(m => m.RequestWithdrawal(0.009f, 1, "addr-a"));
        a.Settle();
        Assert.Equal(1, a.Stored);

        // B still shows the coin it read: it plays a game (the charge and an ETH pick) and asks for the same coin.
        Assert.Equal(0.009f, b.Coin("BTC"));
        b.Do(m =>
        {
            m.playerData!.wallet.AddReward("TK", -100f);
            m.playerData.wallet.AddReward("ETH", 0.5f);
            m.RequestWithdrawal(0.009f, 1, "addr-b");
        });
        b.Settle();

        Assert.Equal(["Insufficient Funds"], b.Refused);
        var stored = store.Record(Uid);
        Assert.Equal(0.0, Balance(stored, "BTC"), 6);
        Assert.Equal(900.0, Balance(stored, "TK"), 3);
        Assert.Equal(0.5, Balance(stored, "ETH"), 6);
        var history = Items(stored["myTransactions"]);
        Assert.Single(history);
        Assert.Equal("addr-a", history[0]["walletAddress"]!.GetValue<string>());
        Assert.Single(store.Requests());
        // The refused device must also end up showing the stored balance, not the coin it had read
        // at sign-in.
        Assert.Equal(0f, b.Coin("BTC"));
    }

    /// <summary>
    /// Shows that a save carries the difference a game made and not the balance it holds. The
    /// device shows 700 after its first charge, the store is then set to 5555, and a reward of 30
    /// must give 5585 and not 730.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void Tickets_another_client_sets_during_a_game_move_only_by_the_games_own_changes(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 800, btc: 0);
        using var a = new Device(store, Uid);
        a.SignIn();

        a.Do(m => m.playerData!.wallet.AddReward("TK", -100f));
        a.Settle();
        // Index 0 is TK, because the seeded wallet lists TK, BTC and ETH in that order.
        store.Set($"Users/{Uid}/wallet/myWallet/0/balance", "5555");
        a.Do(m => m.playerData!.wallet.AddReward("TK", 30f));
        a.Settle();

        Assert.Equal(5585.0, Balance(store.Record(Uid), "TK"), 3);
        a.PumpUntil(() => a.Coin("TK") == 5585f, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// The withdrawal takes 0.009 to 0.004 BTC and the rejection gives the 0.005 back. The game
    /// still holds 0.004 and the old status when it saves its next charge, and neither may
    /// overwrite what the review stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void An_operators_rejection_during_a_game_survives_the_next_save_and_shows_within_a_second(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 1000, btc: 0.009);
        using var a = new Device(store, Uid);
        a.SignIn();
        a.Do(m => m.RequestWithdrawal(0.005f, 1, "addr-a"));
        a.Settle();
        var key = store.Requests().Single();

        // Collects the review's messages so that a non-zero exit code fails with their text.
        var said = new StringWriter();
        var code = WithdrawalReview.Review(key, "Rejected", () => store.OpenForOperator(), new StringWriter(), new DbCommands.Messages(said));
        Assert.True(code == 0, said.ToString());
        a.Do(m => m.playerData!.wallet.AddReward("TK", -100f));
        a.Settle();

        var stored = store.Record(Uid);
        Assert.Equal(0.009, Balance(stored, "BTC"), 6);
        Assert.Equal(900.0, Balance(stored, "TK"), 3);
        Assert.Equal("Rejected", Items(stored["myTransactions"])[0]["status"]!.GetValue<string>());
        // The one second is wall-clock time counted from here, after Settle has already played its
        // frames.
        a.PumpUntil(() => a.Coin("BTC") == 0.009f && a.Record.myTransactions[0].status == "Rejected", TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// A charge the stored balance cannot cover is dropped alone: 100 - 100 leaves 0, B's own 100
    /// is not taken, and its ETH pick in the same step is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void A_game_charged_on_an_old_view_of_tickets_the_store_no_longer_has_is_left_out_and_said(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 100, btc: 0);
        using var a = new Device(store, Uid);
        using var b = new Device(store, Uid);
        a.SignIn();
        b.SignIn();

        a.Do(m => m.playerData!.wallet.AddReward("TK", -100f));
        a.Settle();
        // B still shows 100 tickets: it starts a game and picks an ETH reward
        b.Expected = "was not made: the stored balance no longer covers it";
        b.Do(m =>
        {
            m.playerData!.wallet.AddReward("TK", -100f);
            m.playerData.wallet.AddReward("ETH", 0.5f);
        });
        // Settle fails on unexpected error lines, so Expected has to be set before this call for
        // the reported charge to pass.
        b.Settle();

        var stored = store.Record(Uid);
        Assert.Equal(0.0, Balance(stored, "TK"), 3);
        Assert.Equal(0.5, Balance(stored, "ETH"), 6);
        Assert.Contains(b.Log.Errors, e => e.Contains("A charge of 100 TK was not made", StringComparison.Ordinal));
        b.PumpUntil(() => b.Coin("TK") == 0f, TimeSpan.FromSeconds(5));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Two_writers_storing_the_same_record_from_one_version_both_count(string kind)
    {
        // Two devices charge a game each from the same stored record: their records are equal
        // byte for byte, and the second write must still be merged, not taken as already stored.
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 1000, btc: 0);
        using var a = new Device(store, Uid);
        a.SignIn();
        // Set after sign-in, so the write that meets its twin is the one made for the charge and
        // not one made while signing in.
        store.SameWriteFirst = path => path == "Users/" + Uid;

        a.Do(m => m.playerData!.wallet.AddReward("TK", -100f));
        a.Settle();

        Assert.Equal(1, store.WritesEchoed);
        // The twin takes 1000 to 900 and the device's own charge, merged on top, takes it to 800.
        // A result of 900 would mean that equal content was taken for the device's own write.
        Assert.Equal(800.0, Balance(store.Record(Uid), "TK"), 3);
        a.PumpUntil(() => a.Coin("TK") == 800f, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// The game gets an exception for a write that did land. It must find out that the write is
    /// there, without refunding the debit, adding a second history entry or creating a second
    /// request.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void A_withdrawal_whose_reply_is_lost_after_it_landed_keeps_its_debit_and_is_stored_once(string kind)
    {
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 1000, btc: 0.009);
        // Set before sign-in, so writes made while signing in can lose their reply too. The store
        // drops one reply per path, which lets the next try on that path be answered.
        store.LoseReplies = path => path.Contains("Users/", StringComparison.Ordinal) || path.Contains("Transactions/", StringComparison.Ordinal);
        using var a = new Device(store, Uid);
        a.SignIn();

        a.Do(m => m.RequestWithdrawal(0.009f, 1, "addr-a"));
        a.Settle();

        Assert.True(store.RepliesLost > 0);
        var stored = store.Record(Uid);
        Assert.Equal(0.0, Balance(stored, "BTC"), 6);
        Assert.Single(Items(stored["myTransactions"]));
        Assert.Single(store.Requests());
        Assert.Equal(0f, a.Coin("BTC"));
        Assert.Single(a.Record.myTransactions);
        Assert.Empty(a.Refused);
    }

    [Theory]
    [InlineData("embedded", "purchase")]
    [InlineData("embedded", "video")]
    [InlineData("hosted", "purchase")]
    [InlineData("hosted", "video")]
    public void A_credit_whose_write_landed_under_a_lost_reply_and_another_change_counts_once(string kind, string credit)
    {
        using var store = StoreUnderTest.Create(kind);
        store.Seed(Uid, tickets: 1000, btc: 0);
        using var a = new Device(store, Uid);
        a.SignIn();

        // The credit's write lands, another client changes the record before the reply would come, and the reply is lost.
        store.LoseReplies = path => path.StartsWith("Users/", StringComparison.Ordinal);
        // Index 2 is ETH. Since this changes the record before the reply is dropped, the game
        // cannot recognise its write by comparing the whole stored record with what it sent.
        store.AfterLanding = () => store.Set($"Users/{Uid}/wallet/myWallet/2/balance", "0.25");
        a.Do(m =>
        {
            if (credit == "purchase")
            {
                Assert.True(m.CreditOnce("GPA.1234", "TK", 50f));
                // The same purchase id is refused at once, before anything has been saved.
                Assert.False(m.CreditOnce("GPA.1234", "TK", 50f));
            }
            else
            {
                m.CreditVideo("TK", 10);
            }

            m.SavePlayerData();
        });
        a.Settle();
        store.LoseReplies = null;
        // A further save with replies working again would show a credit that was still held as
        // pending and added a second time.
        a.Do(m => m.SavePlayerData());
        a.Settle();

        Assert.True(store.RepliesLost > 0);
        var stored = store.Record(Uid);
        // From 1000 TK, the purchase adds 50 and the video adds 10, once each.
        var expected = credit == "purchase" ? 1050.0 : 1010.0;
        Assert.Equal(expected, Balance(stored, "TK"), 3);
        Assert.Equal(0.25, Balance(stored, "ETH"), 6);
        // The ledger holds one entry in the video case as well, so both kinds of credit leave a
        // mark in it.
        Assert.Single(Items(stored["purchaseLedger"]));
        a.PumpUntil(() => a.Coin("TK") == (float)expected && a.Coin("ETH") == 0.25f, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Looks the coin up by id, so it does not depend on wallet order, and throws when the coin is
    /// missing.
    /// </summary>
    private static double Balance(JsonNode record, string id) =>
        Items(record["wallet"]!["myWallet"]).First(e => e["id"]!.GetValue<string>() == id)["balance"]!.GetValue<double>();

    // A stored list, which the hosted store may hand back as an object with index keys.
    private static List<JsonNode> Items(JsonNode? list) => list switch
    {
        JsonArray array => array.Where(e => e is not null).Select(e => e!).ToList(),
        JsonObject obj => obj.Where(p => p.Value is not null).OrderBy(p => int.Parse(p.Key, CultureInfo.InvariantCulture)).Select(p => p.Value!).ToList(),
        _ => [],
    };

    /// <summary>A game's data side on one device: its own world, manager and connection to the store.</summary>
    private sealed class Device : IDisposable
    {
        private readonly StoreUnderTest _store;

        public Device(StoreUnderTest store, string uid)
        {
            _store = store;
            Dispatcher = new MainThreadDispatcher(Log);
            World = new World(new WorldServices { Log = Log, Dispatcher = Dispatcher }) { RethrowComponentExceptions = true };
            World.Scenes.Register(CoinOrbit.Scenes.SceneIds.Game, _ => { });
            Database = store.Open(Dispatcher, Log);
            // Registered before the manager is created, because this constructor hands the manager
            // no database directly.
            World.Services.Set<IRealtimeDatabase>(Database);
            World.WithdrawalReports().Stored += () => Stored++;
            World.WithdrawalReports().Refused += reason => Refused.Add(reason);
            // Devices share the test's thread, so code that touches a world enters it first; Do,
            // Settle and Tick do the same.
            using var entered = World.Enter();
            Manager = World.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
            World.Tick(0.02f);
            Manager.SetDBReferences();
            // The same settings that Seed stores, assigned directly so that they are present
            // before sign-in.
            Manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
            Manager.loginType = LoginType.Email;
            Manager.SetUserId(uid);
        }

        public LogCapture Log { get; } = new();

        public MainThreadDispatcher Dispatcher { get; }

        public World World { get; }

        public IRealtimeDatabase Database { get; }

        public FirebaseDatabaseManager Manager { get; }

        /// <summary>
        /// Usable only after SignIn has seen the manager's playerData become non-null.
        /// </summary>
        public PlayerData Record => Manager.playerData!;

        public int Stored { get; private set; }

        public List<string> Refused { get; } = [];

        /// <summary>An error line the case expects (it says what the game did).</summary>
        public string? Expected { get; set; }

        public float Coin(string id) => Record.wallet.myWallet.First(e => e.id == id).balance;

        /// <summary>
        /// The record arrives on a later frame, so this ticks until it is there, then settles so
        /// that writes started by the sign-in are finished before a test sets hooks or makes
        /// changes.
        /// </summary>
        public void SignIn()
        {
            Do(m => m.Read_PlayerData());
            PumpUntil(() => Manager.playerData is not null, TimeSpan.FromSeconds(30));
            Settle();
        }

        /// <summary>
        /// Plays no frame. Changes made in one call therefore have no tick between them, and
        /// outcomes that come back through the dispatcher wait for the next Settle or PumpUntil.
        /// </summary>
        public void Do(Action<FirebaseDatabaseManager> act)
        {
            using var entered = World.Enter();
            act(Manager);
        }

        /// <summary>Plays frames until everything issued is stored and its outcome has reached the main thread.</summary>
        public void Settle()
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            Task flush;
            // The scope ends before the loop because Tick enters the world itself.
            using (World.Enter())
            {
                flush = Manager.FlushAsync();
            }

            // A finished flush is not enough: its outcomes may still be queued for the main
            // thread, and Stored, Refused and the shown balances depend on them.
            while (!flush.IsCompleted || Dispatcher.PendingCount > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the device did not settle");
                Tick();
            }

            // Guarantees at least one frame even when the flush was complete and the queue empty
            // from the start.
            Tick();
            // The log is kept for the device's whole life, so an error from an earlier step fails
            // here too, and Expected has to stay set for later calls. Lines saying a change is not
            // stored yet are allowed, as lost replies can cause them.
            Assert.DoesNotContain(Log.Errors, e => !e.Contains("is not stored yet", StringComparison.Ordinal) && (Expected is null || !e.Contains(Expected, StringComparison.Ordinal)));
        }

        /// <summary>
        /// Checks the condition before the deadline, so one that already holds passes without a
        /// frame. The patience is wall-clock time, not world time.
        /// </summary>
        public void PumpUntil(Func<bool> done, TimeSpan patience)
        {
            var deadline = DateTime.UtcNow + patience;
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "the record did not show it in time");
                Tick();
            }
        }

        private void Tick()
        {
            using var entered = World.Enter();
            World.Tick(0.02f);
            // Gives background I/O time to progress. World time advances 0.02 s for at least 5 ms
            // of real time, so timers on the world's clock can run up to four times faster than
            // the wall clock.
            Thread.Sleep(5);
        }

        public void Dispose()
        {
            // The world goes down while its database is still open. Tests declare devices after
            // the store, so using disposes them before the store deletes its folders.
            World.Shutdown();
            Database.Dispose();
        }
    }

    /// <summary>
    /// One store for every device: the embedded file (each device its own connection) or the
    /// REST peer of the tests (ETag, if-match, 412). It can lose the reply of a conditional write
    /// after the write landed.
    /// </summary>
    private abstract class StoreUnderTest : IDisposable
    {
        public static StoreUnderTest Create(string kind) => kind == "embedded" ? new Embedded() : new Hosted();

        /// <summary>
        /// Receives paths without a leading slash or suffix, such as Users/uid-1, on both stores.
        /// Null loses nothing.
        /// </summary>
        public Func<string, bool>? LoseReplies { get; set; }

        /// <summary>
        /// Runs once, after a write has landed and before its lost reply is reported.
        /// </summary>
        public Action? AfterLanding { get; set; }

        /// <summary>
        /// Paths whose next conditional write is met by another writer's, over the same version
        /// and with the same content, stored just before it.
        /// </summary>
        public Func<string, bool>? SameWriteFirst { get; set; }

        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int WritesEchoed;

        public int RepliesLost;

        public abstract IRealtimeDatabase Open(IMainThreadDispatcher dispatcher, ILog log);

        /// <summary>A connection of the operator's commands.</summary>
        public abstract IRealtimeDatabase OpenForOperator();

        /// <summary>
        /// Writes as an outside client would: unconditionally, and without passing the hooks.
        /// </summary>
        public abstract void Set(string path, string json);

        /// <summary>
        /// Returns null when nothing is stored at the path.
        /// </summary>
        public abstract string? Get(string path);

        public JsonNode Record(string uid) => JsonNode.Parse(Get("Users/" + uid)!)!;

        public List<string> Requests() => (JsonNode.Parse(Get("Transactions") ?? "{}") as JsonObject)!.Select(p => p.Key).ToList();

        public void Seed(string uid, double tickets, double btc)
        {
            Set("GameSettings", GameSettingsSeed.Json);
            Set("Users/" + uid, Record(tickets, btc));
        }

        /// <summary>
        /// The order TK, BTC, ETH matters, since tests write to wallet entries by index. There is
        /// no history or purchase ledger, so entries found there later were added during the test.
        /// </summary>
        private static string Record(double tickets, double btc) => new JsonObject
        {
            ["balance"] = 0,
            ["level"] = 1,
            ["levelPoints"] = 0,
            ["spinsRemaining"] = 0,
            ["lastLoginAt"] = "1700000360000",
            ["createdAt"] = "1700000000000",
            ["isVerified"] = false,
            ["isBlocked"] = false,
            ["sessionID"] = "S1",
            ["wallet"] = new JsonObject
            {
                ["myWallet"] = new JsonArray(Coin("TK", tickets), Coin("BTC", btc), Coin("ETH", 0)),
            },
            ["personelInfo"] = new JsonObject { ["Email"] = "ana@example.com", ["Name"] = "Ana", ["PhoneNumber"] = "-", ["Country"] = "-", ["DOB"] = "-", ["Gender"] = "-" },
        }.ToJsonString();

        private static JsonObject Coin(string id, double balance) => new() { ["name"] = id, ["id"] = id, ["balance"] = balance };

        private readonly HashSet<string> _lost = [];

        // Each path loses one answer.
        protected bool Lose(string path)
        {
            lock (_lost)
            {
                // The predicate comes first, so a path it does not choose is not used up. Add
                // returns false for a path that already lost a reply, which lets the retry
                // through.
                if (LoseReplies?.Invoke(path) != true || !_lost.Add(path))
                {
                    return false;
                }
            }

            // Called outside the lock, and before the caller throws, so the other client's change
            // is stored by the time the game learns of the failure.
            AfterLanding?.Invoke();
            AfterLanding = null;
            Interlocked.Increment(ref RepliesLost);
            return true;
        }

        private readonly HashSet<string> _echoed = [];

        // Each path is met once.
        protected bool Echo(string path)
        {
            lock (_echoed)
            {
                // Same order as in Lose: only a chosen path is recorded, and a second write to it
                // meets no twin.
                if (SameWriteFirst?.Invoke(path) != true || !_echoed.Add(path))
                {
                    return false;
                }
            }

            Interlocked.Increment(ref WritesEchoed);
            return true;
        }

        public abstract void Dispose();

        private sealed class Embedded : StoreUnderTest
        {
            /// <summary>
            /// Connections to one store open this same folder, which is how the devices share a
            /// record; the random part keeps tests apart.
            /// </summary>
            private readonly string _folder = Path.Combine(Path.GetTempPath(), "coinorbit-writers-" + Guid.NewGuid().ToString("N"));

            public Embedded() => Directory.CreateDirectory(_folder);

            public override IRealtimeDatabase Open(IMainThreadDispatcher dispatcher, ILog log) =>
                new LosingReplies(new EmbeddedRealtimeDatabase(_folder, dispatcher, log), this);

            /// <summary>
            /// Not wrapped in LosingReplies, so the operator's writes meet no hooks here.
            /// </summary>
            public override IRealtimeDatabase OpenForOperator() => new EmbeddedRealtimeDatabase(_folder, new QueueDispatcher(), new ListLog());

            public override void Set(string path, string json)
            {
                using var db = new EmbeddedRealtimeDatabase(_folder, new QueueDispatcher(), new ListLog());
                Assert.True(db.RootReference.Child(path).SetRawJsonValueAsync(json).Wait(TimeSpan.FromSeconds(20)));
            }

            public override string? Get(string path)
            {
                using var db = new EmbeddedRealtimeDatabase(_folder, new QueueDispatcher(), new ListLog());
                var json = ((IConditionalWrites)db).ReadVersionedAsync(path, CancellationToken.None).Result.Json;
                // An absent value is read as the JSON text null, which becomes a C# null so that
                // Requests can fall back to an empty object.
                return json == "null" ? null : json;
            }

            public override void Dispose() => Directory.Delete(_folder, recursive: true);
        }

        private sealed class Hosted : StoreUnderTest
        {
            private readonly FakeFirebase _server = new();
            /// <summary>
            /// Unlike the embedded store, a connection here gets its own local folder, so devices
            /// share only the server.
            /// </summary>
            private readonly List<string> _folders = [];

            public override IRealtimeDatabase Open(IMainThreadDispatcher dispatcher, ILog log)
            {
                var folder = Path.Combine(Path.GetTempPath(), "coinorbit-writers-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                _folders.Add(folder);
                var credentials = new TestCredentials { UserId = Uid, Token = OutboxTests.Issue(_server, Uid) };
                return new FirebaseRealtimeDatabase(_server.DatabaseUrl, folder, credentials, dispatcher, log,
                    new HttpClient(new LosingHandler(this) { InnerHandler = new HttpClientHandler() }), RestContractStore.FastTimings);
            }

            /// <summary>
            /// Goes through Open and so through LosingHandler: hooks set during a review would act
            /// on the operator's writes too.
            /// </summary>
            public override IRealtimeDatabase OpenForOperator() => Open(new QueueDispatcher(), new ListLog());

            public override void Set(string path, string json) => _server.SetValue(path, json);

            public override string? Get(string path) => _server.Value(path);

            public override void Dispose()
            {
                _server.Dispose();
                foreach (var folder in _folders)
                {
                    Directory.Delete(folder, recursive: true);
                }
            }

            // The conditional write reaches the server; its answer does not reach the client.
            private sealed class LosingHandler(StoreUnderTest store) : DelegatingHandler
            {
                protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
                {
                    // Turns /db/Users/uid-1.json into Users/uid-1, so that a test's predicate fits
                    // both stores.
                    var path = Uri.UnescapeDataString(request.RequestUri!.AbsolutePath)["/db/".Length..].Replace(".json", "", StringComparison.Ordinal);
                    if (request.Headers.Contains("if-match") && request.Content is not null && store.Echo(path))
                    {
                        // the same write from another writer, over the same version, first
                        using var twin = new HttpRequestMessage(request.Method, request.RequestUri);
                        // Copying the headers gives the twin the same if-match value. It is sent
                        // first and takes that version, so the device's own request then meets a
                        // changed record.
                        foreach (var header in request.Headers)
                        {
                            twin.Headers.TryAddWithoutValidation(header.Key, header.Value);
                        }

                        // Reading the content as a string buffers it, so the original request can
                        // still be sent afterwards.
                        twin.Content = new StringContent(await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false), System.Text.Encoding.UTF8, "application/json");
                        (await base.SendAsync(twin, cancellationToken).ConfigureAwait(false)).Dispose();
                    }

                    var answer = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                    // Lose is asked last because it uses up the path and runs AfterLanding. A
                    // refused write keeps its answer, since only a write that landed may lose one.
                    if (request.Headers.Contains("if-match") && answer.IsSuccessStatusCode && store.Lose(path))
                    {
                        answer.Dispose();
                        throw new HttpRequestException("the connection dropped before the answer came");
                    }

                    return answer;
                }
            }
        }

        // The embedded store with the reply of a conditional write lost after it committed.
        private sealed class LosingReplies(EmbeddedRealtimeDatabase inner, StoreUnderTest store) : IRealtimeDatabase, IConditionalCreates
        {
            public DatabaseReference RootReference => inner.RootReference;

            public Task FlushAsync() => inner.FlushAsync();

            /// <summary>
            /// Forwarded as it is; only the conditional writes below can lose a reply.
            /// </summary>
            public Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath) => inner.UpdateChildrenAsync(jsonByPath);

            public Task<VersionedJson> ReadVersionedAsync(string path, CancellationToken cancel) => ((IConditionalWrites)inner).ReadVersionedAsync(path, cancel);

            public async Task<VersionedJson?> WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel)
            {
                if (store.Echo(path))
                {
                    // the same write from another writer, over the same version, first
                    Assert.Null(await ((IConditionalWrites)inner).WriteIfUnchangedAsync(path, json, version, cancel).ConfigureAwait(false));
                }

                // After a twin, this write still carries the old version, so it is answered with a
                // non-null result, which Lost passes on unchanged.
                return Lost(path, await ((IConditionalWrites)inner).WriteIfUnchangedAsync(path, json, version, cancel).ConfigureAwait(false));
            }

            /// <summary>
            /// Only the main path is offered to Lose; the paths in createWhereAbsent are not, and
            /// this overload meets no twin.
            /// </summary>
            public async Task<VersionedJson?> WriteIfUnchangedAsync(string path, string json, string version, IReadOnlyDictionary<string, string> createWhereAbsent, CancellationToken cancel) =>
                Lost(path, await ((IConditionalCreates)inner).WriteIfUnchangedAsync(path, json, version, createWhereAbsent, cancel).ConfigureAwait(false));

            public void Dispose() => inner.Dispose();

            /// <summary>
            /// A null answer means the write was stored, so only then may the reply be lost. Any
            /// other answer returns untouched and does not use up the path.
            /// </summary>
            private VersionedJson? Lost(string path, VersionedJson? answer) =>
                answer is null && store.Lose(path) ? throw new TimeoutException("the answer did not come in time") : answer;
        }
    }
}
