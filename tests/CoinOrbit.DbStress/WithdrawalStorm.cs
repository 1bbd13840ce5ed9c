/*
 * Drives withdrawal requests against an embedded database without pause, so that the process can
 * be killed at an arbitrary moment. Run builds a world around the database in the given folder,
 * loads or creates the player's record, then loops over requests, saves and flushes. Later runs on
 * the same folder carry on from the stored record.
 */
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.RealtimeDb;

namespace CoinOrbit.DbStress;

/// <summary>
/// The game's own withdrawal path under a storm: the database manager of a signed-in player
/// requests 1, 2 or 3 ETH again and again, with whole-record saves between, until killed.
/// </summary>
internal static class WithdrawalStorm
{
    public const string Uid = "storm-player";
    /// <summary>
    /// Requests average 2, so this covers about 500,000 of them, and a float still holds whole
    /// numbers of this size exactly.
    /// </summary>
    public const float StartBalance = 1_000_000f;

    public static int Run(string dir)
    {
        var log = new LogCapture();
        var dispatcher = new MainThreadDispatcher(log);
        var world = new World(new WorldServices
        {
            Log = log,
            Preferences = new MemoryPreferences(),
            Credentials = new MemoryCredentialStore(),
            Random = new SharedRandom(7),
            Dispatcher = dispatcher,
        });
        var database = new EmbeddedRealtimeDatabase(dir, dispatcher, log);
        world.Services.Set<IRealtimeDatabase>(database);
        database.SeedIfEmpty(GameSettingsSeed.Json).Wait();

        using var entered = world.Enter(); // the storm's own calls run in this world
        var manager = world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        world.Tick(0.02f);
        manager.SetDBReferences();
        manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        manager.loginType = LoginType.Google;
        manager.SetUserId(Uid);

        // The record as the last run left it, or a new one.
        DatabaseReadResult? read = null;
        database.RootReference.Child("Users/" + Uid).GetValueAsync(r => read = r);
        // Nothing else pumps the dispatcher yet, so this thread must run the pending callbacks
        // itself; just blocking until read is set could wait forever.
        while (read is null)
        {
            database.FlushAsync().Wait();
            dispatcher.RunPending();
        }

        if (read.Snapshot.GetRawJsonValue() is { } json)
        {
            manager.playerData = RecordJson.Deserialize<PlayerData>(json);
        }
        else
        {
            var record = new PlayerData();
            record.SetInitialData(0, "storm@example.com", "Storm", "s");
            // Index 2 is the same wallet slot that the withdrawals below name.
            record.wallet.myWallet[2].balance = StartBalance;
            manager.playerData = record;
            manager.SavePlayerData();
            manager.FlushAsync().Wait();
        }

        for (var i = 0; ; i++)
        {
            // Amounts cycle 1, 2, 3, and i starts at 0 in each run, so addresses repeat across
            // runs.
            manager.RequestWithdrawal(1 + (i % 3), 2, "addr-" + i.ToString(CultureInfo.InvariantCulture));
            if (i % 4 == 0)
            {
                manager.SavePlayerData();
            }

            // Flushes after i = 7, 15, 23 and so on, leaving eight requests and two saves between
            // flushes for a kill to hit.
            if (i % 8 == 7)
            {
                manager.FlushAsync().Wait();
            }

            world.Tick(0.001f);
            // Reports that the request was made, not that it is durable.
            Console.WriteLine("requested " + i.ToString(CultureInfo.InvariantCulture));
        }
    }
}
