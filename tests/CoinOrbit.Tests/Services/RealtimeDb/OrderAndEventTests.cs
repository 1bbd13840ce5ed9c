/*
 * Checks the order in which the embedded store applies reads and writes, and when it tells its
 * callers. Writes and reads are issued without waiting; read results and change events are posted
 * to a dispatcher and run only when the test drains it. Settle brings a test to the point where
 * issued work is applied and its callbacks have run, whereas FlushAsync alone leaves the callbacks
 * pending. Tests about the gap between the two use FlushAsync and then look at the dispatcher's
 * count.
 */
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Tests.Services.RealtimeDb;

public sealed class OrderAndEventTests : IDisposable
{
    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void A_read_issued_right_after_writes_sees_all_of_them()
    {
        var user = _store.Root.Child("Users/u1");
        user.SetRawJsonValueAsync("""{"balance":1,"sessionID":""}""");
        // None of these writes is awaited. The read below must still see the last of them, 50,
        // which holds only if operations are applied in the order they were issued.
        for (var i = 2; i <= 50; i++)
        {
            user.Child("balance").SetValueAsync(i);
        }

        user.Child("sessionID").SetValueAsync("RUN");
        DatabaseReadResult? result = null;
        user.GetValueAsync(r => result = r);
        user.SetValueAsync(null); // issued after the read: not seen by it

        _store.Settle();
        Assert.Equal("""{"balance":50,"sessionID":"RUN"}""", result!.Snapshot.GetRawJsonValue());
        // The delete did take effect, so the full value in the read result comes from the order of
        // issue and not from a lost write.
        Assert.Null(_store.ReadJson("Users/u1"));
    }

    [Fact]
    public async Task Read_completions_run_only_when_the_dispatcher_runs_them_on_its_thread()
    {
        _ = _store.Root.Child("GameVersion").SetValueAsync("0.1");
        var completions = new List<(string? Json, int Thread)>();
        _store.Root.Child("GameVersion").GetValueAsync(r => completions.Add((r.Snapshot.GetRawJsonValue(), Environment.CurrentManagedThreadId)));

        // The flush finishes the database work but does not run the callback, which is why the
        // list is still empty and one item is pending. The timeout keeps a hang from blocking the
        // test run.
        await _store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Empty(completions);
        Assert.Equal(1, _store.Dispatcher.Pending);

        _store.Dispatcher.Drain();
        // No await lies between Drain and this line, so both run on the same thread and its id can
        // be compared with the one recorded in the callback.
        Assert.Equal([("\"0.1\"", Environment.CurrentManagedThreadId)], completions);
    }

    [Fact]
    public void An_operator_command_run_beside_the_store_reaches_its_listeners()
    {
        _ = _store.Database.SeedIfEmpty(CoinOrbit.Data.GameSettingsSeed.Json); // as the game's first start, so the command seeds nothing
        _store.Root.Child("Users/u1").SetRawJsonValueAsync("""{"balance":5}""");
        _store.Settle();
        var seen = new List<string?>();
        _store.Root.Child("Users/u1").ValueChanged += (_, e) => seen.Add(e.Snapshot.GetRawJsonValue());
        _store.Root.Child("GameSettings").ValueChanged += (_, e) => seen.Add("settings");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Each of the two listeners first gets its current value. Waiting for both keeps those
        // events from being mistaken for the effect of the command.
        while (seen.Count < 2)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the current values did not arrive");
            Thread.Sleep(5);
            _store.Dispatcher.Drain();
        }

        // another process on the same data folder, as the operator runs it
        var set = CoinOrbit.Tests.Desktop.GameProcess.Run(["--data-dir", _store.Directory, "db", "set", "Users/u1/balance", "9"], TimeSpan.FromMinutes(1));
        // The command's error output is used as the failure message, since the other process would
        // otherwise give no hint of what went wrong.
        Assert.True(set.ExitCode == 0, set.Stderr);

        watch.Restart();
        while (!seen.Contains("""{"balance":9}"""))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the operator's change did not reach the listener");
            Thread.Sleep(5);
            _store.Dispatcher.Drain();
        }

        // One more drain picks up a duplicate event that was already posted. The expected three
        // are the two first values and the one change.
        _store.Dispatcher.Drain();
        Assert.Equal("""{"balance":9}""", seen[^1]); // once, and the untouched node not at all
        Assert.Equal(3, seen.Count);
        Assert.Empty(_store.Log.Errors);
    }

    [Fact]
    public void Value_changed_is_raised_on_subscribe_and_after_changing_writes_only()
    {
        var version = _store.Root.Child("GameVersion");
        version.SetValueAsync("0.1");
        var seen = new List<string?>();
        object? sender = null;
        EventHandler<ValueChangedEventArgs> handler = (s, e) =>
        {
            sender = s;
            // The check sits in the handler, so it holds for each event, including the one raised
            // by the deletion.
            Assert.Null(e.DatabaseError);
            seen.Add(e.Snapshot.GetRawJsonValue());
        };

        version.ValueChanged += handler;
        // The handler was added after the write was issued, so its first value is already "0.1"
        // and there is no earlier null event.
        _store.Settle();
        Assert.Equal(["\"0.1\""], seen);
        Assert.Same(version, sender);

        version.SetValueAsync("0.1");               // same value: no event
        _store.Root.Child("Other").SetValueAsync(1); // unrelated node
        _store.Settle();
        Assert.Equal(["\"0.1\""], seen);

        version.SetValueAsync("0.2");
        _store.Settle();
        Assert.Equal(["\"0.1\"", "\"0.2\""], seen);

        // Writing null deletes the node, and listeners are told with a snapshot whose JSON is
        // null.
        version.SetValueAsync(null);
        _store.Settle();
        Assert.Equal(["\"0.1\"", "\"0.2\"", null], seen);
    }

    [Fact]
    public void Writes_above_or_below_the_node_raise_it_when_they_change_it()
    {
        var wallet = _store.Root.Child("Users/u1/wallet");
        var seen = new List<string?>();
        wallet.ValueChanged += (_, e) => seen.Add(e.Snapshot.GetRawJsonValue());
        // The node does not exist yet, so the first event carries null. That is the first entry in
        // the expected list.
        _store.Settle();

        _store.Root.Child("Users/u1/wallet/coin").SetValueAsync(5);              // below
        _store.Settle();
        _store.Root.Child("Users/u1").SetRawJsonValueAsync("""{"wallet":{"coin":5},"x":1}"""); // above, wallet unchanged
        _store.Settle();
        _store.Root.Child("Users").SetValueAsync(null);                         // above, removes it
        _store.Settle();

        // Four steps give three events: the subscription, the write below and the removal above.
        // Rewriting the parent with an equal wallet raises nothing, although x was added beside
        // it.
        Assert.Equal([null, "{\"coin\":5}", null], seen);
    }

    [Fact]
    public async Task No_event_arrives_after_unsubscribe_even_one_already_posted()
    {
        var version = _store.Root.Child("GameVersion");
        var count = 0;
        EventHandler<ValueChangedEventArgs> handler = (_, _) => count++;
        version.ValueChanged += handler;
        _store.Settle();
        Assert.Equal(1, count);

        _ = version.SetValueAsync("0.3");
        // Flushing without draining creates the state under test: the event is in the dispatcher's
        // queue but its handler has not run.
        await _store.Database.FlushAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, _store.Dispatcher.Pending); // the change is posted but not yet run

        // Removed through another reference to the same node, as a manager's OnDestroy would.
        _store.Root.Child("GameVersion").ValueChanged -= handler;
        // The posted event is run only now, after the removal, so it must check for itself that
        // the handler is still subscribed. The count staying at 1 shows that it does.
        _store.Settle();
        _ = version.SetValueAsync("0.4");
        _store.Settle();

        Assert.Equal(1, count);
    }

    [Fact]
    public void Each_handler_gets_its_own_first_value_and_removing_one_keeps_the_other()
    {
        var node = _store.Root.Child("n");
        var a = new List<string?>();
        var b = new List<string?>();
        EventHandler<ValueChangedEventArgs> handlerA = (_, e) => a.Add(e.Snapshot.GetRawJsonValue());
        // Handler A joins before the write and B after it. A therefore sees null and then 1, while
        // B starts at 1 and does not get that value twice.
        node.ValueChanged += handlerA;
        node.SetValueAsync(1);
        node.ValueChanged += (_, e) => b.Add(e.Snapshot.GetRawJsonValue());
        _store.Settle();

        node.ValueChanged -= handlerA;
        node.SetValueAsync(2);
        _store.Settle();

        Assert.Equal([null, "1"], a);
        Assert.Equal(["1", "2"], b);
    }

    [Fact]
    public void Dispose_applies_every_write_still_queued()
    {
        var list = _store.Root.Child("Transactions");
        var keys = new List<string>();
        // The writes are left unawaited so that many can still be queued when the database is
        // disposed.
        for (var i = 0; i < 300; i++)
        {
            var child = list.Push();
            keys.Add(child.Key!);
            child.SetRawJsonValueAsync($$"""{"n":{{i}}}""");
        }

        _store.Database.Dispose();
        // The refusal is thrown by the call itself and not carried in the returned task; otherwise
        // this synchronous assertion would see nothing.
        Assert.Throws<ObjectDisposedException>(() => { _ = list.Child("late").SetValueAsync(1); });
        _store.Reopen();

        var json = _store.ReadJson("Transactions")!;
        // Looks for each generated key in the reopened store, so a single write lost during
        // disposal is enough to fail.
        Assert.All(keys, k => Assert.Contains($"\"{k}\":", json, StringComparison.Ordinal));
        Assert.Contains("{\"n\":299}", json, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_write_task_completes_once_committed()
    {
        // Nothing drains the dispatcher in this test, so the task has to complete without it. Code
        // awaiting a write on the dispatcher's own thread depends on that.
        var write = _store.Root.Child("a").SetValueAsync("x");

        await write.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(write.IsCompletedSuccessfully);
    }
}
