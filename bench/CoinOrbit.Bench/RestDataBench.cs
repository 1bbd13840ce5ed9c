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

namespace CoinOrbit.Bench;

/// <summary>
/// SavePlayerData on the hosted backend's REST client, with 1,000 transactions in the record,
/// against a local HTTP sink that accepts every write: the main thread's cost of a save (the
/// aim, as on the embedded store, is under 50 µs; the network time belongs to the outbox's
/// sender), and the time until the server has taken the save.
/// </summary>
public static class RestDataBench
{
    private const int Transactions = 1000;
    private const int Warmup = 20;
    private const int Saves = 200;
    private const int Burst = 50;
    private const string Uid = "bench-user";

    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "coinorbit-restbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var sink = new Sink();
        var log = new LogCapture();
        var dispatcher = new MainThreadDispatcher(log);
        var world = new World(new WorldServices { Log = log, Dispatcher = dispatcher });
        world.Scenes.Register(1, _ => { });
        var db = new FirebaseRealtimeDatabase(sink.Url, folder, new FixedCredentials(new DatabaseCredential("auth", "bench-token")), dispatcher, log);
        world.Services.Set<IRealtimeDatabase>(db);
        try
        {
            var manager = world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
            world.Tick(0.02f);
            manager.SetDBReferences();
            manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
            manager.loginType = LoginType.Google;
            manager.SetUserId(Uid);
            manager.playerData = BigRecord(manager);

            var issue = new List<double>();
            var acknowledged = new List<double>();
            for (var i = 0; i < Warmup + Saves; i++)
            {
                manager.playerData.wallet.myWallet[0].balance += 1;
                var start = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                var issued = Stopwatch.GetTimestamp();
                long taken = 0;
                var flush = manager.FlushAsync().ContinueWith(
                    _ => taken = Stopwatch.GetTimestamp(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                while (!flush.IsCompleted)
                {
                    world.Tick(1f / 60);
                    Thread.Sleep(16);
                }

                if (i >= Warmup)
                {
                    issue.Add(Micros(start, issued));
                    acknowledged.Add(Micros(start, taken));
                }
            }

            var burst = new List<double>();
            for (var i = 0; i < Burst; i++)
            {
                manager.playerData.wallet.myWallet[0].balance += 1;
                var start = Stopwatch.GetTimestamp();
                manager.SavePlayerData();
                burst.Add(Micros(start, Stopwatch.GetTimestamp()));
            }

            var drainStart = Stopwatch.GetTimestamp();
            manager.FlushAsync().Wait();
            var drain = Micros(drainStart, Stopwatch.GetTimestamp());

            Console.WriteLine($"RestDataBench: REST client, player record with {Transactions} transactions, local HTTP sink ({sink.Requests} requests taken)");
            Print("SavePlayerData main thread, one save at a time", issue);
            Print("SavePlayerData main thread, burst of " + Burst, burst);
            Print("save until the server took it (outbox + HTTP)", acknowledged);
            Console.WriteLine($"  burst of {Burst} saves sent after {drain / 1000.0:F1} ms");
            Console.WriteLine($"  goal: save main thread < 50 µs -> {(Percentile(issue, 0.5) < 50 ? "met" : "NOT met")} (median of all calls)");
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

    private static PlayerData BigRecord(FirebaseDatabaseManager manager)
    {
        var record = new PlayerData();
        record.SetInitialData(5000, "player.one@example.com", "Player One", manager.currentSession);
        for (var i = 0; i < Transactions; i++)
        {
            record.myTransactions.Add(new Transaction
            {
                _id = "-O" + i.ToString("D18", CultureInfo.InvariantCulture),
                _time = "1/1/2025 8:00:00 AM",
                userID = Uid,
                email = "player.one@example.com",
                amount = (0.0005f * (i + 1)).ToString("G7", CultureInfo.InvariantCulture),
                cryptoID = "BTC",
                walletAddress = "bc1qxy2kgdygjrsqtzq2n0yrf2493p83kkfjhx0wlh",
                status = "WithdrawRequested",
            });
        }

        return record;
    }

    private static double Micros(long from, long to) => (to - from) * 1_000_000.0 / Stopwatch.Frequency;

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    private static void Print(string what, List<double> values) =>
        Console.WriteLine($"  {what}: median {Percentile(values, 0.5):F1} µs, p90 {Percentile(values, 0.9):F1} µs, max {values.Max():F1} µs (n={values.Count})");

    /// <summary>Takes every request and answers 204, as the database does for print=silent.</summary>
    private sealed class Sink : IDisposable
    {
        private readonly HttpListener _listener = new();
        private int _requests;

        public Sink()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Add(Url.ToString());
            _listener.Start();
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
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                await context.Request.InputStream.CopyToAsync(Stream.Null).ConfigureAwait(false);
                Interlocked.Increment(ref _requests);
                context.Response.StatusCode = 204;
                context.Response.Close();
            }
        }
    }
}
