using System.Diagnostics;
using System.Globalization;
using CoinOrbit.Data;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Bench;

/// <summary>
/// What the save benches share: a signed-in database manager holding a player record with a
/// long history, and the timing figures they print.
/// </summary>
internal static class BenchPlayer
{
    /// <summary>A database manager in <paramref name="world"/>, signed in as <paramref name="uid"/>, holding a record with <paramref name="transactions"/> requests.</summary>
    public static FirebaseDatabaseManager SignedIn(World world, string uid, int transactions)
    {
        using var entered = world.Enter(); // the record's own code reaches this world's manager
        var manager = world.CreateObject("FirebaseDatabaseManager").AddComponent<FirebaseDatabaseManager>();
        world.Tick(0.02f);
        manager.SetDBReferences();
        manager.gameSettings = RecordJson.Deserialize<GameSettings>(GameSettingsSeed.Json);
        manager.loginType = LoginType.Google;
        manager.SetUserId(uid);
        manager.playerData = Record(manager, uid, transactions);
        return manager;
    }

    private static PlayerData Record(FirebaseDatabaseManager manager, string uid, int transactions)
    {
        var record = new PlayerData();
        record.SetInitialData(5000, "player.one@example.com", "Player One", manager.currentSession);
        record.createdAt = "1700000000000";
        record.lastLoginAt = "1700000360000";
        var start = new DateTime(2025, 1, 1, 8, 0, 0, DateTimeKind.Local);
        for (var i = 0; i < transactions; i++)
        {
            record.myTransactions.Add(new Transaction
            {
                _id = "-O" + i.ToString("D18", CultureInfo.InvariantCulture),
                _time = start.AddMinutes(i).ToString("G", CultureInfo.InvariantCulture),
                userID = uid,
                email = "player.one@example.com",
                amount = (0.0005f * (i + 1)).ToString("G7", CultureInfo.InvariantCulture),
                cryptoID = "BTC",
                walletAddress = "bc1qxy2kgdygjrsqtzq2n0yrf2493p83kkfjhx0wlh",
                status = "WithdrawRequested",
            });
        }

        return record;
    }

    public static double Micros(long from, long to) => (to - from) * 1_000_000.0 / Stopwatch.Frequency;

    public static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }

    /// <summary>One timing figure: median, p90, p99 and max; with a goal, the p90 against it.</summary>
    public static void Print(string what, List<double> values, double? p90GoalMicros = null)
    {
        var p90 = Percentile(values, 0.9);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"  {what}: median {Percentile(values, 0.5):F1} µs, p90 {p90:F1} µs, p99 {Percentile(values, 0.99):F1} µs, max {values.Max():F1} µs (n={values.Count})");
        if (p90GoalMicros is { } goal)
        {
            line += string.Create(CultureInfo.InvariantCulture, $"; goal p90 < {goal} µs -> {(p90 < goal ? "met" : "NOT met")}");
        }

        Console.WriteLine(line);
    }
}
