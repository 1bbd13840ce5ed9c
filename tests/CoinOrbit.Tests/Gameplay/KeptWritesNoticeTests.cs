/*
 * Checks the path from a write that could not be stored to the notice on the game's notification
 * panel. Two tests raise the report by hand through ServerRefusals, one lets the hosted store meet
 * a fake server that refuses writes, and one makes the local database's commits fail. Report
 * services are registered in the GameplayScene callback, which runs before the game scene loads.
 * The tests then run frames, because the panel is judged only after the scene has had time to
 * react, and check that a round is neither covered nor stopped by the notice.
 */
using CoinOrbit.Engine;
using CoinOrbit.Game;
using CoinOrbit.Menus;
using CoinOrbit.Platform.Database;
using CoinOrbit.Scenes;
using CoinOrbit.Tests.Data;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>The player is told, once, when the database keeps their progress on this device; the game goes on.</summary>
public sealed class KeptWritesNoticeTests
{
    /// <summary>
    /// Stands in for the database as the source of reports, so a test chooses the moment and the
    /// status of a refusal.
    /// </summary>
    private sealed class ServerRefusals : IUnsavedWriteReports
    {
        public event EventHandler<UnsavedWritesEventArgs>? WritesKept;

        /// <summary>
        /// Raises the event on the calling thread. With no subscriber it does nothing, so the scene
        /// must be built before the first call.
        /// </summary>
        public void Refuse(string path, int status) => WritesKept?.Invoke(this, new UnsavedWritesEventArgs(path, status));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Confirm)] // the pad's A
    public void A_write_the_server_keeps_refusing_shows_one_notice_that_closes_and_the_game_goes_on(Key close)
    {
        var server = new ServerRefusals();
        using var scene = new GameplayScene(tickets: 1000, services: w => w.Services.Set<IUnsavedWriteReports>(server));
        var gm = scene.Gm;

        // Both refusals arrive before a frame has run, so the check further down also covers two
        // reports waiting at the same time.
        server.Refuse("Users/local-test-player", 404);
        server.Refuse("Users/local-test-player", 404);
        scene.Frames(2);

        Assert.True(gm.notificationPanel!.activeSelf);
        Assert.Equal(UnsavedWritesEventArgs.PlayerNotice, gm.notificationDescription!.text);
        Assert.Equal(KeptWritesNotice.Title, gm.notificationTitle!.text);

        scene.World.Input.QueueKey(close);
        scene.Frames(2);
        Assert.False(gm.notificationPanel.activeSelf);
        // Half a second of game time, 30 frames of 1/60 s, gives a second notice the chance to
        // appear.
        scene.Frames(30);
        Assert.False(gm.notificationPanel.activeSelf); // the second refusal brought no second notice

        scene.StartAndWaitPlayable();
        // One game costs 100 tickets: 1000 - 100 = 900. The refused writes have not changed what
        // the player sees.
        Assert.Equal(900, gm.GetTotalTicketAmount());
    }

    [Fact]
    public void The_hosted_store_keeping_writes_the_server_answers_404_shows_one_notice()
    {
        using var server = new CoinOrbit.Tests.Services.Firebase.FakeFirebase { RefuseWrites = (System.Net.HttpStatusCode.NotFound, "{\"error\":\"Not Found\"}") };
        var outbox = Directory.CreateTempSubdirectory("coinorbit-kept-").FullName;
        // Declared out here because the store needs the world's dispatcher and log, which exist
        // only inside the callback, while the test body and the finally block use it as well.
        CoinOrbit.Services.Firebase.FirebaseRealtimeDatabase? store = null;
        using var scene = new GameplayScene(tickets: 1000, services: w =>
        {
            store = new CoinOrbit.Services.Firebase.FirebaseRealtimeDatabase(server.DatabaseUrl, outbox, new CoinOrbit.Services.Firebase.FixedCredentials(null),
                w.Dispatcher, w.Log, timings: CoinOrbit.Tests.Services.Contract.RestContractStore.FastTimings);
            w.Services.Set<IRealtimeDatabase>(store);
        });
        scene.ExpectErrors(); // the store's one line naming the status
        var gm = scene.Gm;
        try
        {
            // The tasks are left unawaited; the test follows the writes through the notice and the
            // server's request list.
            _ = store!.RootReference.Child("Users/u1/balance").SetValueAsync(1);
            _ = store.RootReference.Child("Users/u1/level").SetValueAsync(2);
            UntilWallClock(scene, () => gm.notificationPanel!.activeSelf, "the notice");
            Assert.Equal(UnsavedWritesEventArgs.PlayerNotice, gm.notificationDescription!.text);
            // Two writes are queued above, so a third PUT is the sign of a repeat.
            UntilWallClock(scene, () => server.Requests.Count(r => r.Method == "PUT") >= 3, "the write being sent again");

            scene.Click("btn_Ok");
            // Counted after the click, so the two further PUTs waited for next are refusals that
            // came after the notice was closed.
            var sent = server.Requests.Count(r => r.Method == "PUT");
            UntilWallClock(scene, () => server.Requests.Count(r => r.Method == "PUT") >= sent + 2, "more refusals of the same writes");
            scene.Frames(2);
            Assert.False(gm.notificationPanel!.activeSelf);
            // However often the writes were refused by now, the log holds a single error line with
            // the status.
            Assert.Single(scene.Log.Errors, e => e.Contains("status 404", StringComparison.Ordinal));

            scene.StartAndWaitPlayable();
            Assert.Equal(900, gm.GetTotalTicketAmount());
        }
        finally
        {
            // The store goes before its outbox folder is deleted. The scene and the server are
            // disposed after this block, so both still exist while the store shuts down.
            store!.Dispose();
            Directory.Delete(outbox, recursive: true);
        }
    }

    // The store answers on its own threads, in real time: frames run until it has.
    private static void UntilWallClock(GameplayScene scene, Func<bool> condition, string what)
    {
        // The limit is real time, not game time: each turn runs one frame and sleeps 5 ms. The
        // condition is read once more after the loop, so one that comes true in the last turn
        // still passes.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            scene.Frames(1);
            Thread.Sleep(5);
        }

        Assert.True(condition(), what + " did not happen within 20 s");
    }

    [Fact]
    public void A_refusal_during_a_round_waits_for_its_end()
    {
        var server = new ServerRefusals();
        using var scene = new GameplayScene(tickets: 1000, services: w => w.Services.Set<IUnsavedWriteReports>(server));
        var gm = scene.Gm;
        scene.StartAndWaitPlayable();

        server.Refuse("Users/local-test-player", 423);
        // Waiting for the picker and tapping runs frames with the report already raised, so the
        // hidden panel below shows that the notice is held back, and the counted pick shows that
        // play went on.
        scene.PickPerfectly();
        Assert.False(gm.notificationPanel!.activeSelf);
        Assert.Equal(1, gm.totalPicks);

        scene.Until(() => gm.FailedScreen!.activeSelf, 20, "the round being lost"); // no more taps: the picker leaves the item
        scene.Frames(2);
        Assert.True(gm.notificationPanel.activeSelf);
        Assert.Equal(UnsavedWritesEventArgs.PlayerNotice, gm.notificationDescription!.text);

        // The back key must close the notice alone, since the failure screen lies open beneath it.
        scene.Back();
        scene.Frames(1);
        Assert.False(gm.notificationPanel.activeSelf);
        Assert.True(gm.FailedScreen!.activeSelf); // what it covered is there still
    }

    [Fact]
    public void A_save_the_full_disk_refuses_shows_the_same_notice_and_the_next_save_stores_the_record()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn("uid-full").ExpectErrors();
        scene.World.Scenes.Register(SceneIds.Game, CoinOrbit.Scenes.GameScene.GameSceneBuilder.Build);
        scene.Manager.CheckUserInDatabase("ana@example.com", "Ana");
        scene.Settle();
        var gm = scene.World.Singles.Find<GameManager>()!;
        var full = true;
        // The delegate reads the variable full at each commit, so setting it to false later is
        // enough to let saves through. It fails only commits whose description starts with "the
        // write"; 13 is SQLite's code for a full database or disk.
        scene.Db.CommitFault = what => full && what.StartsWith("the write", StringComparison.Ordinal)
            ? new SqliteException("database or disk is full", 13)
            : null;

        gm.StartGame(); // the charge's save fails
        scene.Settle();
        Assert.Contains(scene.Log.Errors, e => e.Contains("was not saved: database or disk is full", StringComparison.Ordinal));
        Assert.Equal(900, gm.GetTotalTicketAmount()); // the cost stays as shown
        Assert.False(gm.notificationPanel!.activeSelf); // not over the round

        // Nobody taps, so the round ends by itself. The loop allows 600 frames of 1/60 s, which is
        // 10 s, and stops as soon as the failure screen shows.
        for (int i = 0; i < 600 && !gm.FailedScreen!.activeSelf; i++) scene.World.Tick(1f / 60);
        Assert.True(gm.FailedScreen!.activeSelf, "the round was never lost");
        scene.Settle();
        Assert.True(gm.notificationPanel.activeSelf);
        Assert.Equal(UnsavedWritesEventArgs.PlayerNotice, gm.notificationDescription!.text);
        var reported = scene.Log.Errors.Count;

        // OK, pressed through the pointer (this harness keeps the login scene's objects, which take the keys)
        var ok = gm.notificationPanel.GetComponentInChildren<CoinOrbit.Engine.UI.Button>()!;
        // Corners 0 and 2 are diagonal opposites, so their mean is the centre of the button.
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        ok.gameObject.rectTransform!.GetWorldCorners(corners);
        scene.World.Input.QueueTap((corners[0] + corners[2]) / 2);
        scene.World.Tick(1f / 60);
        Assert.False(gm.notificationPanel.activeSelf);

        // room again: the next save writes the whole record, the charge with it
        full = false;
        scene.Manager.SavePlayerData();
        Assert.Contains("\"balance\":900", scene.Stored("Users/uid-full/wallet/myWallet/0")!, StringComparison.Ordinal);
        Assert.True(reported > 0);
    }
}
