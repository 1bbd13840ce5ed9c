/*
 * Tests how the store's database file holds up against kills, a second writer, corruption, an
 * unusable folder, a missing dispose and a foreign lock. Where a test needs another process, it
 * starts one through StressHelper; that child shares only the data folder and its output streams
 * with the test. Such tests create the folder first and read through _store only once the child
 * has ended. xUnit builds one StressHelper for the class but a new class instance, and so a new
 * _store, for each test.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Tests.Services.RealtimeDb;

public sealed class ReliabilityTests(StressHelper helper) : IClassFixture<StressHelper>, IDisposable
{
    /// <summary>
    /// Limits each wait on its own: the two-writer test may spend it once per process.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Indexed by round, so its length is also the number of rounds; a further entry adds a round
    /// with a later kill point.
    /// </summary>
    private static readonly int[] KillDelaysMs = [0, 3, 7, 12, 19];

    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void A_process_killed_during_a_storm_of_saves_leaves_one_whole_saved_record()
    {
        Directory.CreateDirectory(_store.Directory);
        for (var round = 0; round < KillDelaysMs.Length; round++)
        {
            using var storm = helper.Start("storm", _store.Directory);
            var committed = 0;
            var stopwatch = Stopwatch.StartNew();
            // Kill at a different point of the storm each round.
            var killAfter = 10 + (round * 7);
            // The kill point moves through 10, 17, 24, 31 and 38 commits over the five rounds.
            while (committed < killAfter)
            {
                var line = storm.StandardOutput.ReadLine();
                // ReadLine gives null only once the child has closed its output, which must not
                // happen before the kill; its error stream then tells why.
                if (line is null)
                {
                    Assert.Fail("the storm ended by itself: " + storm.StandardError.ReadToEnd());
                }

                Assert.True(stopwatch.Elapsed < ChildTimeout, "the storm is too slow");
                if (line.StartsWith("committed ", StringComparison.Ordinal))
                {
                    // The highest version the child has reported as saved, so a lower bound for
                    // what the file must hold.
                    committed = int.Parse(line["committed ".Length..], CultureInfo.InvariantCulture);
                }
            }

            // Off the beat of the commit lines, so the kill lands inside a write as often as between two.
            Thread.Sleep(KillDelaysMs[round]);
            storm.Kill(); // SIGKILL: no handler runs
            // Kill only asks for the end; the child's handles and locks on the file are gone once
            // it has exited.
            storm.WaitForExit();

            var json = _store.ReadJson(StressRecord.Path);
            Assert.NotNull(json);
            var record = JsonNode.Parse(json)!;
            var version = record["balance"]!.GetValue<int>();
            // Saves go on during the sleep, so a newer version is fine: after 10 reported commits,
            // 12 read back passes and 9 fails.
            Assert.True(version >= committed, $"version {version} read back, but {committed} had been committed");
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(StressRecord.Json(version)), record), "the record is not whole");
            _store.Reopen();
            // SQLite answers the integrity check with the single row "ok" for a sound file, and
            // with descriptions of the problems otherwise.
            Assert.Equal("ok", StressHelper.IntegrityCheck(_store.File));
        }
    }

    [Fact]
    public async Task Two_processes_writing_one_data_folder_both_complete_and_the_file_stays_sound()
    {
        const int count = 300;
        Directory.CreateDirectory(_store.Directory);
        using var a = helper.Start("writer", _store.Directory, "A", count.ToString(CultureInfo.InvariantCulture));
        using var b = helper.Start("writer", _store.Directory, "B", count.ToString(CultureInfo.InvariantCulture));
        // Both outputs are drained while the children run; a child that filled its pipe would
        // block on writing and never exit.
        var outputA = a.StandardOutput.ReadToEndAsync();
        var outputB = b.StandardOutput.ReadToEndAsync();

        Assert.True(a.WaitForExit(ChildTimeout) && b.WaitForExit(ChildTimeout), "a writer did not finish");
        Assert.True(a.ExitCode == 0, await outputA);
        Assert.True(b.ExitCode == 0, await outputB);

        Assert.Equal("ok", StressHelper.IntegrityCheck(_store.File));
        foreach (var name in new[] { "A", "B" })
        {
            // AsArray throws unless the node reads back as a JSON array. With 300 entries and i
            // equal to the position, no write was lost, doubled or put out of order.
            var entries = JsonNode.Parse(_store.ReadJson("Writers/" + name)!)!.AsArray();
            Assert.Equal(count, entries.Count);
            for (var i = 0; i < count; i++)
            {
                Assert.Equal(i, entries[i]!["i"]!.GetValue<int>());
                Assert.Equal(name, entries[i]!["by"]!.GetValue<string>());
            }
        }

        // Either process may have written last, so no version is expected; the balance found picks
        // the version that the whole record must equal.
        var shared = JsonNode.Parse(_store.ReadJson("Shared")!)!;
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(StressRecord.Json(shared["balance"]!.GetValue<int>())), shared));
    }

    [Fact]
    public void A_corrupt_file_makes_reads_fault_with_a_log_line_in_a_process_that_goes_on()
    {
        Directory.CreateDirectory(_store.Directory);
        // Random bytes all but surely lack the header that SQLite expects at the start of a
        // database file.
        var garbage = RandomNumberGenerator.GetBytes(64 * 1024);
        File.WriteAllBytes(_store.File, garbage);

        var (exit, output) = helper.Run(ChildTimeout, "read", _store.Directory, "GameVersion");

        // Exit code 0 shows that the child outlived the fault; its output serves as the failure
        // message.
        Assert.True(exit == 0, output);
        Assert.Contains("faulted: ", output, StringComparison.Ordinal);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("log error: ", StringComparison.Ordinal) && l.Contains(_store.File, StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(_store.File));
    }

    [Fact]
    public void A_corrupt_file_faults_reads_subscriptions_and_writes_and_is_kept_byte_for_byte()
    {
        Directory.CreateDirectory(_store.Directory);
        var garbage = RandomNumberGenerator.GetBytes(8 * 1024);
        File.WriteAllBytes(_store.File, garbage);
        string? error = null;
        _store.Root.Child("GameVersion").ValueChanged += (_, e) => error = e.DatabaseError;
        // The subscription and this write are issued before the read, and the asserts follow the
        // read directly, so the test relies on both having ended when Read returns.
        var write = _store.Root.Child("Users/u1").SetRawJsonValueAsync("""{"balance":1}""");

        var read = _store.Read(_store.Root.Child("GameSettings"));

        Assert.True(read.IsFaulted);
        // Unlike on a Task, IsCompleted here means success, so a faulted read leaves it false.
        Assert.False(read.IsCompleted);
        Assert.False(read.Snapshot.Exists);
        Assert.Contains(_store.File, read.ErrorMessage, StringComparison.Ordinal);
        Assert.NotNull(error);
        Assert.True(write.IsFaulted);
        Assert.Contains(_store.Log.Errors, l => l.Contains(_store.File, StringComparison.Ordinal) && l.Contains("damaged or not a database", StringComparison.Ordinal));
        _store.Reopen();
        // Compared after the failed operations and the reopen, so none of them may have replaced
        // or repaired the file.
        Assert.Equal(garbage, File.ReadAllBytes(_store.File));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_used_faults_operations_with_error_lines_and_no_crash()
    {
        // With a plain file at the folder's path, the folder can't be created and no database can
        // be opened below it.
        File.WriteAllText(_store.Directory, "a file where the data folder should be");
        try
        {
            var write = _store.Root.Child("Users/u1").SetValueAsync(1);
            var read = _store.Read(_store.Root.Child("Users/u1"));

            await Assert.ThrowsAnyAsync<IOException>(() => write);
            Assert.True(read.IsFaulted);
            Assert.Contains(_store.Log.Errors, l => l.Contains("the write at /Users/u1 was not saved", StringComparison.Ordinal));
            Assert.Equal("a file where the data folder should be", File.ReadAllText(_store.Directory));
        }
        finally
        {
            // Done in finally so that a failed assert doesn't leave the plain file behind at the
            // folder's path.
            _store.Reopen();
            File.Delete(_store.Directory);
        }
    }

    [Fact]
    public void Returning_from_main_without_dispose_still_saves_every_issued_write()
    {
        const int count = 500;
        Directory.CreateDirectory(_store.Directory);

        var (exit, output) = helper.Run(ChildTimeout, "exit-early", _store.Directory, count.ToString(CultureInfo.InvariantCulture));

        Assert.True(exit == 0, output);
        var early = JsonNode.Parse(_store.ReadJson("Early")!)!.AsArray();
        // Comparing with 0 to 499 in order catches a missing tail as well as a gap or a swap.
        Assert.Equal(Enumerable.Range(0, count), early.Select(n => n!.GetValue<int>()));
    }

    [Fact]
    public async Task A_write_blocked_by_another_connection_waits_and_lands_once_the_lock_is_gone()
    {
        // A store of its own, since the short busy timeout makes the busy line come sooner.
        using var blocked = new TempStore(busyTimeout: TimeSpan.FromMilliseconds(100));
        _ = blocked.Root.Child("seed").SetValueAsync(1);
        // The seed write has to land first, so that the lock below is taken on a database that
        // already exists.
        blocked.Settle();

        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = blocked.File, Pooling = false }.ToString());
        other.Open();
        using (var begin = other.CreateCommand())
        {
            // EXCLUSIVE takes the lock at once; a plain BEGIN would take none until the first
            // statement that needs it.
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        var write = blocked.Root.Child("Users/u1/balance").SetValueAsync(42);
        // the busy line comes once SQLite's and its provider's own waits have run out
        Assert.True(SpinWait.SpinUntil(() => blocked.Log.Lines.Any(l => l.Contains("busy", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)), "no busy line");
        // The busy line is out but the task is still open: a locked file delays the write and
        // doesn't fault it.
        Assert.False(write.IsCompleted);

        using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK;";
            rollback.ExecuteNonQuery();
        }

        // Rethrows the write's own fault, or throws TimeoutException if it hasn't landed in time.
        await write.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("42", blocked.ReadJson("Users/u1/balance"));
        Assert.Empty(blocked.Log.Errors);
    }
}
