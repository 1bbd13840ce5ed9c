/*
 * Checks the size limit of one stored value on both sides of the store. Writes meet it through the
 * store or DatabaseWrite, while Plant puts values straight into the nodes table over its own
 * connection, so that only the read can catch them. Plant needs that table, so something is
 * written through the store or the scene before it is called. Sizes count the two quotes of the
 * JSON text: n bytes hold n - 2 characters. The last test builds a table of another layout by hand
 * and checks that the store converts it.
 */
using System.Globalization;
using CoinOrbit.Platform.Database;
using CoinOrbit.Tests.Data;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Tests.Services.RealtimeDb;

/// <summary>
/// One stored value is bounded: a write over the limit is refused, and a value over it that
/// another tool put straight into the file is never read, so a read cannot fill memory with it.
/// </summary>
public sealed class StoredValueLimitTests : IDisposable
{
    private const string Uid = "uid-big";
    /// <summary>
    /// The path column holds paths with a leading slash, while Child takes them without one.
    /// </summary>
    private const string NamePath = "/Users/" + Uid + "/personelInfo/Name";

    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>A text of <paramref name="bytes"/> bytes, quotes included, put into the file as another tool would.</summary>
    private static void Plant(string file, string storagePath, int bytes)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // SQLite builds the text itself: n zero bytes give 2n hex digits, each "00" becomes "xx",
        // and substr cuts the result to n. For n = 3, "000000" turns into "xxxxxx" and then "xxx",
        // stored with its quotes as 5 bytes. OR REPLACE overwrites a row already at that path.
        command.CommandText = "INSERT OR REPLACE INTO nodes (path, value) VALUES ($path, '\"' || substr(replace(hex(zeroblob($n)), '00', 'xx'), 1, $n) || '\"');";
        command.Parameters.AddWithValue("$path", storagePath);
        command.Parameters.AddWithValue("$n", bytes - 2);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The same text as Plant makes, for writes that go through the store. Every character is
    /// ASCII, so characters and bytes agree; below 2 bytes the string constructor throws.
    /// </summary>
    private static string Text(int bytes) => "\"" + new string('x', bytes - 2) + "\"";

    [Theory]
    [InlineData(DatabaseWrite.MaxValueBytes, true)]
    [InlineData(DatabaseWrite.MaxValueBytes + 1, false)]
    public void A_write_takes_a_value_up_to_the_limit_and_refuses_one_past_it(int bytes, bool taken)
    {
        // At the limit the record as a whole is already longer than the limit, so this case also
        // shows that the bound applies to each value and not to the write.
        var node = "{\"personelInfo\":{\"Name\":" + Text(bytes) + "},\"balance\":1}";
        // Decoded, the value takes 2 quotes + 1 + (limit - 3) = limit bytes; the escape makes the
        // raw text five bytes longer, and it must still be taken.
        var escaped = "\"\\u0041" + new string('x', DatabaseWrite.MaxValueBytes - 3) + "\""; // stored as "A…" at the limit: the raw text is longer

        var error = Record.Exception(() => _store.Root.Child("Users/" + Uid).SetRawJsonValueAsync(node).Wait());
        // FromValue gets the bare string, so the two quotes are left out of its length.
        var single = Record.Exception(() => DatabaseWrite.FromValue(new string('x', bytes - 2)));

        Assert.Equal(taken, error is null);
        Assert.Equal(taken, single is null);
        Assert.Null(Record.Exception(() => DatabaseWrite.FromJson(escaped)));
        if (!taken)
        {
            // Wait wraps a task's fault in an AggregateException; GetBaseException unwraps it, and
            // also works for an exception thrown directly.
            var refusal = Assert.IsType<ArgumentException>(error?.GetBaseException());
            Assert.Contains(DatabaseWrite.MaxValueBytes.ToString(CultureInfo.InvariantCulture), refusal.Message, StringComparison.Ordinal);
            // The small balance beside the big name must be missing too: a refused write stores
            // nothing.
            Assert.Null(_store.ReadJson("Users/" + Uid));
        }
    }

    /// <summary>
    /// A read meets the value at its own path and at each parent up to the root, given here as an
    /// empty string; a sibling or another user's record still reads normally.
    /// </summary>
    [Theory]
    [InlineData("Users/" + Uid + "/personelInfo/Name", true)]
    [InlineData("Users/" + Uid, true)]
    [InlineData("", true)]
    [InlineData("Users/" + Uid + "/balance", false)]
    [InlineData("Users/other", false)]
    public async Task A_read_meeting_an_oversize_value_planted_in_the_file_fails_with_one_line_naming_it(string path, bool meets)
    {
        await _store.Root.Child("Users").SetRawJsonValueAsync("{\"" + Uid + "\":{\"balance\":1},\"other\":{\"balance\":2}}");
        _store.Settle();
        // Planted after Settle, when the table exists and the write of the whole Users node can no
        // longer replace the row.
        Plant(_store.File, NamePath, DatabaseWrite.MaxValueBytes + 1);

        var result = _store.Read(path.Length == 0 ? _store.Root : _store.Root.Child(path));

        Assert.Equal(meets, result.IsFaulted);
        var errors = _store.Log.Errors.ToList();
        if (meets)
        {
            // Exactly one line per refused read, with the path, the size found and the limit.
            var line = Assert.Single(errors);
            Assert.Contains(NamePath, line, StringComparison.Ordinal);
            Assert.Contains((DatabaseWrite.MaxValueBytes + 1).ToString(CultureInfo.InvariantCulture) + " bytes", line, StringComparison.Ordinal);
            Assert.Contains(DatabaseWrite.MaxValueBytes.ToString(CultureInfo.InvariantCulture) + " bytes one stored value may take", line, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    [Fact]
    public async Task A_value_at_the_limit_planted_in_the_file_reads_as_it_is()
    {
        await _store.Root.Child("Users/" + Uid + "/balance").SetRawJsonValueAsync("1");
        _store.Settle();
        Plant(_store.File, NamePath, DatabaseWrite.MaxValueBytes);

        var result = _store.Read(_store.Root.Child("Users/" + Uid + "/personelInfo/Name"));

        Assert.True(result.IsCompleted);
        // The snapshot holds the decoded string, so the two quotes are gone from the length.
        Assert.Equal(DatabaseWrite.MaxValueBytes - 2, ((string)result.Snapshot.Value!).Length);
    }

    [Fact]
    public void A_player_record_holding_an_oversize_value_shows_the_read_error_and_is_not_played()
    {
        using var scene = new DataScene().Seeded().BuildLoginScene().RunStartup().SignedIn(Uid);
        scene.Checks.ErrorLinesExpected = true; // the refused read is logged on purpose
        scene.WriteJson("Users/" + Uid, """{"balance":77,"createdAt":1600000000000,"wallet":{"myWallet":[{"name":"Tickets","id":"TK","balance":3}]}}""");
        // A fixed size, so the test holds only while MaxValueBytes is below 300,000.
        Plant(Path.Combine(scene.Folder, "coinorbit.db"), NamePath, 300_000);

        scene.Manager.Read_PlayerData();
        scene.Settle();

        Assert.Equal(("Getting user data failed", "Please try again"), (scene.ErrorMessage.text, scene.ErrorSolution.text));
        Assert.False(scene.InGameScene);
        // The valid balance of 77 isn't kept either: a failed read leaves no partly filled player.
        Assert.Null(scene.Manager.playerData);
        Assert.Single(scene.Log.Errors, e => e.Contains(NamePath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_kept_its_values_in_the_key_tree_is_moved_once_and_reads_as_before()
    {
        System.IO.Directory.CreateDirectory(_store.Directory);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _store.File, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // WITHOUT ROWID makes SQLite keep whole rows, values included, in the primary key's
            // tree. The table is made before the store's first read, so the store finds it in
            // place.
            command.CommandText = """
                CREATE TABLE nodes (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
                INSERT INTO nodes VALUES ('/GameVersion', '"0.1"'), ('/Users/u1/balance', '5'), ('/Users/u1/personelInfo/Name', '"Ana"');
                """;
            command.ExecuteNonQuery();
        }

        // The rows are joined by path: /Users/u1/balance and /Users/u1/personelInfo/Name become
        // one nested object.
        Assert.Equal("""{"balance":5,"personelInfo":{"Name":"Ana"}}""", _store.ReadJson("Users/u1"));
        _store.Reopen();

        using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _store.File, Pooling = false }.ToString());
        check.Open();
        using var schema = check.CreateCommand();
        // sqlite_master keeps the CREATE text of each table, so a table still in the first layout
        // would show its clause in the joined string.
        schema.CommandText = "SELECT group_concat(sql, ';') FROM sqlite_master WHERE type = 'table';";
        Assert.DoesNotContain("WITHOUT ROWID", (string)schema.ExecuteScalar()!, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("\"0.1\"", _store.ReadJson("GameVersion"));
    }
}
