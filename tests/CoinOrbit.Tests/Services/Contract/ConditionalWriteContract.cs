using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;
using CoinOrbit.Tests.Services.Firebase;

namespace CoinOrbit.Tests.Services.Contract;

/// <summary>
/// Writes made only over the version they were read at, held to the same behaviour on every
/// store that offers them: a match commits, a stale version is refused with the value and version
/// the store holds now, another writer's change makes a version stale, and a missing node has a
/// version too.
/// </summary>
public abstract class ConditionalWriteContract : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _base = "t" + Guid.NewGuid().ToString("N");
    private readonly List<IContractStore> _stores = [];

    protected ConditionalWriteContract()
    {
    }

    public virtual void Dispose()
    {
        foreach (var store in Enumerable.Reverse(_stores))
        {
            store.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>The store under test.</summary>
    protected abstract IContractStore CreateStore();

    /// <summary>Another writer on the same data as <paramref name="store"/>: another connection, process or device.</summary>
    protected abstract IContractStore CreateOtherWriter(IContractStore store);

    private IContractStore Store => _store ??= Keep(CreateStore());

    private IContractStore? _store;

    private IContractStore Other => _other ??= Keep(CreateOtherWriter(Store));

    private IContractStore? _other;

    private IContractStore Keep(IContractStore store)
    {
        _stores.Add(store);
        return store;
    }

    private string P(string relative) => _base + "/" + relative;

    private static IConditionalStore Conditional(IContractStore store) =>
        Assert.IsAssignableFrom<IConditionalStore>(store.Updates);

    private Versioned Read(string relative, IContractStore? store = null) =>
        Conditional(store ?? Store).ReadVersionedAsync(P(relative), default).WaitAsync(Patience).GetAwaiter().GetResult();

    private Versioned? Write(string relative, string? json, string version, IContractStore? store = null) =>
        Conditional(store ?? Store).WriteIfUnchangedAsync(P(relative), json, version, default).WaitAsync(Patience).GetAwaiter().GetResult();

    private static void Set(IContractStore store, string path, string? json)
    {
        var write = json is null ? store.Root.Child(path).SetValueAsync(null) : store.Root.Child(path).SetRawJsonValueAsync(json);
        Assert.True(write.Wait(Patience), "the plain write was applied");
        store.Settle();
    }

    [Fact]
    public void A_write_over_the_current_version_commits_and_moves_the_version_on()
    {
        Set(Store, P("Users/u1"), """{"balance":5,"level":1}""");
        var first = Read("Users/u1");
        Assert.Equal("""{"balance":5,"level":1}""", first.Json);
        Assert.Equal(first.ETag, Read("Users/u1").ETag); // reading changes nothing

        Assert.Null(Write("Users/u1", """{"balance":7,"level":1}""", first.ETag));
        var second = Read("Users/u1");
        Assert.Equal("""{"balance":7,"level":1}""", second.Json);
        Assert.NotEqual(first.ETag, second.ETag);

        // the version read first is stale now: refused, with what the store holds and its version
        var refused = Write("Users/u1", """{"balance":99}""", first.ETag);
        Assert.NotNull(refused);
        Assert.Equal(second, refused);
        Assert.Equal("""{"balance":7,"level":1}""", Read("Users/u1").Json);

        // the version handed back with a refusal is good for the next try; null removes the node
        Assert.Null(Write("Users/u1", null, refused.ETag));
        Assert.Equal("null", Read("Users/u1").Json);
    }

    [Theory]
    [InlineData("Users/u1", """{"balance":6}""")]              // the node itself
    [InlineData("Users/u1/balance", "6")]                      // inside it
    [InlineData("Users", """{"u1":{"balance":6},"u2":{}}""")] // above it
    public void A_change_by_another_writer_in_between_makes_the_version_stale(string otherPath, string otherJson)
    {
        Set(Store, P("Users/u1"), """{"balance":5}""");
        var read = Read("Users/u1");

        Set(Other, P(otherPath), otherJson);

        var refused = Write("Users/u1", """{"balance":50}""", read.ETag);
        Assert.NotNull(refused);
        Assert.Equal("""{"balance":6}""", refused.Json);
        Assert.Equal(Read("Users/u1"), refused);
    }

    [Fact]
    public void A_change_elsewhere_leaves_the_version_as_it_was()
    {
        Set(Store, P("Users/u1"), """{"balance":5}""");
        var read = Read("Users/u1");
        Set(Other, P("Users/u2/balance"), "1");
        Set(Other, P("Users/u10"), """{"balance":1}""");

        Assert.Null(Write("Users/u1", """{"balance":6}""", read.ETag));
        Assert.Equal("""{"balance":6}""", Read("Users/u1").Json);
    }

    [Fact]
    public void A_missing_node_has_a_version_so_only_the_first_of_two_creators_wins()
    {
        var absent = Read("Transactions/k1");
        Assert.Equal("null", absent.Json);
        var otherSaw = Read("Transactions/k1", Other);
        Assert.Equal("null", otherSaw.Json);

        Assert.Null(Write("Transactions/k1", """{"by":"other"}""", otherSaw.ETag, Other));

        var refused = Write("Transactions/k1", """{"by":"me"}""", absent.ETag);
        Assert.NotNull(refused);
        Assert.Equal("""{"by":"other"}""", refused.Json);
        Assert.Equal("""{"by":"other"}""", Read("Transactions/k1").Json);
    }

    [Fact]
    public void A_conditional_write_is_in_order_with_the_plain_writes_issued_before_it()
    {
        Set(Store, P("Users/u1"), """{"balance":1}""");
        var read = Read("Users/u1");
        // issued, not waited on: the conditional write must still see it
        _ = Store.Root.Child(P("Users/u1/balance")).SetValueAsync(2);

        var refused = Write("Users/u1", """{"balance":10}""", read.ETag);
        Assert.NotNull(refused);
        Assert.Equal("""{"balance":2}""", refused.Json);
    }

    [Fact]
    public void Listeners_hear_a_conditional_write()
    {
        Set(Store, P("Users/u1"), """{"balance":1}""");
        var seen = new List<string?>();
        Store.Root.Child(P("Users/u1")).ValueChanged += (_, e) => seen.Add(e.Snapshot.GetRawJsonValue());
        WaitUntil(() => seen.Count == 1, "the current value arrived");

        Assert.Null(Write("Users/u1", """{"balance":3}""", Read("Users/u1").ETag));
        WaitUntil(() => seen.Contains("""{"balance":3}"""), "the conditional write reached the listener");
    }

    private void WaitUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            Store.Drain();
            if (condition())
            {
                return;
            }

            Assert.True(watch.Elapsed < Patience, "timed out waiting until " + what);
            Thread.Sleep(5);
        }
    }
}

public sealed class EmbeddedConditionalWriteTests : ConditionalWriteContract
{
    protected override IContractStore CreateStore() => new EmbeddedContractStore();

    protected override IContractStore CreateOtherWriter(IContractStore store) => new EmbeddedContractStore(((EmbeddedContractStore)store).Directory);
}

/// <summary>The REST client against the protocol server of the tests (ETag, if-match, 412).</summary>
public sealed class HostedConditionalWriteTests : ConditionalWriteContract
{
    private readonly FakeFirebase _server = new();

    protected override IContractStore CreateStore() => SignedIn("uid-1");

    // another device of the same player
    protected override IContractStore CreateOtherWriter(IContractStore store) => SignedIn("uid-1");

    private RestContractStore SignedIn(string uid) => new(_server.DatabaseUrl, new TestCredentials { UserId = uid, Token = OutboxTests.Issue(_server, uid) });

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }
}
