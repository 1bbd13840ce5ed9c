/*
 * Measures what SavePlayerData costs the calling thread when the store is a
 * FirebaseRealtimeDatabase client talking HTTP to Sink, a listener on the loopback address. Run
 * first makes single saves, each flushed before the next, then a burst with no flush in between,
 * and last times how long the remaining saves take to go out. The client and the world share one
 * dispatcher, and the world is ticked while a single save is in flight. Teardown runs from the
 * world to the client to the folder, and the sink closes last.
 */
using CoinOrbit.Platform.Database;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Services.Firebase;

using static CoinOrbit.Bench.BenchPlayer;

namespace CoinOrbit.Bench;

/// <summary>
/// SavePlayerData on the hosted backend's REST client, with 1,000 transactions in the record,
/// against a local HTTP sink that accepts every write: the main thread's cost of a save (the
/// aim, as on the embedded store, is a p90 under 50 µs; the network time belongs to the outbox's
/// sender), and the time until the server has taken the save.
/// </summary>
public static class RestDataBench
{
    private const int Transactions = 1000;
    /// <summary>
    /// These rounds go through the same loop as the measured ones but are not recorded, so 220
    /// saves give 200 samples.
    /// </summary>
    private const int Warmup = 20;
    private const int Saves = 200;
    private const int Burst = 50;
    private const string Uid = "bench-user";

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "coinorbit-restbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Declared outside the try, so it is closed only after the finally block has disposed the
        // client, which can still reach its server until then.
        using var sink = new Sink();
        var log = new LogCapture();
        var dispatcher = new MainThreadDispatcher(log);
        var world = new World(new WorldServices { Log = log, Dispatcher = dispatcher });
        world.Scenes.Register(1, _ => { });
        var db = new FirebaseRealtimeDatabase(sink.Url, folder, new FixedCredentials(new DatabaseCredential("auth", "bench-token")), dispatcher, log);
        world.Services.Set<IRealtimeDatabase>(db);
        try
        {
            var manager = BenchPlayer.SignedIn(world, Uid, Transactions);

            var issue = new List<double>();
            var acknowledged = new List<double>();
            for (var i = 0; i < Warmup + Saves; i++)
            {
                // Changes the record before each save, so no save repeats the one before it.
                manager.playerData!.wallet.myWallet[0].balance += 1;
                var start = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                var issued = Stopwatch.GetTimestamp();
                long taken = 0;
                // The continuation runs on the thread that completes the flush and takes the time
                // there. A flush done 3 ms into the 16 ms sleep below is thus recorded as 3 ms,
                // not rounded up to the next poll. Since flush is the continuation's own task,
                // taken is already set when the loop ends.
                var flush = manager.FlushAsync().ContinueWith(
                    _ => taken = Stopwatch.GetTimestamp(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                // Ticks at about 60 frames a second instead of blocking, so the world keeps
                // running while the save is sent.
                while (!flush.IsCompleted)
                {
                    world.Tick(1f / 60);
                    Thread.Sleep(16);
                }

                if (i >= Warmup)
                {
                    // Both samples count from the same start, so the acknowledged time includes
                    // the issuing time.
                    issue.Add(Micros(start, issued));
                    acknowledged.Add(Micros(start, taken));
                }
            }

            // Nothing is flushed or ticked between these saves, so they show the cost of a save
            // while earlier ones may still be on their way.
            var burst = new List<double>();
            for (var i = 0; i < Burst; i++)
            {
                manager.playerData!.wallet.myWallet[0].balance += 1;
                var start = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                burst.Add(Micros(start, Stopwatch.GetTimestamp()));
            }

            // Counts from the end of the burst, not its start, so it covers only what was still
            // unsent by then.
            var drainStart = Stopwatch.GetTimestamp();
            manager.FlushAsync().Wait();
            var drain = Micros(drainStart, Stopwatch.GetTimestamp());

            Console.WriteLine($"RestDataBench: REST client, player record with {Transactions} transactions, local HTTP sink ({sink.Requests} requests taken)");
            Print($"SavePlayerData main thread, {Transactions} transactions, one save at a time", issue, p90GoalMicros: 50);
            Print($"SavePlayerData main thread, {Transactions} transactions, burst of {Burst}", burst, p90GoalMicros: 50);
            Print("save until the server took it (outbox + HTTP)", acknowledged);
            Console.WriteLine($"  burst of {Burst} saves sent after {drain / 1000.0:F1} ms");
        }
        finally
        {
            // The world goes first, while its database still works; the client goes before the
            // folder it was given is deleted.
            world.Shutdown();
            db.Dispose();
            try
            {
                // An IOException is swallowed because a leftover temporary folder does not spoil
                // the figures, and throwing from here would replace an exception already on its
                // way out.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }




    /// <summary>Takes every request and answers 204, as the database does for print=silent.</summary>
    private sealed class Sink : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Raised by the serving task and read by the benchmark's thread, hence the interlocked
        /// increment.
        /// </summary>
        private int _requests;

        public Sink()
        {
            // An HttpListener prefix needs a definite port. Binding to port 0 makes the system
            // choose a free one, which is read and released so the listener can take it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Add(Url.ToString());
            _listener.Start();
            // Nobody awaits this task; it ends by itself once Dispose closes the listener.
            _ = Task.Run(Serve);
        }

        public Uri Url { get; }

        public int Requests => _requests;

        public void Dispose() => _listener.Close();

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    // Closing the listener makes a pending wait throw, which is the normal way out
                    // of this loop.
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                // Reads the whole body before answering, so the acknowledged time covers the
                // transfer of the full record.
                await context.Request.InputStream.CopyToAsync(Stream.Null).ConfigureAwait(false);
                // Counted before the answer goes out, so a request the client knows is done is
                // already in the total.
                Interlocked.Increment(ref _requests);
                context.Response.StatusCode = 204;
                context.Response.Close();
            }
        }
    }
}
