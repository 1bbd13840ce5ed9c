/*
 * Compares the peak memory of the real game process when it starts on an ordinary player record
 * and on one holding a huge stored name. Run prepares an account and preferences in a temporary
 * data folder, lets one start create the record, measures the normal starts, plants the oversized
 * text directly in the SQLite file and measures again. Each start is a separate process under a
 * virtual display, and its results are read back from the lines it adds to the log. The order
 * matters, since the planted value stays in the shared folder for all later starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CoinOrbit.Data;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Embedded.Accounts;
using CoinOrbit.Services.Embedded.Google;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Bench;

/// <summary>
/// The game's peak memory (its own exit line, VmHWM) over a signed-in start in the real window
/// under Xvfb: once with a normal player record, once with a 200 MB text that another tool put
/// straight into the store at Users/uid/personelInfo/Name. Goal: the second within 1.2 times the
/// first, and not playing on that record.
/// </summary>
public static partial class StoredValueBench
{
    /// <summary>
    /// Passed to the game as its frame limit; each start is expected to exit by itself after that
    /// many.
    /// </summary>
    private const int Frames = 900;
    /// <summary>
    /// Size of the stored text including its two JSON quotes.
    /// </summary>
    private const int PlantedBytes = 200_000_000;
    private const int Rounds = 2;

    public static void Run()
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("storedvalue: peak memory of a signed-in start, normal and with a 200 MB stored name");
        if (!File.Exists("/usr/bin/xvfb-run"))
        {
            Console.WriteLine("  skipped: xvfb-run is missing (./test.sh installs it)");
            return;
        }

        // Looked up before the temporary folder is made, so a missing build throws with nothing to
        // clean up.
        var game = GameExecutable();
        var data = Directory.CreateTempSubdirectory("coinorbit-storedvalue-").FullName;
        try
        {
            var uid = SignedUpPlayer(data);
            var log = Path.Combine(data, "logs", "coinorbit.log");
            // Not counted among the normal results, because this start also creates the record
            // that the others only load.
            var first = Start(game, data, log); // makes the record
            if (!first.Played)
            {
                Console.WriteLine("  the first start did not reach the game; nothing to compare");
                return;
            }

            var normal = Enumerable.Range(0, Rounds).Select(_ => Start(game, data, log)).ToList();
            // Done between starts, when no game process is running on the file.
            Plant(Path.Combine(data, "coinorbit.db"), $"/Users/{uid}/personelInfo/Name", PlantedBytes);
            var big = Enumerable.Range(0, Rounds).Select(_ => Start(game, data, log)).ToList();

            // The worst round stands for each case. A round without a peak line is NaN, which Max
            // passes over unless all the rounds are NaN; the ratio is then NaN too.
            double normalPeak = normal.Max(r => r.PeakMiB), bigPeak = big.Max(r => r.PeakMiB);
            Console.WriteLine(string.Format(inv, "  normal record:          peak {0} MiB, reached the game {1}/{2}", string.Join(", ", normal.Select(r => r.PeakMiB.ToString("F1", inv))), normal.Count(r => r.Played), Rounds));
            Console.WriteLine(string.Format(inv, "  200 MB name in record:  peak {0} MiB, reached the game {1}/{2}, refused-read log lines {3}", string.Join(", ", big.Select(r => r.PeakMiB.ToString("F1", inv))), big.Count(r => r.Played), Rounds, big.Sum(r => r.Refusals)));
            Console.WriteLine(string.Format(inv, "  ratio {0:F2} (goal: at most 1.20)", bigPeak / normalPeak));
        }
        finally
        {
            // Also runs on the early return above, and removes the account, database and logs
            // together.
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// What one start left in the log: its peak (NaN if none was logged), whether it reached the
    /// game scene, and how many lines reported the oversized name.
    /// </summary>
    private readonly record struct StartResult(double PeakMiB, bool Played, int Refusals);

    private static string GameExecutable()
    {
        // Climbs from the bench's own output folder to the one holding the solution file, so the
        // working directory does not matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CoinOrbit.sln")))
        {
            dir = dir.Parent;
        }

        var game = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no repository root"), "src", "CoinOrbit.Desktop", "bin", "Release", "net10.0", "coinorbit");
        return File.Exists(game) ? game : throw new FileNotFoundException("build the desktop project in Release first", game);
    }

    /// <summary>An account and the preferences a later start signs in with, as the first start would leave them.</summary>
    private static string SignedUpPlayer(string data)
    {
        const string email = "bench@example.com", password = "orbit-bench-42";
        string uid;
        // The account store is disposed before any game process opens the same data folder.
        using (var accounts = new LocalAccounts(data, new LocalGoogleTokens(new MemoryCredentialStore())))
        {
            uid = accounts.CreateUserWithEmailAndPasswordAsync(email, password).GetAwaiter().GetResult().UserId;
        }

        var prefs = new FilePreferences(Path.Combine(data, FilePreferences.FileName), NullLog.Instance);
        // Written under the key constants of the game's own manager class, so a renamed key cannot
        // leave the bench signing in with stale names.
        prefs.SetInt(FirebaseDatabaseManager.LoginTypeKey, (int)LoginType.Email);
        prefs.SetString(FirebaseDatabaseManager.EmailKey, email);
        prefs.SetString(FirebaseDatabaseManager.PasswordKey, password); // moved to protected storage by the game
        prefs.SetInt("HowToPlayShown", 1);
        return uid;
    }

    // Made by SQLite itself, as another tool writing straight into the file would.
    private static void Plant(string file, string storagePath, int bytes)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // into the next start or the folder's deletion.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // Builds the text inside SQLite instead of sending it as a parameter. A blob of n zero
        // bytes becomes 2n zeros in hex, each pair turns into xx, and the added quotes make it a
        // JSON string. For 200,000,000 bytes, n is 99,999,999, giving 199,999,998 letters plus two
        // quotes.
        command.CommandText = "INSERT OR REPLACE INTO nodes (path, value) VALUES ($path, '\"' || replace(hex(zeroblob($half)), '00', 'xx') || '\"');";
        command.Parameters.AddWithValue("$path", storagePath);
        command.Parameters.AddWithValue("$half", (bytes - 2) / 2);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs the game once to its frame limit and reads the result from the log. It throws if the
    /// process takes over three minutes.
    /// </summary>
    private static StartResult Start(string game, string data, string log)
    {
        // The log's length before the start marks where this run's lines begin, so earlier starts
        // are not counted again.
        var before = File.Exists(log) ? new FileInfo(log).Length : 0;
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed as separate arguments so that the screen settings, which contain spaces, reach
        // xvfb-run as one value; -a lets it pick a free display number.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -noreset", game, "--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        // Limits Mesa's software renderer to two threads, so its share of the memory does not vary
        // with the machine's core count.
        psi.Environment["LP_NUM_THREADS"] = "2";
        using (var p = Process.Start(psi)!)
        {
            // Both pipes are drained in the background; a full pipe would block the game and end
            // in the timeout.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                // The game runs as a child of xvfb-run, so killing only the direct process could
                // leave it behind.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish its frames in 3 minutes");
            }
        }

        string lines;
        // Sharing for writing lets the log open even if another process still holds it for
        // writing.
        using (var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            stream.Seek(before, SeekOrigin.Begin);
            lines = new StreamReader(stream).ReadToEnd();
        }

        var peak = PeakLine().Match(lines);
        return new StartResult(
            peak.Success ? double.Parse(peak.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN,
            lines.Contains("Go to Game Scene", StringComparison.Ordinal),
            lines.Split('\n').Count(l => l.Contains("personelInfo/Name is ", StringComparison.Ordinal)));
    }

    [GeneratedRegex(@"Peak memory: ([0-9.]+) MiB")]
    private static partial Regex PeakLine();
}
