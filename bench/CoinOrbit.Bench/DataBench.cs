using CoinOrbit.Platform.Database;
using System.Diagnostics;
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Services.Embedded.RealtimeDb;

using static CoinOrbit.Bench.BenchPlayer;

namespace CoinOrbit.Bench;

/// <summary>
/// The player record's saves and reads on the embedded SQLite database, with 1,000
/// transactions in the record: the main thread's cost of a save (copy and queue; the aim is a
/// p90 under 50 µs), the time until the save is on disk, the main thread's cost of a burst of saves
/// while the database is busy, and the latency of a whole-record read.
/// </summary>
public static class DataBench
{
    private const int Transactions = 1000;
    private const int Warmup = 20;
    private const int Saves = 200;
    private const int Burst = 50;
    private const int Reads = 50;
    private const string Uid = "bench-user";

    // Enough single saves for a p99 that is not just the second-worst of a handful.
    private const int SingleSaves = 500;

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "coinorbit-databench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new LogCapture();
        var dispatcher = new MainThreadDispatcher(log);
        var world = new World(new WorldServices { Log = log, Dispatcher = dispatcher });
        world.Scenes.Register(1, _ => { });
        var db = new EmbeddedRealtimeDatabase(folder, dispatcher, log);
        world.Services.Set<IRealtimeDatabase>(db);
        db.SeedIfEmpty(GameSettingsSeed.Json).Wait();
        try
        {
            var manager = BenchPlayer.SignedIn(world, Uid, Transactions);
            var jsonLength = RecordJson.Serialize(manager.playerData).Length;

            // One save at a time, as play makes them: the main thread runs its frames (a frame
            // every 16 ms) until the save is on disk, then makes the next one.
            var issue = new List<double>();
            var durable = new List<double>();
            var collectedDuring = 0;
            for (var i = 0; i < Warmup + SingleSaves; i++)
            {
                manager.playerData!.wallet.myWallet[0].balance += 1;
                var collections = GC.CollectionCount(0);
                var start = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                var issued = Stopwatch.GetTimestamp();
                var collected = GC.CollectionCount(0) != collections;
                long stored = 0;
                var flush = manager.FlushAsync().ContinueWith(
                    _ => stored = Stopwatch.GetTimestamp(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                while (!flush.IsCompleted)
                {
                    world.Tick(1f / 60);
                    Thread.Sleep(16);
                }

                if (i >= Warmup)
                {
                    issue.Add(Micros(start, issued));
                    durable.Add(Micros(start, stored));
                    collectedDuring += collected ? 1 : 0;
                }
            }

            // A burst while the database is still writing the ones before.
            var burst = new List<double>();
            for (var i = 0; i < Burst; i++)
            {
                manager.playerData!.wallet.myWallet[0].balance += 1;
                var start = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                burst.Add(Micros(start, Stopwatch.GetTimestamp()));
            }

            var drainStart = Stopwatch.GetTimestamp();
            manager.FlushAsync().Wait();
            var drain = Micros(drainStart, Stopwatch.GetTimestamp());

            // Serialising on its own, as the queue's worker does it.
            var copy = manager.playerData!.Snapshot();
            var serialise = new List<double>();
            for (var i = 0; i < Warmup + Saves; i++)
            {
                var start = Stopwatch.GetTimestamp();
                _ = RecordJson.Serialize(copy);
                if (i >= Warmup)
                {
                    serialise.Add(Micros(start, Stopwatch.GetTimestamp()));
                }
            }

            // A whole-record read: issue to completion, and the main thread's share (the mapping).
            var readTotal = new List<double>();
            var readMain = new List<double>();
            for (var i = 0; i < Warmup + Reads; i++)
            {
                var before = manager.playerData;
                var start = Stopwatch.GetTimestamp();
                manager.Read_PlayerData();
                double main = 0;
                while (ReferenceEquals(manager.playerData, before))
                {
                    var run = Stopwatch.GetTimestamp();
                    if (dispatcher.RunPending() > 0)
                    {
                        main += Micros(run, Stopwatch.GetTimestamp());
                    }
                    else
                    {
                        Thread.Yield();
                    }
                }

                var done = Stopwatch.GetTimestamp();
                world.Tick(0.02f);
                if (i >= Warmup)
                {
                    readTotal.Add(Micros(start, done));
                    readMain.Add(main);
                }
            }

            // A withdrawal request, one at a time: the main thread's share of the call, then its
            // outcome arrives once the update is on disk. The next save, a frame later, is the
            // first to meet the longer history.
            manager.playerData!.wallet.myWallet[2].balance = 1_000_000f;
            var withdraw = new List<double>();
            var afterWithdraw = new List<double>();
            for (var i = 0; i < Warmup + Saves; i++)
            {
                var start = Stopwatch.GetTimestamp();
                manager.RequestWithdrawal(1f, 2, "bench-address");
                var issued = Stopwatch.GetTimestamp();
                var flush = manager.FlushAsync();
                while (!flush.IsCompleted)
                {
                    world.Tick(1f / 60);
                    Thread.Sleep(16);
                }

                world.Tick(1f / 60);
                Thread.Sleep(16);
                manager.playerData!.wallet.myWallet[0].balance += 1;
                var saveStart = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                var saved = Stopwatch.GetTimestamp();
                manager.FlushAsync().Wait();
                if (i >= Warmup)
                {
                    withdraw.Add(Micros(start, issued));
                    afterWithdraw.Add(Micros(saveStart, saved));
                }
            }

            Console.WriteLine($"DataBench: player record with {Transactions} transactions, {jsonLength / 1000.0:F0} k characters of JSON");
            Print($"SavePlayerData main thread, {Transactions} transactions, one save at a time", issue, p90GoalMicros: 50);
            Console.WriteLine($"    of the single saves, {collectedDuring} met a garbage collection");
            Print($"SavePlayerData main thread, {Transactions}+ transactions, first save after a request was added", afterWithdraw, p90GoalMicros: 50);
            Print($"RequestWithdrawal main thread, record of {Transactions}+ transactions", withdraw);
            Print($"SavePlayerData main thread, {Transactions} transactions, burst of {Burst}", burst, p90GoalMicros: 50);
            Print("save until stored, one at a time", durable);
            Console.WriteLine($"  burst of {Burst} saves drained after {drain / 1000.0:F1} ms");
            Print("serialise the record (worker side)", serialise);
            Print("Read_PlayerData issue to completion", readTotal);
            Print("Read_PlayerData main thread (completion)", readMain);
            Goal("SavePlayerData main thread p90, one at a time", Percentile(issue, 0.9), 50, "µs");
            Goal("SavePlayerData main thread p90, first save after a request was added", Percentile(afterWithdraw, 0.9), 50, "µs");
            Goal("SavePlayerData main thread p90, burst", Percentile(burst, 0.9), 50, "µs");
            Goal("Read_PlayerData main thread p90", Percentile(readMain, 0.9) / 1000, 0.5, "ms");
        }
        finally
        {
            world.Shutdown();
            db.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }



    private static void Goal(string what, double value, double goal, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  goal: {what} {value:0.###} {unit} (goal < {goal} {unit}) -> {(value < goal ? "met" : "NOT met")}"));

}
