/*
 * Checks one set of database behaviours against several implementations. The abstract base holds
 * the tests and gets its store from CreateStore; the sealed classes at the end supply an embedded
 * store or a REST client with a server to talk to. Tests issue writes without awaiting them, then
 * wait in Eventually, which drains the store's completions on the test thread until a condition
 * holds, and ReadJson is built on that. ValueEventContract adds the subscription tests, which also
 * need a second writer on the same data. Each test works below its own random node, and Dispose
 * closes the store before a derived class touches its server.
 */
using System.Diagnostics;
using System.Text.Json;
using CoinOrbit.Platform.Database;
using CoinOrbit.Tests.Services.Firebase;

namespace CoinOrbit.Tests.Services.Contract;

/// <summary>
/// What the game relies on from its realtime database, run against every implementation:
/// paths and stored shapes, push-key order, server time, read-after-write order,
/// multi-location updates, completions on the main thread.
/// </summary>
public abstract class DatabaseContract : IDisposable
{
    /// <summary>
    /// Lazy because CreateStore is overridden: called from this constructor it would run before the
    /// derived constructor body, and FirebaseServerContractTests would still have a null _peer.
    /// </summary>
    private readonly Lazy<IContractStore> _store;

    protected DatabaseContract() => _store = new Lazy<IContractStore>(CreateStore);

    protected IContractStore Store => _store.Value;

    /// <summary>A node of its own for each test, so a shared server needs no clearing.</summary>
    protected DatabaseReference Base => _based ??= Store.Root.Child("t" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Caches the random node, since Base is read many times in a test and a new Guid on each read
    /// would send every write and read to a different place.
    /// </summary>
    private DatabaseReference? _based;

    /// <summary>
    /// Called once at most, on the first use of Store. The base class owns the result and disposes
    /// it.
    /// </summary>
    protected abstract IContractStore CreateStore();

    /// <summary>
    /// Overrides call this first, so the store is closed while its server still runs.
    /// </summary>
    public virtual void Dispose()
    {
        // Without this check, disposing a test that never used the store would create one only to
        // close it.
        if (_store.IsValueCreated)
        {
            _store.Value.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Blocks until the read completes and returns the node's JSON text, or null when nothing is
    /// stored there. It also sees the writes the test issued just before it, which is why tests
    /// need not await them.
    /// </summary>
    protected string? ReadJson(DatabaseReference reference)
    {
        DatabaseReadResult? result = null;
        reference.GetValueAsync(r => result = r);
        Eventually(() => result is not null, "the read completed");
        // Checked before the snapshot is used, so a failed read shows the database's message.
        Assert.True(result!.IsCompleted, result.ErrorMessage);
        return result.Snapshot.GetRawJsonValue();
    }

    /// <summary>
    /// Polls until the condition holds and fails the test after 20 seconds. Read callbacks run
    /// inside Drain, on this thread, so conditions can look at plain locals and lists without
    /// locking.
    /// </summary>
    protected void Eventually(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Has to come before the condition: a result waiting in the queue is invisible to the
            // test until it is drained.
            Store.Drain();
            if (condition())
            {
                return;
            }

            // Tested after the condition, so a result that arrives late but is already there still
            // passes. The text in what finishes the sentence.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }

    /// <summary>A write source that counts how it was used, from whichever thread.</summary>
    private sealed class CountingSource(Func<string> json) : IDatabaseWriteSource
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, because the store may call the source
        /// on one thread while the test polls on another.
        /// </summary>
        private int _produced, _written;

        /// <summary>
        /// Holds the outcome of the latest write only: a success after a failure sets it back to
        /// null.
        /// </summary>
        public Exception? Failure { get; private set; }

        public int Produced => Volatile.Read(ref _produced);

        public int WrittenCount => Volatile.Read(ref _written);

        public string ProduceJson()
        {
            Interlocked.Increment(ref _produced);
            return json();
        }

        public void Written(Exception? failure)
        {
            // Set before the counter goes up, so a test that has seen the new count also sees the
            // failure belonging to it.
            Failure = failure;
            Interlocked.Increment(ref _written);
        }
    }

    [Fact]
    public void A_background_write_lands_in_order_with_the_others_and_tells_its_source_each_time()
    {
        var node = Base.Child("Users/uid-bg");
        int n = 0;
        // The number rises with each call, so the stored balance tells which production was
        // written last: three calls give 1, 2 and 3.
        var source = new CountingSource(() => $$"""{"balance":{{++n}}}""");
        node.SetRawJsonValueAsync("""{"balance":0,"gone":true}""");
        node.SetRawJsonValueInBackground(source);
        node.SetRawJsonValueInBackground(source);
        // Issued between the second and third background writes, to show that both kinds of write
        // share one order.
        node.Child("level").SetValueAsync(7);
        node.SetRawJsonValueInBackground(source);

        Eventually(() => source.WrittenCount == 3, "every background write reported back");
        // Three requests must give three productions: the two made back to back may not be merged
        // into one.
        Assert.Equal(3, source.Produced);
        Assert.Null(source.Failure);
        // the last whole-record write replaced the node, the level written before it included
        Assert.Equal("""{"balance":3}""", ReadJson(node));
    }

    [Fact]
    public void A_background_write_costs_its_caller_nothing_once_one_has_been_made()
    {
        ByteCounting.Prepare();
        var node = Base.Child("Users/uid-quiet");
        int n = 0;
        var source = new CountingSource(() => $$"""{"balance":{{++n}}}""");
        // Made outside the measurement, so whatever is set up on first use is not counted against
        // the later writes.
        node.SetRawJsonValueInBackground(source);
        Eventually(() => source.WrittenCount == 1, "the first background write reported back");

        long bytes = 0;
        // Starts at 2 because one write is already done; round is then both the expected
        // WrittenCount and the balance produced, ending at 20.
        for (int round = 2; round <= 20; round++)
        {
            // The counter covers the current thread only. Producing the text allocates a string,
            // so the sum stays zero only if that happens on another thread. The waiting below is
            // kept outside the measured span because polling may allocate too.
            long before = GC.GetAllocatedBytesForCurrentThread();
            node.SetRawJsonValueInBackground(source);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // Waits in each round, so the next call starts with no earlier write from this source
            // outstanding.
            Eventually(() => source.WrittenCount == round, "each background write reported back");
        }

        Assert.Equal(0, bytes);
        Assert.Null(source.Failure);
        Assert.Equal("""{"balance":20}""", ReadJson(node));
    }

    [Fact]
    public void A_background_write_whose_text_is_not_json_writes_nothing_and_says_why()
    {
        var node = Base.Child("Users/uid-bad");
        node.SetRawJsonValueAsync("""{"balance":5}""");
        var bad = new CountingSource(() => "{not json");
        node.SetRawJsonValueInBackground(bad);

        // A source is told about a failed write as well, so the count reaches 1 here and Failure
        // carries the reason.
        Eventually(() => bad.WrittenCount == 1, "the failed write reported back");
        Assert.NotNull(bad.Failure);
        // The value from before must survive: bad text neither clears the node nor leaves part of
        // itself behind.
        Assert.Equal("""{"balance":5}""", ReadJson(node));
    }

    [Fact]
    public void A_player_record_reads_back_in_its_stored_shape()
    {
        var user = Base.Child("Users/uid-1");
        // Mixes the cases that are easy to get wrong: an empty string, which stays, an empty list,
        // which goes, digits held as text, a small fraction, and escaped and non-ASCII characters.
        user.SetRawJsonValueAsync("""
            {"balance":5000,"level":1,"levelPoints":0,"spinsRemaining":0,"lastLoginAt":"","createdAt":"1700000000000",
             "isVerified":false,"isBlocked":false,"sessionID":"RUN1",
             "wallet":{"myWallet":[{"name":"Ticket","id":"TK","balance":1000},{"name":"Bitcoin","id":"BTC","balance":0.00012}]},
             "myTransactions":[],
             "personelInfo":{"Email":"ann@example.com","Name":"Ann \"A\" ✓","PhoneNumber":"-","Country":"-","DOB":"-","Gender":"-"}}
            """);

        // Keys in the database's order, the empty list gone, the list still a list, text intact.
        const string expected =
            """{"balance":5000,"createdAt":"1700000000000","isBlocked":false,"isVerified":false,"lastLoginAt":"","level":1,"levelPoints":0,"personelInfo":{"Country":"-","DOB":"-","Email":"ann@example.com","Gender":"-","Name":"Ann \"A\" ✓","PhoneNumber":"-"},"sessionID":"RUN1","spinsRemaining":0,"wallet":{"myWallet":[{"balance":1000,"id":"TK","name":"Ticket"},{"balance":0.00012,"id":"BTC","name":"Bitcoin"}]}}""";
        Assert.Equal(
            expected,
            ReadJson(user));
        // List items are reached by their index as a path segment. A single value comes back as
        // JSON text, so the string keeps its quotes.
        Assert.Equal("\"TK\"", ReadJson(user.Child("wallet/myWallet/0/id")));
        // The same kind of path built one step at a time must lead to the same place as the slash
        // form above.
        Assert.Equal("1000", ReadJson(user.Child("wallet").Child("myWallet").Child("0").Child("balance")));
    }

    /// <summary>
    /// Three ways to write nothing: null, an empty object, and an object whose children are all
    /// empty. In the last, a and b vanish first, which leaves the parent empty, so it vanishes too.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("""{"a":{},"b":[]}""")]
    public void Writing_nothing_removes_the_node(string json)
    {
        var node = Base.Child("node");
        node.SetRawJsonValueAsync("""{"x":1}""");
        // Proves the node existed, so the null below comes from the removal.
        Assert.Equal("""{"x":1}""", ReadJson(node));
        node.SetRawJsonValueAsync(json);
        Assert.Null(ReadJson(node));
        // A path that was never written reads the same as one that was removed.
        Assert.Null(ReadJson(Base.Child("never/written")));
    }

    [Fact]
    public void Values_of_every_kind_are_written_and_read_as_they_were()
    {
        // Pairs each value with the exact text it must read back as. The float is the delicate
        // one: 0.1f must give 0.1, while widening it to double first would give
        // 0.10000000149011612. The text "0.1" must stay a string beside it.
        var values = new (string Key, object? Value, string Json)[]
        {
            ("text", "0.1", "\"0.1\""),
            ("quote", "line\nbreak \"q\" \\ é 🎉", JsonSerializer.Serialize("line\nbreak \"q\" \\ é 🎉", new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })),
            ("int", 42, "42"),
            ("long", 1700000000000L, "1700000000000"),
            ("float", 0.1f, "0.1"),
            ("double", -2.5, "-2.5"),
            ("bool", true, "true"),
        };
        // Issues all the writes before the first read, so the values also must not disturb one
        // another.
        foreach (var (key, value, _) in values)
        {
            Base.Child(key).SetValueAsync(value);
        }

        foreach (var (key, _, json) in values)
        {
            Assert.Equal(json, ReadJson(Base.Child(key)));
        }
    }

    [Fact]
    public void A_read_sees_every_write_issued_before_it_and_none_after()
    {
        var user = Base.Child("Users/u1");
        user.SetRawJsonValueAsync("""{"balance":1,"sessionID":""}""");
        // Sends 29 writes without waiting; the read must show the last, 30, and none of the steps
        // between.
        for (var i = 2; i <= 30; i++)
        {
            user.Child("balance").SetValueAsync(i);
        }

        user.Child("sessionID").SetValueAsync("RUN");
        DatabaseReadResult? result = null;
        // Placed between the sessionID write and the removal, so its answer must be the state at
        // exactly that point, even though the removal is issued before the answer is awaited.
        user.GetValueAsync(r => result = r);
        user.SetValueAsync(null);

        Eventually(() => result is not null, "the read completed");
        Assert.Equal("""{"balance":30,"sessionID":"RUN"}""", result!.Snapshot.GetRawJsonValue());
        Assert.Equal("u1", result.Snapshot.Key);
        // A read issued after the removal does see it.
        Assert.Null(ReadJson(user));
    }

    [Fact]
    public void The_server_time_placeholder_is_stored_as_the_server_clock_in_milliseconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var request = Base.Child("Transactions").Push();
        request.SetRawJsonValueAsync("""{"_id":"k","_time":"","status":"WithdrawRequested"}""");
        // Sends the placeholder as a value of its own; the next write buries it inside raw JSON.
        // Both forms must be replaced by a number.
        request.Child("_time").SetValueAsync(ServerValue.Timestamp);
        Base.Child("nested").SetRawJsonValueAsync("""{"a":{"at":{".sv":"timestamp"}},"b":1}""");

        // GetInt64 throws unless the stored value is a JSON number, so a placeholder kept as an
        // object or as text fails here.
        var time = JsonDocument.Parse(ReadJson(request.Child("_time"))!).RootElement.GetInt64();
        var nested = JsonDocument.Parse(ReadJson(Base.Child("nested/a/at"))!).RootElement.GetInt64();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The two seconds on either side allow for a small difference between the server's clock
        // and the test's.
        Assert.InRange(time, before - 2000, after + 2000);
        Assert.InRange(nested, before - 2000, after + 2000);
        Assert.Equal("1", ReadJson(Base.Child("nested/b")));
        // Overwriting _time must leave its sibling status alone.
        Assert.Equal("\"WithdrawRequested\"", ReadJson(request.Child("status")));
    }

    [Fact]
    public void Push_keys_are_unique_and_children_come_back_in_creation_order()
    {
        var list = Base.Child("Transactions");
        var keys = new List<string>();
        for (var i = 0; i < 100; i++)
        {
            // The key is there at once, before anything is written. Pushes in a tight loop can
            // fall within the same millisecond, so the order must hold there too.
            var child = list.Push();
            keys.Add(child.Key!);
            child.SetRawJsonValueAsync("{\"_id\":\"" + child.Key + "\",\"n\":" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        }

        Assert.Equal(100, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(keys, k => Assert.Equal(20, k.Length));
        // Plain ordinal sorting must reproduce creation order, since that is what lets the
        // database return children oldest first.
        Assert.Equal(keys, keys.Order(StringComparer.Ordinal));

        using var stored = JsonDocument.Parse(ReadJson(list)!);
        // EnumerateObject follows the order of the text, so this checks the order the database
        // sent, not one made by the test.
        var read = stored.RootElement.EnumerateObject().Select(p => (p.Name, N: p.Value.GetProperty("n").GetInt32())).ToList();
        Assert.Equal(keys, read.Select(r => r.Name));
        Assert.Equal(Enumerable.Range(0, 100), read.Select(r => r.N));
    }

    [Fact]
    public async Task A_multi_location_update_changes_the_named_nodes_and_keeps_the_rest()
    {
        // Push is used only for its key here; nothing is written through the reference it returns.
        var key = Base.Child("Transactions").Push().Key!;
        // The update is issued on the store and not on Base, so each path must carry the test's
        // own prefix.
        var root = Base.Path;
        _ = Base.SetRawJsonValueAsync("""
            {"Users":{"u1":{"balance":10,"name":"Ann"}},
             "Transactions":{"KEY":{"status":"WithdrawRequested","amount":"2"},"old":{"status":"x"}},
             "GameSettings":{"v":1}}
            """.Replace("KEY", key, StringComparison.Ordinal));
        // Values are JSON text: "8" is a number, a string needs its inner quotes, and null removes
        // the node. The four entries cover a changed number, a changed string, a removal and a new
        // node holding a server time.
        var update = Store.Updates.UpdateChildrenAsync(new Dictionary<string, string?>
        {
            [root + "/Users/u1/balance"] = "8",
            [root + "/Transactions/" + key + "/status"] = "\"Processing\"",
            [root + "/Transactions/old"] = null,
            [root + "/Transactions/new"] = """{"at":{".sv":"timestamp"},"status":"WithdrawRequested"}""",
        });
        // Nothing drains the store during this await, so the update's task must complete without
        // the frame loop.
        await update.WaitAsync(TimeSpan.FromSeconds(20));

        using var after = JsonDocument.Parse(ReadJson(Base)!);
        var tree = after.RootElement;
        Assert.Equal(8, tree.GetProperty("Users").GetProperty("u1").GetProperty("balance").GetInt32());
        Assert.Equal("Ann", tree.GetProperty("Users").GetProperty("u1").GetProperty("name").GetString());
        Assert.Equal("Processing", tree.GetProperty("Transactions").GetProperty(key).GetProperty("status").GetString());
        // Its sibling status was replaced, so this shows the update went to the named leaf and did
        // not rewrite the record.
        Assert.Equal("2", tree.GetProperty("Transactions").GetProperty(key).GetProperty("amount").GetString());
        Assert.False(tree.GetProperty("Transactions").TryGetProperty("old", out _));
        Assert.Equal(JsonValueKind.Number, tree.GetProperty("Transactions").GetProperty("new").GetProperty("at").ValueKind);
        Assert.Equal(1, tree.GetProperty("GameSettings").GetProperty("v").GetInt32());
    }

    /// <summary>
    /// The bar separates paths within one case. The cases are an empty path, a path together with
    /// its own ancestor (a/b and a), and a key containing a dot.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b|a")]
    [InlineData("a.b")]
    public void A_bad_multi_location_update_is_refused_at_once(string paths)
    {
        var map = paths.Split('|').ToDictionary(p => p, _ => (string?)"1");
        // The task is discarded, so only an exception thrown by the call itself passes; a task
        // that fails later would not.
        Assert.ThrowsAny<ArgumentException>(() => { _ = Store.Updates.UpdateChildrenAsync(map); });
    }

    [Fact]
    public void Read_completions_run_only_when_the_frame_loop_runs_them_on_its_thread()
    {
        Base.Child("GameVersion").SetValueAsync("0.1");
        var completions = new List<(string? Json, int Thread)>();
        Base.Child("GameVersion").GetValueAsync(r => completions.Add((r.Snapshot.GetRawJsonValue(), Environment.CurrentManagedThreadId)));
        var watch = Stopwatch.StartNew();
        // Waits by hand because Eventually drains the queue, which would run the very completion
        // this test wants to see still waiting.
        while (Store.PendingCompletions == 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
        }

        Assert.Empty(completions);
        // Exactly one: the read is queued and the write before it adds no completion. If the loop
        // above timed out, the test fails here with 0.
        Assert.Equal(1, Store.PendingCompletions);
        Store.Drain();
        // One drain runs the callback, on the thread that called Drain.
        Assert.Equal([("\"0.1\"", Environment.CurrentManagedThreadId)], completions);
    }
}

/// <summary>Value-changed subscriptions, for the implementations that push changes.</summary>
public abstract class ValueEventContract : DatabaseContract
{
    /// <summary>Another writer on the same data as <paramref name="store"/>: another process, device or operator.</summary>
    protected abstract IContractStore CreateOtherWriter(IContractStore store);

    [Fact]
    public void A_change_another_writer_makes_reaches_the_listeners_of_the_node()
    {
        var record = Base.Child("Users/uid-7");
        record.SetRawJsonValueAsync("""{"balance":5,"level":1}""");
        Store.Settle();
        var seen = new List<string?>();
        record.ValueChanged += (_, e) => seen.Add(e.Snapshot.GetRawJsonValue());
        var balance = new List<string?>();
        record.Child("balance").ValueChanged += (_, e) => balance.Add(e.Snapshot.GetRawJsonValue());
        // Each listener first receives the current value, so both lists start at one entry and the
        // later changes are counted from there.
        Eventually(() => seen.Count == 1 && balance.Count == 1, "the current values arrived");

        using var other = CreateOtherWriter(Store);
        // The path goes from the root, so it names the same node in the other store.
        other.Root.Child(record.Path).Child("balance").SetValueAsync(9);
        other.Settle();
        // One write to balance must reach the listener on that node and the one on its parent,
        // which gets the whole record.
        Eventually(() => seen.Count == 2 && balance.Count == 2, "the other writer's change arrived");
        Assert.Equal("""{"balance":9,"level":1}""", seen[1]);
        Assert.Equal("9", balance[1]);

        other.Root.Child(record.Path).SetValueAsync(null); // removed elsewhere
        other.Settle();
        Eventually(() => seen.Count == 3, "the removal arrived");
        Assert.Null(seen[2]);
    }

    [Fact]
    public void Value_changed_gives_the_current_value_then_each_change_and_stops_when_removed()
    {
        var version = Base.Child("GameVersion");
        version.SetValueAsync("0.1");
        Store.Settle();
        var seen = new List<string?>();
        object? sender = null;
        // Kept in a variable because the same delegate is needed again to unsubscribe.
        EventHandler<ValueChangedEventArgs> handler = (s, e) =>
        {
            sender = s;
            Assert.Null(e.DatabaseError);
            seen.Add(e.Snapshot.GetRawJsonValue());
        };

        version.ValueChanged += handler;
        Eventually(() => seen.Count == 1, "the current value arrived");
        Assert.Equal(["\"0.1\""], seen);
        Assert.Same(version, sender);

        version.SetValueAsync("0.1");               // same value: no event
        Base.Child("Other").SetValueAsync(1);       // unrelated node: no event
        version.SetValueAsync("0.2");
        // An event for the repeated value would make the second entry another 0.1, and the
        // comparison below would fail.
        Eventually(() => seen.Count == 2, "the change arrived");
        Assert.Equal(["\"0.1\"", "\"0.2\""], seen);

        // Replaces the parent, so the listener must notice that its own part went from 0.2 to 0.3.
        Base.SetRawJsonValueAsync("""{"GameVersion":"0.3","Other":2}"""); // a write above the node
        Eventually(() => seen.Count == 3, "the change from above arrived");
        version.SetValueAsync(null);
        Eventually(() => seen.Count == 4, "the removal arrived");
        Assert.Equal(["\"0.1\"", "\"0.2\"", "\"0.3\"", null], seen);

        // Subscriptions must therefore be matched by node and handler, not by the reference object
        // they were added through.
        Base.Child("GameVersion").ValueChanged -= handler; // removed through another reference
        // a listener that stays: once it has the change, the removed one would have had it too
        var after = new List<string?>();
        version.ValueChanged += (_, e) => after.Add(e.Snapshot.GetRawJsonValue());
        version.SetValueAsync("0.4");
        // Uses Contains because this listener may be given the value from before the write first.
        Eventually(() => after.Contains("\"0.4\""), "the listener that stays had the change");
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Writes_below_the_node_raise_it_with_the_whole_new_value()
    {
        var settings = Base.Child("GameSettings");
        settings.SetRawJsonValueAsync("""{"basicSettings":{"StartBalance":5000},"allCoinsData":[{"CryptoSymbol":"TK"}]}""");
        Store.Settle();
        var seen = new List<string?>();
        settings.ValueChanged += (_, e) => seen.Add(e.Snapshot.GetRawJsonValue());
        Eventually(() => seen.Count == 1, "the current value arrived");

        // Changes one leaf two levels down; the event must still carry all of GameSettings, with
        // the untouched list in it.
        settings.Child("basicSettings/StartBalance").SetValueAsync(6000);
        Eventually(() => seen.Count == 2, "the change arrived");
        Assert.Equal("""{"allCoinsData":[{"CryptoSymbol":"TK"}],"basicSettings":{"StartBalance":6000}}""", seen[1]);
    }
}

public sealed class EmbeddedDatabaseContractTests : ValueEventContract
{
    protected override IContractStore CreateStore() => new EmbeddedContractStore();

    // a second connection to the file, as another process has
    protected override IContractStore CreateOtherWriter(IContractStore store) => new EmbeddedContractStore(((EmbeddedContractStore)store).Directory);
}

/// <summary>The REST client against the npm database peer (plain REST, no streaming there).</summary>
public sealed class FirebaseServerContractTests : DatabaseContract, IClassFixture<FirebaseServerContractTests.Peer>
{
    /// <summary>
    /// A class fixture: xUnit creates one Peer for all the tests of this class, so they share a
    /// server and rely on Base to stay apart.
    /// </summary>
    private readonly Peer _peer;

    public FirebaseServerContractTests(Peer peer) => this._peer = peer;

    protected override IContractStore CreateStore() => new RestContractStore(_peer.Server.DatabaseUrl);

    public override void Dispose()
    {
        base.Dispose();
        // A dead server would otherwise show up only as timeouts; this adds its error output to
        // the test that was running.
        Assert.True(_peer.Server.IsAlive, "firebase-server died during the test: " + _peer.Server.Errors);
    }

    public sealed class Peer : IDisposable
    {
        public NodePeer Server { get; } = new();

        public void Dispose() => Server.Dispose();
    }
}

/// <summary>The REST client against the protocol server of the tests, with event streams and tokens.</summary>
public sealed class StreamingServerContractTests : ValueEventContract
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test has a server of its
    /// own, unlike the shared peer above.
    /// </summary>
    private readonly FakeFirebase _server = new();

    protected override IContractStore CreateStore() => new RestContractStore(_server.DatabaseUrl);

    // another device on the same server
    protected override IContractStore CreateOtherWriter(IContractStore store) => new RestContractStore(_server.DatabaseUrl);

    public override void Dispose()
    {
        // Closes the client and its event streams first, while the server they are connected to
        // still exists.
        base.Dispose();
        _server.Dispose();
    }
}
