using System.Numerics;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Game;
using CoinOrbit.Monetization;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Purchasing;
using CoinOrbit.Scenes;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Embedded.Store;

namespace CoinOrbit.Tests.Monetization;

/// <summary>
/// A run of the game stopped dead after Buy, at each moment that leaves different things on disk:
/// the next run, on the same data folder, must end with the purchase credited exactly once and no
/// receipt left unfinished. A "kill" here ends the run without any shutdown work: no more frames,
/// no scene teardown, every in-memory object and single instance dropped; only what already
/// reached the disk (the receipt file, committed database writes) carries over.
/// </summary>
public sealed class PurchaseCrashTests : IDisposable
{
    private const string Uid = "buyer-1";
    private const float StartTickets = 120;
    private readonly string _folder = Directory.CreateTempSubdirectory("coinorbit-crash-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public enum Moment
    {
        /// <summary>The receipt is on disk; the game has not heard of the purchase.</summary>
        AfterReceipt,

        /// <summary>The game has credited it in memory and asked for the save.</summary>
        AfterCredit,

        /// <summary>The save has committed; the store has not been told.</summary>
        AfterSave,

        /// <summary>Everything is finished.</summary>
        AfterConfirm,
    }

    private sealed class Run
    {
        public required World World { get; init; }
        public required EmbeddedRealtimeDatabase Db { get; init; }
        public required LocalStore Store { get; init; }
        public required LogCapture Log { get; init; }
        public FirebaseDatabaseManager Manager => World.Singles.Find<FirebaseDatabaseManager>()!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.Tick(1f / 60);
        }

        public void Click(string name) => Click(World.FindObject(name) ?? throw new InvalidOperationException("no " + name));

        public void Click(GameObject go)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            go.rectTransform!.GetWorldCorners(c);
            World.Input.QueueTap((c[0] + c[2]) / 2);
            World.Tick(1f / 60);
        }

        public void Settle()
        {
            for (int i = 0; i < 20; i++)
            {
                Flush(this);
                Frames(1);
            }
        }
    }

    private Run Start(bool freshPlayer = false)
    {
        var log = new LogCapture();
        var dispatcher = new MainThreadDispatcher(log);
        var prefs = new MemoryPreferences();
        prefs.SetInt(CoinOrbit.Menus.HowToPlayGuide.ShownKey, 1); // a returning player: no first-visit guide over the home screen
        var world = new World(new WorldServices { Log = log, Dispatcher = dispatcher, Preferences = prefs });
        using var entered = world.Enter(); // the set-up's records reach this world's manager
        var db = new EmbeddedRealtimeDatabase(_folder, dispatcher, log);
        world.Services.Set<CoinOrbit.Platform.Database.IRealtimeDatabase>(db);
        var store = new LocalStore(world, _folder, DeploymentSettings.Defaults);
        world.Services.Set<IPurchasing>(store);
        GameScenes.Register(world);

        var manager = world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        world.Tick(1f / 60);
        manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        manager.SetProductList(manager.gameSettings.allProdoucts);
        manager.SetDBReferences();
        manager.loginType = LoginType.Email;
        manager.SetUserId(Uid);
        var run = new Run { World = world, Db = db, Store = store, Log = log };
        if (freshPlayer)
        {
            var record = new PlayerData();
            record.SetInitialData(0, "buyer@example.com", "Buyer", manager.currentSession);
            record.wallet.myWallet[0].balance = StartTickets;
            manager.playerData = record;
            Assert.True(manager.SavePlayerDataCommitted().Wait(TimeSpan.FromSeconds(10)));
        }
        else
        {
            string? json = null;
            db.RootReference.Child("Users").Child(Uid).GetValueAsync(r => json = r.Snapshot.GetRawJsonValue());
            for (int i = 0; i < 500 && json is null; i++)
            {
                Thread.Sleep(5);
                dispatcher.RunPending();
            }

            manager.playerData = RecordJson.Deserialize<PlayerData>(json!);
        }

        world.Scenes.LoadSceneNow(SceneIds.Game);
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// Ends the run as a kill would: the database is closed first, so nothing the teardown might
    /// still try reaches the disk; then the objects go, and with them this thread's single instances.
    /// </summary>
    private static void Kill(Run run)
    {
        run.Db.Dispose();
        run.World.Shutdown();
        Assert.Null(run.World.Singles.Find<Purchaser>());
        Assert.Null(run.World.Singles.Find<FirebaseDatabaseManager>());
    }

    private static void OpenStoreAndWait(Run run)
    {
        run.Click("btn_AddTickets");
        run.Frames(3);
        Assert.True(run.World.Singles.Find<Purchaser>()!.IsInitialized());
        run.Settle();
    }

    /// <summary>Waits for the database's worker to apply everything issued so far, running no frame.</summary>
    private static void Flush(Run run) => Assert.True(run.Db.FlushAsync().Wait(TimeSpan.FromSeconds(10)));

    private static float Tickets(Run run) => run.Manager.playerData!.wallet.myWallet[0].balance;

    [Theory]
    [InlineData(Moment.AfterReceipt)]
    [InlineData(Moment.AfterCredit)]
    [InlineData(Moment.AfterSave)]
    [InlineData(Moment.AfterConfirm)]
    public void A_purchase_killed_at_any_moment_after_Buy_ends_credited_exactly_once(Moment moment)
    {
        var first = Start(freshPlayer: true);
        OpenStoreAndWait(first);
        first.Click(first.World.Singles.Find<GameManager>()!.GiftsScreen!.GetComponent<inappItems>()!.Rows[0].btn_Buy!.gameObject); // the 500-ticket pouch
        var dialog = first.Store.OpenDialog;
        Assert.NotNull(dialog);
        Assert.Equal("Ticket Pouch", dialog.ProductText!.text);
        first.Click(dialog.BuyButton!.gameObject);
        var receipt = Assert.Single(new ReceiptBook(_folder, out _).Unfinished);

        switch (moment)
        {
            case Moment.AfterReceipt:
                break;
            case Moment.AfterCredit:
                first.Frames(1);
                Assert.Equal(StartTickets + 500, Tickets(first));
                break;
            case Moment.AfterSave:
                first.Frames(1);
                Flush(first);
                break;
            case Moment.AfterConfirm:
                // the confirmation follows the committed save through the thread pool: under load
                // it can take more than a few frames
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
                do
                {
                    first.Settle();
                }
                while (new ReceiptBook(_folder, out _).Unfinished.Count > 0 && DateTime.UtcNow < until);
                Assert.Empty(new ReceiptBook(_folder, out _).Unfinished);
                break;
        }

        Kill(first);

        for (int restart = 0; restart < 2; restart++)
        {
            var next = Start();
            OpenStoreAndWait(next);
            // the confirmation follows the committed save; on a busy machine that takes a few more frames
            for (int i = 0; i < 200 && new ReceiptBook(_folder, out _).Unfinished.Count > 0; i++)
            {
                next.Settle();
            }

            Assert.Equal(StartTickets + 500, Tickets(next));
            Assert.Equal([receipt.transactionId], next.Manager.playerData!.purchaseLedger);
            Assert.Empty(new ReceiptBook(_folder, out _).Unfinished);
            Kill(next);
        }

        var stored = Start();
        Assert.Equal(StartTickets + 500, Tickets(stored));
        Kill(stored);
    }
}
