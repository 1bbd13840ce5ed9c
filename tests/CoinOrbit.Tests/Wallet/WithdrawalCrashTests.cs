/*
 * Starts a child process that files withdrawals, kills it in the middle of its work, and checks
 * that the stored requests, the player's history and the wallet balance still agree. Each round
 * uses the same data folder, so it begins with whatever the earlier kills left behind. The child
 * reports progress on standard output, which decides when the kill comes. The store is read only
 * after the child has exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Wallet;

/// <summary>Withdrawals of the game's own manager in a child process killed mid-storm, several times on one data folder.</summary>
public sealed class WithdrawalCrashTests(StressHelper helper) : IClassFixture<StressHelper>, IDisposable
{
    private const string Uid = "storm-player";
    private const float StartBalance = 1_000_000f;
    /// <summary>
    /// Each entry is one round: the number the child must report after "requested " before it is
    /// killed.
    /// </summary>
    private static readonly int[] KillAfter = [5, 23, 40, 61, 90];

    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void After_each_kill_every_request_has_its_debit_and_history_entry_and_no_debit_lacks_a_request()
    {
        Directory.CreateDirectory(_store.Directory);
        var lastCount = 0;
        for (var round = 0; round < KillAfter.Length; round++)
        {
            using var storm = helper.Start("withdrawals", _store.Directory);
            var stopwatch = Stopwatch.StartNew();
            var requested = -1;
            while (requested < KillAfter[round])
            {
                // ReadLine returns null once the child closes its output, so an early end fails
                // with the child's error text instead of looping.
                var line = storm.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the storm ended: " + storm.StandardError.ReadToEnd());
                Assert.True(stopwatch.Elapsed < TimeSpan.FromMinutes(2), "the storm is too slow");
                if (line.StartsWith("requested ", StringComparison.Ordinal))
                {
                    requested = int.Parse(line["requested ".Length..], CultureInfo.InvariantCulture);
                }
            }

            // Waits 0, 3, 6, 9 and 12 ms over the five rounds, so the kill lands at different
            // points of the child's work.
            Thread.Sleep(round * 3);
            storm.Kill(); // SIGKILL: no handler runs
            // Kill does not wait for the process to end; without this wait the store could be read
            // while the child still exists.
            storm.WaitForExit();

            // With nothing stored the requests count as an empty object, while a missing player
            // record makes the test fail.
            var requests = (JsonNode.Parse(_store.ReadJson("Transactions") ?? "{}") as JsonObject)!;
            var record = JsonNode.Parse(_store.ReadJson("Users/" + Uid)!)!;
            var history = record["myTransactions"] as JsonArray ?? [];
            var balance = record["wallet"]!["myWallet"]![2]!["balance"]!.GetValue<double>();

            // Both ways: every stored request is in the history with the same amount, and the other way round.
            Assert.Equal(requests.Count, history.Count);
            var paid = 0.0;
            // The loop walks the history only, so a request without an entry shows up through the
            // count check above.
            foreach (var entry in history)
            {
                var id = entry!["_id"]!.GetValue<string>();
                var request = requests[id];
                Assert.NotNull(request);
                Assert.Equal(request["amount"]!.GetValue<string>(), entry["amount"]!.GetValue<string>());
                Assert.Equal("WithdrawRequested", request["status"]!.GetValue<string>());
                paid += double.Parse(entry["amount"]!.GetValue<string>(), CultureInfo.InvariantCulture);
            }

            // The history holds the entries of all rounds so far, so the sum is taken from
            // StartBalance each time: amounts of 1 and 2 must leave 999,997.
            Assert.Equal(StartBalance - paid, balance);
            Assert.True(requests.Count >= lastCount, "requests were lost");
            lastCount = requests.Count;
            _store.Reopen();
            Assert.Equal("ok", StressHelper.IntegrityCheck(_store.File));
        }

        // An empty store with an untouched balance would pass each check in the loop, so the final
        // count must exceed 5.
        Assert.True(lastCount > KillAfter[0], "too few requests reached the store to show anything");
    }
}
