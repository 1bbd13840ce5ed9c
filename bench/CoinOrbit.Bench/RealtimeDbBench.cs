/*
 * Times an embedded database on one large player record and prints the median, 95th percentile and
 * maximum of each operation in microseconds. One database in a fresh temporary folder and one
 * prebuilt JSON text serve all the phases: warm-up, whole-record writes, deferred writes, reads
 * and single-leaf writes, then version-checked writes. Each phase waits for an operation to finish
 * before it starts the next, so no sample includes a backlog from the one before. The samples go
 * into lists that Print sorts and summarises, and the deferred list also decides the printed goal.
 * The folder is deleted at the end, even after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;
using CoinOrbit.Services.Embedded.RealtimeDb;

namespace CoinOrbit.Bench;

/// <summary>
/// Embedded realtime database: what issuing a whole-record save costs the main thread, how long
/// until it is durable, and how long a read takes to come back.
/// </summary>
public static class RealtimeDbBench
{
    /// <summary>
    /// Samples taken per measured phase; the percentile positions in Run and Print follow from this
    /// count.
    /// </summary>
    private const int Rounds = 40;

    public static void Run()
    {
        // The random suffix gives each run an empty store, so data left by an earlier run cannot
        // affect the figures.
        var folder = Path.Combine(Path.GetTempPath(), "coinorbit-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed on leaving the try block, so the database is closed before the finally
            // block deletes its folder.
            using var database = new EmbeddedRealtimeDatabase(folder, new InlineDispatcher(), new QuietLog());
            var user = database.RootReference.Child("Users/bench");
            var record = PlayerRecord(1000);
            Console.WriteLine($"realtime db: player record with 1000 transactions, {record.Length / 1024.0:F0} KB of JSON, {Rounds} rounds");

            // Past the runtime's tiered compilation (about 30 calls), so the figures are the steady state.
            var first = Stopwatch.GetTimestamp();
            user.SetRawJsonValueAsync(record).Wait();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  first whole-record write after opening, until durable: {Stopwatch.GetElapsedTime(first).TotalMicroseconds:F0} µs"));
            // These timings are thrown away; the loop exercises both the write path and the read
            // path before anything is recorded.
            for (var i = 0; i < 50; i++)
            {
                user.SetRawJsonValueAsync(record).Wait();
                TimeRead(user);
            }

            var enqueue = new List<double>();
            var durable = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                var start = Stopwatch.GetTimestamp();
                var write = user.SetRawJsonValueAsync(record);
                // Taken before the wait, so it holds only what the calling thread spends issuing
                // the write. The durable figure below uses the same start and therefore includes
                // this part.
                enqueue.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                write.Wait();
                durable.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }

            // As the game writes a record: the JSON is made and checked on the worker.
            var deferred = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                var start = Stopwatch.GetTimestamp();
                // The delegate returns text that already exists, so these samples leave out the
                // cost of building the JSON.
                var write = user.SetRawJsonValueAsync(() => record);
                deferred.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                // Waited for outside the timed part, so that the next round does not issue its
                // write while this one is still pending.
                write.Wait();
            }

            var read = new List<double>();
            var readLeaf = new List<double>();
            var leafWrite = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                read.Add(TimeRead(user));
                readLeaf.Add(TimeRead(user.Child("balance")));
                var start = Stopwatch.GetTimestamp();
                // The value changes each round, from S0 to S39, so no round writes back what is
                // already stored.
                user.Child("sessionID").SetValueAsync("S" + i.ToString(CultureInfo.InvariantCulture)).Wait();
                leafWrite.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }

            Print("issue whole-record write, checked at call", enqueue);
            Print("issue whole-record write, as the game does", deferred);
            Print("whole-record write until durable", durable);
            Print("read whole record until completion", read);
            Print("read one leaf until completion", readLeaf);
            Print("one-leaf write until durable", leafWrite);

            // Read with the version, then write only over it: what a second writer's check costs.
            IConditionalStore conditional = database;
            var versionedRead = new List<double>();
            var conditionalWrite = new List<double>();
            for (var i = 0; i < Rounds; i++)
            {
                var start = Stopwatch.GetTimestamp();
                var current = conditional.ReadVersionedAsync("Users/bench", CancellationToken.None).GetAwaiter().GetResult();
                versionedRead.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                // The clock restarts here, which keeps the read that fetched the ETag out of the
                // write's figure.
                start = Stopwatch.GetTimestamp();
                // A null result means the version still matched and the record was written.
                // Anything else ends the bench, because a refused write would be timed as if it
                // were a real one.
                if (conditional.WriteIfUnchangedAsync("Users/bench", record, current.ETag, CancellationToken.None).GetAwaiter().GetResult() is not null)
                {
                    throw new InvalidOperationException("nobody else writes here, yet the version was stale");
                }

                conditionalWrite.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }

            Print("read whole record with its version", versionedRead);
            Print("whole-record write over that version until durable", conditionalWrite);
            deferred.Sort();
            // With 40 sorted samples the index is 36, the 37th smallest, so three samples lie
            // above it.
            var p90 = deferred[(int)(deferred.Count * 0.9)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  goal: issuing a whole-record write as the game does, p90 {p90:F1} µs (goal < 100 µs) -> {(p90 < 100 ? "met" : "NOT met")}"));
        }
        finally
        {
            // The folder may not exist if opening the database failed early, and deleting a
            // missing folder would throw.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Times one read from the call until its callback has run. The calling thread blocks on the
    /// event meanwhile, so the callback has to arrive without this thread's help, and the figure
    /// includes waking it up.
    /// </summary>
    private static double TimeRead(DatabaseReference reference)
    {
        using var done = new ManualResetEventSlim();
        var start = Stopwatch.GetTimestamp();
        reference.GetValueAsync(_ => done.Set());
        done.Wait();
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample, since an empty list fails on
    /// the median's index. For 40 samples the median is index 20, the upper of the two middle ones,
    /// and p95 is index 37 (40 × 0.95 = 38, less one).
    /// </summary>
    private static void Print(string what, List<double> micros)
    {
        micros.Sort();
        var median = micros[micros.Count / 2];
        var p95 = micros[(int)Math.Min(micros.Count - 1, Math.Ceiling(micros.Count * 0.95) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what,-42} median {median,10:F0} µs   p95 {p95,10:F0} µs   max {micros[^1],10:F0} µs"));
    }

    /// <summary>
    /// Builds the record as text by hand, with 12 wallet coins and the requested number of
    /// transactions. Numbers are formatted with the invariant culture, because a decimal comma from
    /// the local culture would break the JSON.
    /// </summary>
    private static string PlayerRecord(int transactions)
    {
        var sb = new StringBuilder();
        sb.Append("{\"balance\":5000,\"level\":3,\"levelPoints\":40,\"spinsRemaining\":2,\"lastLoginAt\":\"1740830580000\",")
          .Append("\"createdAt\":\"1740830000000\",\"isVerified\":false,\"isBlocked\":false,\"sessionID\":\"ABCDEFGHIJKLMNOPQRSTUVWXYZ012345\",")
          .Append("\"wallet\":{\"myWallet\":[");
        for (var c = 0; c < 12; c++)
        {
            sb.Append(c == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"name\":\"Coin {c}\",\"id\":\"C{c}\",\"balance\":{c * 0.00012345:R}}}");
        }

        sb.Append("]},\"myTransactions\":[");
        for (var t = 0; t < transactions; t++)
        {
            // The comma goes before every entry but the first, so the array has no trailing one.
            // Transaction 61, for example, gets minute 01, amount 30.5 and coin C1; the
            // zero-padded ids keep a fixed width.
            sb.Append(t == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"{{\"_id\":\"-Obench{t:D13}\",\"_time\":\"3/1/2025 12:{t % 60:D2}:00 PM\",\"userID\":\"bench\",\"email\":\"player@example.test\",\"amount\":\"{t * 0.5}\",\"cryptoID\":\"C{t % 12}\",\"walletAddress\":\"wallet-address-{t:D8}\",\"status\":\"WithdrawRequested\"}}");
        }

        sb.Append("],\"personelInfo\":{\"Email\":\"player@example.test\",\"Name\":\"Player\",\"PhoneNumber\":\"-\",\"Country\":\"-\",\"DOB\":\"-\",\"Gender\":\"-\"}}");
        return sb.ToString();
    }

    /// <summary>
    /// Runs posted work at once on the posting thread. The bench has no main loop, and its only
    /// thread is often blocked waiting, so queued work would never be run.
    /// </summary>
    private sealed class InlineDispatcher : IMainThreadDispatcher
    {
        public void Post(Action action) => action();
    }

    /// <summary>
    /// Drops information messages so they do not mix with the figures, but still shows errors.
    /// </summary>
    private sealed class QuietLog : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
