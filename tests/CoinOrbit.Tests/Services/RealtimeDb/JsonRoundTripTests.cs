/*
 * Checks what the realtime database keeps and gives back: normalised JSON, removal of empty
 * values, typed snapshot values, the server time placeholder, refusal of bad input, seeding and
 * reopening. The usual path is to write through a reference from Root.Child, mostly without
 * awaiting the task, and then to read with ReadJson for text or Read for a snapshot. This relies
 * on a read seeing the writes issued before it. xUnit builds a new instance for each test case, so
 * each case starts with its own TempStore.
 */
using System.Text.Json.Nodes;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Tests.Services.RealtimeDb;

public sealed class JsonRoundTripTests : IDisposable
{
    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The text read back is rebuilt from stored values, so it can differ from the text written.
    /// Keys that are plain integers come first in numeric order (9 before 10), then the other keys;
    /// "01" counts as text. Integer keys that fill enough slots come back as an array: 1 and 2 fill
    /// two of three slots and give [null,"b","c"], while a lone 30 would fill one of 31 and stays
    /// an object. 9007199254740993 is 2^53 + 1, which a double cannot hold, so integers must not
    /// pass through one.
    /// </summary>
    [Theory]
    [InlineData("\"0.1\"", "\"0.1\"")]
    [InlineData("0.1", "0.1")]
    [InlineData("42", "42")]
    [InlineData("-7", "-7")]
    [InlineData("1.0", "1")]
    [InlineData("2.5e3", "2500")]
    [InlineData("1e-7", "1E-07")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("\"\"", "\"\"")]
    [InlineData("\"caf\\u00e9 \\\"quoted\\\"\"", "\"café \\\"quoted\\\"\"")]
    [InlineData("[1,2]", "[1,2]")]
    [InlineData("[\"a\",null,\"c\"]", "[\"a\",null,\"c\"]")]
    [InlineData("{\"b\":1,\"a\":{\"x\":\"y\"}}", "{\"a\":{\"x\":\"y\"},\"b\":1}")]
    [InlineData("{\"10\":1,\"9\":2,\"x\":3}", "{\"9\":2,\"10\":1,\"x\":3}")]
    [InlineData("{\"1\":\"b\",\"0\":\"a\"}", "[\"a\",\"b\"]")]
    [InlineData("{\"1\":\"b\",\"2\":\"c\"}", "[null,\"b\",\"c\"]")]
    [InlineData("{\"01\":1,\"1\":2}", "{\"1\":2,\"01\":1}")]
    [InlineData("{\"30\":1,\"x\":3}", "{\"30\":1,\"x\":3}")]
    [InlineData("{\"30\":1}", "{\"30\":1}")]
    [InlineData("{\"a\":null,\"b\":{},\"c\":[],\"d\":1}", "{\"d\":1}")]
    public void A_value_reads_back_as_the_database_normalises_it(string written, string expected)
    {
        var node = _store.Root.Child("node");
        node.SetRawJsonValueAsync(written);

        var json = _store.ReadJson("node");

        Assert.Equal(expected, json);
    }

    [Fact]
    public void A_subtree_written_at_a_path_reads_back_whole_and_in_parts()
    {
        const string record = """
            {"balance":120,"sessionID":"ABC","isBlocked":false,
             "wallet":{"myWallet":[{"name":"Ticket","id":"TK","balance":1000},{"name":"Bit","id":"BT","balance":0.00012}]},
             "myTransactions":[]}
            """;
        _store.Root.Child("Users/u1").SetRawJsonValueAsync(record);

        var whole = JsonNode.Parse(_store.ReadJson("Users/u1")!);
        var expected = JsonNode.Parse(record)!.AsObject();
        expected.Remove("myTransactions"); // empty arrays are not stored
        // DeepEquals ignores the order of members, which matters because the store returns keys
        // sorted while the record lists them unsorted.
        Assert.True(JsonNode.DeepEquals(expected, whole), whole!.ToJsonString());

        // An array element is reached by its index as a path key, so 1 is the second wallet entry.
        Assert.Equal("0.00012", _store.ReadJson("Users/u1/wallet/myWallet/1/balance"));
        Assert.Equal("{\"balance\":1000,\"id\":\"TK\",\"name\":\"Ticket\"}", _store.ReadJson("Users/u1/wallet/myWallet/0"));
        Assert.Equal("{\"u1\":" + whole.ToJsonString() + "}", _store.ReadJson("Users"));
        Assert.Null(_store.ReadJson("Users/u2"));
        // A path that runs on below a leaf reads as missing; it neither throws nor gives the leaf.
        Assert.Null(_store.ReadJson("Users/u1/balance/below-a-leaf"));
    }

    [Fact]
    public void Overwriting_a_node_replaces_it_and_old_children_are_gone()
    {
        var user = _store.Root.Child("Users/u1");
        user.SetRawJsonValueAsync("""{"a":1,"b":{"c":2,"d":3},"list":[1,2,3]}""");
        // Leaves out a and b/d and shortens the list, so a write that merged instead of replacing
        // would leave one of them behind.
        user.SetRawJsonValueAsync("""{"b":{"c":5},"list":[9]}""");

        Assert.Equal("""{"b":{"c":5},"list":[9]}""", _store.ReadJson("Users/u1"));
        Assert.Null(_store.ReadJson("Users/u1/a"));
        Assert.Null(_store.ReadJson("Users/u1/list/1"));
    }

    [Fact]
    public void A_value_written_below_a_leaf_replaces_the_leaf_and_a_null_there_changes_nothing()
    {
        _store.Root.Child("a/b").SetValueAsync("leaf");
        // There is nothing at a/b/c to remove, so the leaf at a/b has to stay.
        _store.Root.Child("a/b/c").SetValueAsync(null);
        Assert.Equal("{\"b\":\"leaf\"}", _store.ReadJson("a"));

        _store.Root.Child("a/b/c").SetValueAsync(1);
        Assert.Equal("{\"b\":{\"c\":1}}", _store.ReadJson("a"));

        // The root can hold a leaf too. This write drops the whole tree, so the a node from above
        // must be missing from the final read.
        _store.Root.SetValueAsync("root leaf");
        _store.Root.Child("x").SetValueAsync(true);
        Assert.Equal("{\"x\":true}", _store.ReadJson(string.Empty));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("{\"a\":null,\"b\":{}}")]
    public void Writing_null_or_an_empty_value_removes_the_node_and_empty_parents(string empty)
    {
        // Stores a real value first, so the asserts prove a removal and not just that nothing was
        // ever there.
        _store.Root.Child("Users/u1").SetRawJsonValueAsync("{\"a\":1}");
        _store.Root.Child("Users/u1").SetRawJsonValueAsync(empty);

        Assert.Null(_store.ReadJson("Users/u1"));
        // u1 was the only child of Users, so removing it leaves the parent empty and the parent
        // goes as well.
        Assert.Null(_store.ReadJson("Users"));
        Assert.False(_store.Read(_store.Root.Child("Users")).Snapshot.Exists);
    }

    [Fact]
    public void SetValueAsync_null_removes_and_values_keep_their_json_types()
    {
        var node = _store.Root.Child("v");
        node.SetValueAsync("text");
        Assert.Equal("\"text\"", _store.ReadJson("v"));
        node.SetValueAsync(12);
        Assert.Equal("12", _store.ReadJson("v"));
        // A float has to be written in its own shortest form. Widened to double first, 0.1f would
        // read back as 0.10000000149011612.
        node.SetValueAsync(0.1f);
        Assert.Equal("0.1", _store.ReadJson("v"));
        node.SetValueAsync(2.5d);
        Assert.Equal("2.5", _store.ReadJson("v"));
        node.SetValueAsync(false);
        Assert.Equal("false", _store.ReadJson("v"));
        node.SetValueAsync(null);
        Assert.Null(_store.ReadJson("v"));
    }

    /// <summary>
    /// Pairs of stored JSON and the expected CLR value. 3.0 is expected as a long because a whole
    /// number loses its fraction when stored, and -9007199254740993 would be rounded if it went
    /// through a double.
    /// </summary>
    public static TheoryData<string, object?> Values => new()
    {
        { "\"0.1\"", "0.1" },
        { "\"\"", "" },
        { "7", 7L },
        { "-9007199254740993", -9007199254740993L },
        { "0.5", 0.5d },
        { "3.0", 3L },
        { "true", true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_gives_text_long_double_or_bool(string json, object? expected)
    {
        _store.Root.Child("v").SetRawJsonValueAsync(json);

        var value = _store.Read(_store.Root.Child("v")).Snapshot.Value;

        Assert.Equal(expected, value);
        // Pins the runtime type as well as the value, since callers that unbox a number need the
        // exact type.
        Assert.Equal(expected!.GetType(), value!.GetType());
    }

    [Fact]
    public void Value_gives_objects_as_dictionaries_and_arrays_as_lists()
    {
        _store.Root.Child("v").SetRawJsonValueAsync("""{"list":[1,"two",{"x":false}],"n":{"k":1.5}}""");

        var snapshot = _store.Read(_store.Root.Child("v")).Snapshot;

        // Only the interfaces are checked, here and below, so the concrete collection types are
        // free to change.
        var value = Assert.IsAssignableFrom<IDictionary<string, object?>>(snapshot.Value);
        var list = Assert.IsAssignableFrom<IList<object?>>(value["list"]);
        Assert.Equal(1L, list[0]);
        Assert.Equal("two", list[1]);
        Assert.Equal(false, Assert.IsAssignableFrom<IDictionary<string, object?>>(list[2])["x"]);
        Assert.Equal(1.5d, Assert.IsAssignableFrom<IDictionary<string, object?>>(value["n"])["k"]);
        Assert.Equal("v", snapshot.Key);
    }

    [Fact]
    public void A_missing_node_reads_as_a_completed_snapshot_that_does_not_exist()
    {
        var result = _store.Read(_store.Root.Child("GameVersion"));

        // A missing node is a normal result and not a fault, so a caller has to test Exists to
        // tell it from a stored value. The key is still the one asked for.
        Assert.True(result.IsCompleted);
        Assert.False(result.IsFaulted);
        Assert.False(result.Snapshot.Exists);
        Assert.Null(result.Snapshot.Value);
        Assert.Null(result.Snapshot.GetRawJsonValue());
        Assert.Equal("GameVersion", result.Snapshot.Key);
    }

    [Fact]
    public void The_server_time_placeholder_becomes_the_store_clock_in_milliseconds()
    {
        var user = _store.Root.Child("Users/u1");
        _store.Clock.Now = TempStore.Epoch.AddMinutes(3);
        user.Child("createdAt").SetValueAsync(ServerValue.Timestamp);
        _store.Settle(); // the store reads its clock when it applies the write
        // Moves the clock between the writes, so each stored time shows which write it belongs to.
        _store.Clock.Now = TempStore.Epoch.AddMinutes(4);
        // The raw JSON form of the placeholder is replaced where it stands inside an object, and
        // its sibling _id is left as written.
        _store.Root.Child("Transactions/k").SetRawJsonValueAsync("""{"_id":"k","_time":{".sv":"timestamp"}}""");

        var createdAt = _store.Read(user.Child("createdAt")).Snapshot.Value;
        Assert.Equal(TempStore.Epoch.AddMinutes(3).ToUnixTimeMilliseconds(), createdAt);
        Assert.Equal(
            $"{{\"_id\":\"k\",\"_time\":{TempStore.Epoch.AddMinutes(4).ToUnixTimeMilliseconds()}}}",
            _store.ReadJson("Transactions/k"));
    }

    /// <summary>
    /// Covers broken syntax, a repeated key, keys that are empty or hold a forbidden character, an
    /// unknown .sv operation, a placeholder with a sibling, and 1e400, which is beyond the range of
    /// a double (about 1.8e308). The last case goes one key past the limit of 32.
    /// </summary>
    public static TheoryData<string> BadJson => new()
    {
        "",
        "{",
        "{\"a\":1,}",
        "nope",
        "{\"a\":1} trailing",
        "{\"a\":1,\"a\":2}",
        "{\"bad.key\":1}",
        "{\"ok\":{\"bad/key\":1}}",
        "{\"\":1}",
        "{\".sv\":\"increment\"}",
        "{\".sv\":\"timestamp\",\"x\":1}",
        "1e400",
        // 32 levels below "node" make a path 33 keys deep
        string.Concat(Enumerable.Repeat("{\"k\":", 32)) + "1" + new string('}', 32),
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void Bad_json_throws_at_the_call_and_writes_nothing(string json)
    {
        var node = _store.Root.Child("node");
        node.SetRawJsonValueAsync("\"kept\"");

        // The task is discarded, so only an exception thrown by the call itself passes here; a
        // faulted task would go unnoticed.
        Assert.ThrowsAny<ArgumentException>(() => { _ = node.SetRawJsonValueAsync(json); });

        Assert.Equal("\"kept\"", _store.ReadJson("node"));
    }

    [Fact]
    public void Values_of_other_kinds_are_refused()
    {
        Assert.Throws<ArgumentException>(() => { _ = _store.Root.Child("v").SetValueAsync(new object()); });
        // NaN has no JSON form, so it is refused like an unsupported type.
        Assert.Throws<ArgumentException>(() => { _ = _store.Root.Child("v").SetValueAsync(double.NaN); });
    }

    [Fact]
    public async Task Seeding_writes_version_and_settings_once()
    {
        var first = _store.Database.SeedIfEmpty("""{"basicSettings":{"StartBalance":100}}""");
        // Issued before the first seeding is awaited. Only the call that really wrote gives true,
        // and the 999 must not replace the 100.
        var second = _store.Database.SeedIfEmpty("""{"basicSettings":{"StartBalance":999}}""");
        _store.Settle();

        Assert.True(await first);
        Assert.False(await second);
        Assert.Equal("\"0.1\"", _store.ReadJson("GameVersion"));
        Assert.Equal("""{"basicSettings":{"StartBalance":100}}""", _store.ReadJson("GameSettings"));
    }

    [Fact]
    public async Task Seeding_leaves_a_database_that_has_a_version_alone()
    {
        // A version alone is enough to stop seeding: it is not overwritten, and no settings are
        // added beside it.
        _ = _store.Root.Child("GameVersion").SetValueAsync("0.2");

        Assert.False(await _store.Database.SeedIfEmpty("""{"a":1}"""));
        Assert.Null(_store.ReadJson("GameSettings"));
        Assert.Equal("\"0.2\"", _store.ReadJson("GameVersion"));
    }

    [Fact]
    public void Writes_survive_closing_and_opening_the_file()
    {
        // The write is not awaited, so the test also needs Reopen to let queued writes land before
        // the file is closed.
        _store.Root.Child("Users/u1").SetRawJsonValueAsync("""{"balance":5,"list":[1,2]}""");
        _store.Reopen();

        Assert.Equal("""{"balance":5,"list":[1,2]}""", _store.ReadJson("Users/u1"));
    }
}
