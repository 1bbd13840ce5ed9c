/*
 * Tests how a world keeps one component of a kind, and how the running world is tracked while
 * worlds tick inside one another. Hub registers itself in Awake and gives up its place in
 * OnDestroy; Needer looks the hub up in its Update and records the result together with
 * World.Current. Driver lets a test run code from inside a world's frame. The tests build separate
 * worlds on one thread, so a lookup or fault that leaked across them would show.
 */
using CoinOrbit.Engine.Core;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

/// <summary>The world's registry of the components it holds one of, and the world whose code is running.</summary>
public sealed class SceneSinglesTests
{
    /// <summary>A component a world holds one of; the first claims its place, or each new one replaces the last.</summary>
    private sealed class Hub : Component
    {
        /// <summary>
        /// Read once, in Awake, so it has to be set before the object first becomes active.
        /// </summary>
        public bool Replaces;

        protected override void Awake()
        {
            if (Replaces) World.Singles.Replace(this);
            else World.Singles.Claim(this);
        }

        protected override void OnDestroy() => World.Singles.Release(this);
    }

    /// <summary>Needs the hub each frame and notes what it found, and which world was running it.</summary>
    private sealed class Needer : Component
    {
        private Needed<Hub> _hub;
        public readonly List<Hub?> Found = new();
        public World? RunningWorld;

        protected override void Update()
        {
            Found.Add(_hub.Of(this));
            RunningWorld = World.Current;
        }
    }

    /// <summary>
    /// The object is switched off before the component is added, which holds Awake back until
    /// Replaces is set. Adding it to an active object would register it with the default, false.
    /// </summary>
    private static Hub AddHub(World world, string name, bool replaces = false)
    {
        var go = world.CreateObject(name);
        go.SetActive(false);
        var hub = go.AddComponent<Hub>();
        hub.Replaces = replaces;
        go.SetActive(true);
        return hub;
    }

    [Fact]
    public void Two_worlds_on_one_thread_each_find_only_their_own()
    {
        var (first, _) = NewWorld();
        var (second, _) = NewWorld();
        var firstHub = AddHub(first, "hub");
        var needer = second.CreateObject("needer").AddComponent<Needer>();
        second.Frames(1);

        Assert.Same(firstHub, first.Singles.Find<Hub>());
        Assert.Null(second.Singles.Find<Hub>());
        // The lookup in the second world gives null although the first has a hub, and the fault is
        // charged to the world that did the looking.
        Assert.Equal([null], needer.Found);
        Assert.Equal(1, second.Faults.Count);
        Assert.Equal(0, first.Faults.Count);
    }

    [Theory]
    [InlineData(false, "first")]
    [InlineData(true, "second")]
    public void A_second_live_one_is_turned_away_or_takes_the_place_as_its_kind_says(bool replaces, string expected)
    {
        var (world, _) = NewWorld();
        AddHub(world, "first", replaces);
        AddHub(world, "second", replaces);
        Assert.Equal(expected, world.Singles.Find<Hub>()!.name);
    }

    [Fact]
    public void A_destroyed_one_is_not_found_and_leaves_its_place_to_the_next()
    {
        var (world, _) = NewWorld();
        var old = AddHub(world, "old");
        world.Destroy(old.gameObject);
        // OnDestroy, and with it the Release, comes at the end of the frame.
        world.Frames(1);
        Assert.Null(world.Singles.Find<Hub>());

        var next = AddHub(world, "next");
        Assert.Same(next, world.Singles.Find<Hub>());
    }

    [Fact]
    public void A_missing_one_is_reported_once_by_both_names_and_one_that_went_with_its_scene_is_not()
    {
        var (world, log) = NewWorld();
        var needer = world.CreateObject("needer").AddComponent<Needer>();
        world.Frames(3);
        // Three frames looked in vain, yet one fault is counted and one error line written.
        Assert.Equal(1, world.Faults.Count);
        var line = Assert.Single(log.Errors);
        Assert.Contains("Needer needs a Hub", line, StringComparison.Ordinal);

        var (other, _) = NewWorld();
        var hub = AddHub(other, "hub");
        var keeper = other.CreateObject("keeper").AddComponent<Needer>();
        other.Frames(1);
        other.Destroy(hub.gameObject);
        other.Frames(2);
        Assert.Equal([hub, hub, null], keeper.Found); // destroyed at the end of the frame it was asked in
        // This needer had found its hub earlier, so the loss counts as a scene going away and not
        // as a missing part.
        Assert.Equal(0, other.Faults.Count);
        Assert.Equal([null, null, null], needer.Found);
    }

    [Fact]
    public void The_current_world_is_the_one_running_and_is_put_back_after()
    {
        var (outer, _) = NewWorld();
        var (inner, _) = NewWorld();
        var innerNeeder = inner.CreateObject("needer").AddComponent<Needer>();
        World? seenAfterInner = null;
        var outerNeeder = outer.CreateObject("needer").AddComponent<Needer>();
        // The driver ticks the inner world in the middle of the outer one's Update, so the current
        // world has to be restored at the end of the inner tick and not only when the outer one
        // finishes.
        outer.CreateObject("driver").AddComponent<Driver>().Step = () =>
        {
            inner.Tick(Frame);
            seenAfterInner = World.Current;
        };

        // a test fixture that awaited may have left its world on this pool thread: what counts is that it comes back
        var before = World.Current;
        outer.Tick(Frame);
        Assert.Same(before, World.Current);
        Assert.Same(outer, outerNeeder.RunningWorld);
        Assert.Same(inner, innerNeeder.RunningWorld);
        Assert.Same(outer, seenAfterInner);

        // Enter makes the world current without a tick, until the returned scope is disposed.
        using (inner.Enter())
        {
            Assert.Same(inner, World.Current);
        }

        Assert.Same(before, World.Current);
    }

    private sealed class Driver : Component
    {
        public Action? Step;

        protected override void Update() => Step?.Invoke();
    }
}
