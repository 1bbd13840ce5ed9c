/*
 * Runs the operator's database commands in process against a temporary store and checks exit code,
 * printed text and what is left on disk. Most tests seed a tree through the commands, run the
 * command under test, then read the tree back through the store or the files. Exit code 0 means
 * done, 2 means the input was refused and 1 is expected when the database itself cannot be read.
 * The two writers gather output over a whole test, so they are cleared wherever only the next
 * command's text matters. Refusals are held to a stricter rule: tree and folder must be the same
 * afterwards.
 */
using System.Text.Json.Nodes;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.RealtimeDb;

namespace CoinOrbit.Tests.Services.RealtimeDb;

public sealed class DbCommandsTests : IDisposable
{
    private readonly TempStore _store = new();
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();

    public void Dispose()
    {
        _store.Dispose();
        _stdout.Dispose();
        _stderr.Dispose();
    }

    /// <summary>
    /// Each call builds a new DbCommands, so nothing carries over between commands except the data
    /// folder and the text in the two writers.
    /// </summary>
    private int Db(params string[] args) => new DbCommands().Run(args, _store.Directory, _stdout, _stderr);

    /// <summary>What a tree is once the commands have seeded the store as the game does.</summary>
    private static JsonNode Seeded(string json)
    {
        // Only missing or null entries are filled in, so a test's own values win. {"a":1} becomes
        // a tree with a, GameVersion "0.1" and the seed settings, while a given GameVersion is
        // left as it is.
        var tree = JsonNode.Parse(json)!.AsObject();
        tree["GameVersion"] ??= "0.1";
        tree["GameSettings"] ??= JsonNode.Parse(CoinOrbit.Data.GameSettingsSeed.Json);
        return tree;
    }

    private string Get(string path)
    {
        // Without clearing, the output of earlier commands would be returned in front of this
        // value.
        _stdout.GetStringBuilder().Clear();
        Assert.Equal(0, Db("db", "get", path));
        return _stdout.ToString().Trim();
    }

    [Fact]
    public void Set_then_get_prints_the_json_at_the_path()
    {
        Assert.Equal(0, Db("db", "set", "Users/u1", """{"balance":5,"list":[1,2]}"""));
        // This call leaves out the leading "db" and starts the path with a slash. Both forms must
        // work like the plain one, which the later read of GameVersion confirms.
        Assert.Equal(0, Db("set", "/GameVersion", "\"0.1\""));

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"balance":5,"list":[1,2]}"""), JsonNode.Parse(Get("Users/u1"))));
        // A number in the path indexes into a list from zero, so list/1 of [1,2] is 2.
        Assert.Equal("2", Get("Users/u1/list/1"));
        Assert.Equal("\"0.1\"", Get("GameVersion"));
        // A path that holds nothing is not an error: it prints null and Get still sees exit code
        // 0.
        Assert.Equal("null", Get("Nobody/here"));
        Assert.True(JsonNode.DeepEquals(Seeded("""{"GameVersion":"0.1","Users":{"u1":{"balance":5,"list":[1,2]}}}"""), JsonNode.Parse(Get("/"))));
        Assert.Equal(string.Empty, _stderr.ToString());
    }

    [Fact]
    public void Get_on_a_fresh_folder_prints_the_seed_the_game_would_write()
    {
        // The folder is only named here, not created, so the command has to create both it and the
        // database.
        var fresh = Path.Combine(_store.Directory, "not-yet");

        Assert.Equal(0, new DbCommands().Run(["db", "get", "GameSettings"], fresh, _stdout, _stderr));

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(CoinOrbit.Data.GameSettingsSeed.Json), JsonNode.Parse(_stdout.ToString())));
        Assert.Equal(string.Empty, _stderr.ToString());
        // On Unix the new folder and database must be open to their owner alone: 700 for the
        // folder, 600 for the file. Windows has no such mode to read, so the check is left out
        // there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(fresh, EmbeddedRealtimeDatabase.FileName)));
        }
    }

    [Fact]
    public void Export_writes_the_whole_tree_pretty_and_import_replaces_it()
    {
        Db("db", "set", "Users/u1", """{"balance":5}""");
        Db("db", "set", "GameVersion", "\"0.1\"");
        var exported = Path.Combine(_store.Directory, "tree.json");

        Assert.Equal(0, Db("db", "export", exported));
        var text = File.ReadAllText(exported);
        // The newline and two spaces before the key show that the export is indented, which the
        // structural comparison that follows would not notice.
        Assert.Contains("\n  \"GameVersion\": \"0.1\"", text, StringComparison.Ordinal);
        Assert.True(JsonNode.DeepEquals(Seeded("""{"GameVersion":"0.1","Users":{"u1":{"balance":5}}}"""), JsonNode.Parse(text)));
        // The wildcards on both sides also match a temporary file whose name is built around
        // tree.json, so one left behind would fail here.
        Assert.Equal(["tree.json"], Directory.GetFiles(_store.Directory, "*tree.json*").Select(Path.GetFileName));

        var import = Path.Combine(_store.Directory, "new.json");
        File.WriteAllText(import, """{"GameSettings":{"a":1}}""");
        Assert.Equal(0, Db("db", "import", import));
        // The exact text shows that import replaces and does not merge: Users and GameVersion are
        // gone, and the seed is not put back for the missing GameVersion.
        Assert.Equal("""{"GameSettings":{"a":1}}""", _store.ReadJson(string.Empty));

        _store.Reopen();
        Assert.Equal(0, Db("db", "import", exported));
        Assert.True(JsonNode.DeepEquals(Seeded("""{"GameVersion":"0.1","Users":{"u1":{"balance":5}}}"""), JsonNode.Parse(_store.ReadJson(string.Empty)!)));
    }

    [Fact]
    public void Export_replaces_an_existing_file()
    {
        Db("db", "set", "a", "1");
        var exported = Path.Combine(_store.Directory, "tree.json");
        // The old text is not JSON, so anything left of it in front of or behind the new content
        // would break the parse.
        File.WriteAllText(exported, "old content");

        Assert.Equal(0, Db("db", "export", exported));

        Assert.True(JsonNode.DeepEquals(Seeded("""{"a":1}"""), JsonNode.Parse(File.ReadAllText(exported))));
    }

    /// <summary>
    /// A null json means the last argument is left out, which makes the second "set" row a command
    /// without its value. The other rows cover broken or empty JSON, forbidden characters in a key
    /// or path, an empty path segment and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("set", "Users/u1", "{not json")]
    [InlineData("set", "Users/u1", "")]
    [InlineData("set", "Users/u1", """{"bad.key":1}""")]
    [InlineData("set", "Users/bad#key", "1")]
    [InlineData("set", "Users//u1", "1")]
    [InlineData("get", "a.b", null)]
    [InlineData("set", "Users/u1", null)]
    [InlineData("frobnicate", "x", null)]
    public void Bad_json_or_a_bad_path_exits_2_with_a_message_and_writes_nothing(string command, string path, string? json)
    {
        Db("db", "set", "Users/u1", """{"balance":5}""");
        var before = _store.ReadJson(string.Empty);
        _store.Reopen();
        // Text from the setup command is dropped, so the message found below must come from the
        // refused one.
        _stderr.GetStringBuilder().Clear();

        var exit = json is null ? Db("db", command, path) : Db("db", command, path, json);

        Assert.Equal(2, exit);
        Assert.NotEqual(string.Empty, _stderr.ToString().Trim());
        Assert.Equal(before, _store.ReadJson(string.Empty));
    }

    /// <summary>
    /// The first two rows are valid JSON but not objects, the third is cut off, and the fourth is
    /// an object whose key holds a forbidden character.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("{\"a$\":1}")]
    public void Import_of_anything_but_a_valid_object_exits_2_and_keeps_the_tree(string content)
    {
        Db("db", "set", "keep", "true");
        var before = _store.ReadJson(string.Empty);
        _store.Reopen();
        var file = Path.Combine(_store.Directory, "in.json");
        File.WriteAllText(file, content);

        Assert.Equal(2, Db("db", "import", file));
        // A file that does not exist is refused with the same exit code as one with bad content.
        Assert.Equal(2, Db("db", "import", Path.Combine(_store.Directory, "missing.json")));

        // Makes sure the saved text really holds the seeded value, since two empty reads would
        // also compare as equal.
        Assert.Contains("\"keep\":true", before, StringComparison.Ordinal);
        Assert.Equal(before, _store.ReadJson(string.Empty));
    }

    [Fact]
    public void Bad_input_on_an_empty_folder_creates_no_database_file()
    {
        // Both commands fail for reasons unrelated to stored data, bad JSON and a missing target
        // folder, and neither may leave a database behind.
        Assert.Equal(2, Db("db", "set", "a", "{oops"));
        Assert.Equal(2, Db("db", "export", Path.Combine(_store.Directory, "no-such-folder", "x.json")));

        Assert.False(File.Exists(_store.File));
    }

    [Fact]
    public void Get_on_a_corrupt_database_fails_with_a_message_and_keeps_the_file()
    {
        Directory.CreateDirectory(_store.Directory);
        // The fixed random seed gives the same bytes on each run, so a failure can be repeated.
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(_store.File, garbage);

        // The arguments are valid and the store is what fails, hence 1 and not the 2 used for
        // refused input.
        Assert.Equal(1, Db("db", "get", "GameVersion"));

        Assert.Contains(_store.File, _stderr.ToString(), StringComparison.Ordinal);
        // The damaged file must stay byte for byte, so that the command neither repairs nor
        // replaces what an operator may still want to recover.
        Assert.Equal(garbage, File.ReadAllBytes(_store.File));
    }

    // ---- hostile input: every refusal exits 2, says why on lines with one prefix, changes nothing ----

    public static TheoryData<string> Refusals => new()
    {
        "set: a lone surrogate escape as a key",
        "set: a lone surrogate escape as a value",
        "set: a lone surrogate in the path",
        "set: a lone surrogate in the JSON text",
        "set: a number at the root",
        "set: null at the root",
        "set: a list at the root",
        "set: a text over the stored-value limit",
        "import: a lone surrogate escape",
        "import: invalid UTF-8",
        "import: a file over the size cap",
        "import: a text over the stored-value limit",
        "import: an endless device",
        "import: a folder",
        "export: a device node",
        "export: over the database",
        "export: over the database's log of writes",
        "export: over the credentials key",
        "export: over the accounts through a link",
        "export: onto a folder",
        "export: into a missing folder",
        "export: into a folder that takes no files",
        "export: control characters in the name",
        "export: over the store's receipts",
        "review: a status that is none of them",
        "review: a number as the status",
        "review: a list of statuses",
        "review: a bad key",
        "review: a request that does not exist",
    };

    /// <summary>
    /// The case name selects the arguments in the switch, and its prefix or suffix also selects the
    /// extra checks at the end. Renaming a case therefore means changing the list, the switch and
    /// possibly those checks; a name without an arm throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_command_exits_2_with_a_plain_message_and_changes_nothing(string attack)
    {
        // Request k1 exists in both the player's history and Transactions, so a review of k1 with
        // a bad status is refused for the status and not for a missing request.
        Db("db", "set", "Users/u1", """{"balance":5,"myTransactions":[{"_id":"k1","status":"WithdrawRequested"}]}""");
        Db("db", "set", "Transactions/k1", """{"_id":"k1","userID":"u1","status":"WithdrawRequested"}""");
        var dir = _store.Directory;
        var input = Path.Combine(dir, "in.json");
        var accountsLink = Path.Combine(dir, "accounts-link.json");
        // Only the chosen arm runs, and some arms create their input files as they build the
        // arguments. The size cases sit just past their limits: MaxValueBytes - 1 letters plus two
        // quotes make one byte too many, and the sparse file is one byte over the import cap. In
        // the invalid UTF-8 case, 0xE9 opens a three-byte sequence that the closing quote then
        // breaks.
        string[] args = attack switch
        {
            "set: a lone surrogate escape as a key" => ["set", "Users/u1", """{"\ud800":1}"""],
            "set: a lone surrogate escape as a value" => ["set", "Users/u1", "\"\\udc00 tail\""],
            "set: a lone surrogate in the path" => ["set", "Users/\ud800", "1"],
            "set: a lone surrogate in the JSON text" => ["set", "Users/u1", "\"a\ud800b\""],
            "set: a number at the root" => ["set", "/", "5"],
            "set: null at the root" => ["set", "/", "null"],
            "set: a list at the root" => ["set", "", "[1]"],
            "set: a text over the stored-value limit" => ["set", "Users/u1/personelInfo/Name", "\"" + new string('x', DatabaseWrite.MaxValueBytes - 1) + "\""],
            "import: a lone surrogate escape" => ["import", Write(input, """{"a":"\ud83d"}"""u8)],
            "import: invalid UTF-8" => ["import", Write(input, [.. """{"a":"caf"""u8, 0xE9, .. "\"}"u8])],
            "import: a file over the size cap" => ["import", Sparse(input, DbCommands.MaxImportBytes + 1)],
            "import: a text over the stored-value limit" => ["import", Write(input, System.Text.Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', DatabaseWrite.MaxValueBytes) + "\"}"))],
            "import: an endless device" => ["import", "/dev/zero"],
            "import: a folder" => ["import", dir],
            "export: a device node" => ["export", "/dev/full"],
            "export: over the database" => ["export", _store.File],
            "export: over the database's log of writes" => ["export", _store.File + "-wal"],
            "export: over the credentials key" => ["export", Path.Combine(dir, "secure", "credentials.key")],
            "export: over the accounts through a link" => ["export", Link(accountsLink, Write(Path.Combine(dir, "accounts.db"), "accounts"u8))],
            "export: onto a folder" => ["export", Directory.CreateDirectory(Path.Combine(dir, "out")).FullName],
            "export: into a missing folder" => ["export", Path.Combine(dir, "no-such", "x.json")],
            "export: into a folder that takes no files" => ["export", "/proc/coinorbit-export.json"],
            "export: control characters in the name" => ["export", Path.Combine(dir, "a\nFAKE LINE\u001b[31m", "x.json")],
            "export: over the store's receipts" => ["export", Write(Path.Combine(dir, "store-receipts.json"), "[]"u8)],
            "review: a status that is none of them" => ["review", "k1", "Paid"],
            "review: a number as the status" => ["review", "k1", "1"],
            "review: a list of statuses" => ["review", "k1", "Rejected, Blocked"],
            "review: a bad key" => ["review", "k1\u001b[31m.x", "Rejected"],
            "review: a request that does not exist" => ["review", "nobody", "Rejected"],
            _ => throw new ArgumentOutOfRangeException(nameof(attack)),
        };
        // The arm for this case builds only the path, so the file it points at is made here. It
        // must exist before the folder is recorded, or the comparison at the end would report it
        // as a change.
        if (attack.Contains("credentials key", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Path.Combine(dir, "secure"));
            File.WriteAllBytes(Path.Combine(dir, "secure", "credentials.key"), new byte[32]);
        }

        // Recorded once the case's own files are in place. Content is compared by hash, except
        // that files over 1 MiB count by length only, which spares reading the sparse import file.
        // The -wal and -shm files are left out because merely opening the database can change
        // them; for the case that aims at the log, the tree comparison does the checking.
        var files = Snapshot(dir);
        var tree = _store.ReadJson(string.Empty);
        _store.Reopen();
        _stderr.GetStringBuilder().Clear();

        int exit = Db(["db", .. args]);

        Assert.Equal(2, exit);
        // Splitting before the prefix check matters: if a line break from the input reached the
        // output raw, the text after it would form a line without the prefix.
        var lines = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.StartsWith("coinorbit: ", l, StringComparison.Ordinal));
        // .NET appends "(Parameter 'name')" to the message of an argument exception, so finding it
        // would mean that an exception's text was printed as it came.
        Assert.DoesNotContain("(Parameter", _stderr.ToString(), StringComparison.Ordinal);
        // A raw escape character could drive the operator's terminal, so it may appear only in its
        // escaped spelling.
        Assert.DoesNotContain('\u001b', _stderr.ToString());
        Assert.Equal(files, Snapshot(dir));
        Assert.Equal(tree, _store.ReadJson(string.Empty));
        // The prefix picks the five cases that name one of the store's files, including the one
        // that gets there through a link. "Onto" and "into" cases are refused for other reasons
        // and do not match.
        if (attack.StartsWith("export: over", StringComparison.Ordinal))
        {
            Assert.Contains("the game's own files", _stderr.ToString(), StringComparison.Ordinal);
        }

        // The suffix matches both the set and the import case, which must give the same
        // explanation.
        if (attack.EndsWith("over the stored-value limit", StringComparison.Ordinal))
        {
            Assert.Contains("65536 bytes one stored value may take", _stderr.ToString(), StringComparison.Ordinal);
        }

        if (attack == "import: a file over the size cap")
        {
            Assert.Contains("256 MB", _stderr.ToString(), StringComparison.Ordinal);
        }

        if (attack == "export: control characters in the name")
        {
            // The folder name holds a line break, so one line of output proves it was escaped. The
            // expected text has a backslash and an n where the name had the break.
            Assert.Single(lines);
            Assert.Contains("a\\nFAKE LINE\\u001b[31m", lines[0], StringComparison.Ordinal);
        }

        if (attack == "export: a device node")
        {
            // An export that renamed a finished file over its target would turn the device into a
            // regular file, so the kind is checked again afterwards.
            Assert.Equal(FileKind.Special, FileIdentity.Of("/dev/full").Kind);
        }
    }

    [Fact]
    public void A_refused_command_on_a_missing_data_folder_creates_nothing()
    {
        // This path is never created by the test, so its existence at the end can only come from
        // one of the commands.
        var missing = Path.Combine(_store.Directory, "never");
        foreach (var args in new[]
        {
            new[] { "db", "set", "a", "{oops" },
            ["db", "get", "a.b"],
            ["db", "set", "/", "5"],
            ["db", "import", Path.Combine(_store.Directory, "nothing-here.json")],
            ["db", "export", "/dev/full"],
            ["db", "frobnicate"],
            ["db", "review", "k1", "Paid"],
            ["db", "review", "k1", "Rejected"], // no store yet, so no request to review
        })
        {
            Assert.Equal(2, new DbCommands().Run(args, missing, _stdout, _stderr));
        }

        // One check after the loop is enough, because a folder made by any of the commands would
        // still be there.
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void The_withdrawal_list_escapes_what_players_wrote()
    {
        Db("db", "set", "Transactions/k1", """{"_id":"k1","userID":"u1","amount":"2","cryptoID":"BTC","walletAddress":"bc1q\u001b[2J\nFAKE","email":"a@example.com","status":"WithdrawRequested"}""");
        _stdout.GetStringBuilder().Clear();

        Assert.Equal(0, Db("db", "withdrawals"));

        // The address is printed with visible escapes and stays on one line. Two remarks share the
        // CHECK part: 2 is above the upper limit of 0.01, and no history was stored for u1.
        // Remarks do not change the exit code, and trimming \r allows for Windows line ends.
        Assert.Equal(
            ["k1  user u1  2 BTC  to bc1q\\u001b[2J\\nFAKE  (a@example.com)  CHECK: the amount is outside BTC's limits 0.0005 to 0.01; the player's history holds no such request", "1 withdrawal requests wait for review."],
            _stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    /// <summary>
    /// The first parameter is raw JSON, so quoted rows are stored as text and the rest as numbers
    /// or a boolean. 0.005 lies within 0.0005 to 0.01 and gets no remark, also when written with a
    /// comma. 5E-06 is below the range and 1 above it; true has no readable amount, so its place
    /// stays blank.
    /// </summary>
    [Theory]
    [InlineData("\"0.005\"", "0.005 BTC  to bc1q  (a@example.com)")]
    [InlineData("\"0,005\"", "0,005 BTC  to bc1q  (a@example.com)")]
    [InlineData("0.005", "0.005 BTC  to bc1q  (a@example.com)")]
    [InlineData("5E-06", "5E-06 BTC  to bc1q  (a@example.com)  CHECK: the amount is outside BTC's limits 0.0005 to 0.01")]
    [InlineData("1", "1 BTC  to bc1q  (a@example.com)  CHECK: the amount is outside BTC's limits 0.0005 to 0.01")]
    [InlineData("true", " BTC  to bc1q  (a@example.com)  CHECK: the amount cannot be read")]
    public void The_withdrawal_list_shows_an_amount_stored_as_text_or_as_a_number(string amount, string listed)
    {
        // The history holds k1, so the remark about a missing request stays away and only the
        // amount can cause a CHECK.
        Db("db", "set", "Users/u1", """{"myTransactions":[{"_id":"k1","status":"WithdrawRequested"}]}""");
        Db("db", "set", "Transactions/k1", $$"""{"_id":"k1","userID":"u1","amount":{{amount}},"cryptoID":"BTC","walletAddress":"bc1q","email":"a@example.com","status":"WithdrawRequested"}""");
        _stdout.GetStringBuilder().Clear();

        Assert.Equal(0, Db("db", "withdrawals"));

        // Only the first line is compared; the count of waiting requests is printed after it.
        Assert.Equal("k1  user u1  " + listed, _stdout.ToString().Split('\n')[0].TrimEnd('\r'));
    }

    [Fact]
    public void Export_takes_the_longest_legal_file_name_and_follows_a_link_to_a_regular_file()
    {
        Db("db", "set", "a", "1");
        // 250 letters and ".json" make 255 characters, the usual limit for one file name. A
        // temporary file named by adding to this name would be too long to create.
        var longName = Path.Combine(_store.Directory, new string('x', 250) + ".json");
        Assert.Equal(0, Db("db", "export", longName));
        Assert.True(JsonNode.DeepEquals(Seeded("""{"a":1}"""), JsonNode.Parse(File.ReadAllText(longName))));

        var real = Path.Combine(_store.Directory, "real.json");
        File.WriteAllText(real, "old");
        var link = Link(Path.Combine(_store.Directory, "link.json"), real);
        // The export must write through the link: the link itself stays, and the file it points to
        // gets the new tree.
        Assert.Equal(0, Db("db", "export", link));
        Assert.NotNull(new FileInfo(link).LinkTarget); // the link is still a link
        Assert.True(JsonNode.DeepEquals(Seeded("""{"a":1}"""), JsonNode.Parse(File.ReadAllText(real))));
        // Covers both exports above, so neither may leave a temporary file.
        Assert.Empty(Directory.GetFiles(_store.Directory, "*.tmp"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(longName));
        }
    }

    [Fact]
    public void Root_set_takes_an_object_and_what_export_writes_imports_again()
    {
        // Setting the root replaces the whole tree, so no seed settings are added to it. The final
        // comparison shows that export and import do not bring them in either.
        Assert.Equal(0, Db("db", "set", "/", """{"GameVersion":"0.1","a":{"b":2}}"""));
        var file = Path.Combine(_store.Directory, "tree.json");

        Assert.Equal(0, Db("db", "export", file));
        Assert.Equal(0, Db("db", "import", file));

        Assert.Equal("""{"GameVersion":"0.1","a":{"b":2}}""", _store.ReadJson(string.Empty));
    }

    [Fact]
    public void A_bad_json_message_says_where_in_plain_words()
    {
        // The value breaks off as tru, so the parser fails inside the first line and has a
        // position to report.
        Assert.Equal(2, Db("db", "set", "a", "{\"x\": tru}"));

        var message = _stderr.ToString().Trim();
        Assert.StartsWith("coinorbit: ", message, StringComparison.Ordinal);
        Assert.Contains("(line 1, byte", message, StringComparison.Ordinal);
        Assert.DoesNotContain("LineNumber", message, StringComparison.Ordinal);
        Assert.DoesNotContain("(Parameter", message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the path so that a switch arm can create a file and use it as an argument in one
    /// expression. Sparse and Link do the same.
    /// </summary>
    private static string Write(string file, ReadOnlySpan<byte> bytes)
    {
        File.WriteAllBytes(file, bytes.ToArray());
        return file;
    }

    /// <summary>
    /// Setting the length makes a file of the wanted size without writing its content, so a case
    /// over the import cap needs no buffer of that size.
    /// </summary>
    private static string Sparse(string file, long length)
    {
        using var stream = File.Create(file);
        stream.SetLength(length);
        return file;
    }

    private static string Link(string link, string target)
    {
        File.CreateSymbolicLink(link, target);
        return link;
    }

    /// <summary>Every entry under the folder with its kind, size and content hash.</summary>
    private static string Snapshot(string dir) => string.Join("\n", Directory
        .EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
        .Where(p => !p.EndsWith("-shm", StringComparison.Ordinal) && !p.EndsWith("-wal", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal)
        .Select(p => Directory.Exists(p) ? p + "/" : $"{p} {new FileInfo(p).Length} {(new FileInfo(p).Length > 1 << 20 ? "big" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))))}"));
}
