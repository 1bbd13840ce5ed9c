/*
 * Pins down when components get their lifecycle calls, and in what order, as objects are shown,
 * hidden, enabled, paused and destroyed. Probe components write "name:Hook" entries into a journal
 * kept per world, and the tests compare that list after direct calls and after ticks. Clearing the
 * journal between steps leaves only the entries the next step causes. Two small components act
 * from inside Update, to create or destroy objects while a frame is running.
 */
using CoinOrbit.Engine.Core;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class LifecycleTests
{
    [Fact]
    public void A_shown_object_runs_created_shown_started_frames_steps_hidden_destroyed_in_order()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        var go = world.CreateObject("A");
        go.AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent when the object is shown; Start waits for the
        // next tick.
        Assert.Equal(["A:Awake", "A:OnEnable"], journal);

        world.Tick(Frame);
        // One tick of this length holds four fixed steps, and Start comes before the first of
        // them.
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start",
            "A:FixedUpdate", "A:FixedUpdate", "A:FixedUpdate", "A:FixedUpdate", "A:Update", "A:LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        world.Tick(Frame);
        world.Destroy(go);
        world.Tick(Frame);
        // Hiding already gave OnDisable, so destroying the hidden object adds only OnDestroy.
        Assert.Equal(["A:OnDisable", "A:OnDestroy"], journal);
        Assert.True(go.IsDestroyed);
        Assert.Null(world.FindObject("A"));
    }

    [Fact]
    public void Showing_and_hiding_a_parent_calls_the_hooks_of_its_children_and_only_once()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        var parent = world.CreateObject("P");
        var child = world.CreateObject("C", parent);
        child.AddComponent<Probe>();
        world.Tick(Frame);

        journal.Clear();
        parent.SetActive(false);
        // Hiding the parent leaves the child's own flag alone, which is why showing the parent
        // later brings the child back without touching it.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        world.Frames(3);
        Assert.Equal(["C:OnDisable"], journal);

        journal.Clear();
        parent.SetActive(true);
        child.SetActive(true); // already shown itself: nothing more
        world.Tick(Frame);
        Assert.Equal(["C:OnEnable", "C:FixedUpdate", "C:FixedUpdate", "C:FixedUpdate", "C:FixedUpdate", "C:Update", "C:LateUpdate"], journal);

        journal.Clear();
        child.SetActive(false);
        parent.SetActive(false); // child already hidden: no second OnDisable
        Assert.Equal(["C:OnDisable"], journal);
    }

    /// <summary>
    /// The parent is hidden before the probe is added, so even Awake is held back, and ticking
    /// doesn't release it.
    /// </summary>
    [Fact]
    public void An_object_created_hidden_gets_Awake_only_when_first_shown_and_Start_before_its_first_Update()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        var parent = world.CreateObject("P");
        parent.SetActive(false);
        var go = world.CreateObject("H", parent);
        go.AddComponent<Probe>();
        world.Frames(2);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["H:Awake", "H:OnEnable"], journal);
        world.Tick(Frame);
        // Index 2 follows Awake and OnEnable, and the entry before last is Update because
        // LateUpdate closes the frame. The fixed steps lie between them.
        Assert.Equal("H:Start", journal[2]);
        Assert.Equal("H:Update", journal[^2]);

        // Hiding and showing again must repeat neither Awake nor Start, as both are given once in
        // a component's life.
        journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        world.Tick(Frame);
        Assert.DoesNotContain("H:Awake", journal);
        Assert.DoesNotContain("H:Start", journal);
    }

    /// <summary>
    /// Creates one probed object from inside Update; the kept reference stops later frames from
    /// making another.
    /// </summary>
    private sealed class Spawner : Component
    {
        public GameObject? spawned;

        protected override void Update()
        {
            if (spawned != null) return;
            spawned = World.CreateObject("S");
            spawned.AddComponent<Probe>();
        }
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_before_its_first_Update_in_the_next_frame()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        world.CreateObject("spawner").AddComponent<Spawner>();
        world.Tick(Frame);
        // The new object is awake at once but gets no Start, Update or LateUpdate in the frame
        // that made it, even though LateUpdate was still to come.
        Assert.Equal(["S:Awake", "S:OnEnable"], journal);

        world.Tick(Frame);
        Assert.Equal(["S:Awake", "S:OnEnable", "S:Start",
            "S:FixedUpdate", "S:FixedUpdate", "S:FixedUpdate", "S:FixedUpdate", "S:Update", "S:LateUpdate"], journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_calls_and_enabling_resumes_them_without_a_second_Start()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        var probe = world.CreateObject("A").AddComponent<Probe>();
        world.Tick(Frame);

        journal.Clear();
        // Disabling the component gives the same OnDisable and OnEnable calls as hiding its
        // object, while the object itself stays shown.
        probe.enabled = false;
        world.Frames(2);
        Assert.Equal(["A:OnDisable"], journal);

        journal.Clear();
        probe.enabled = true;
        world.Tick(Frame);
        Assert.Equal("A:OnEnable", journal[0]);
        Assert.DoesNotContain("A:Start", journal);
        Assert.Contains("A:Update", journal);
    }

    /// <summary>
    /// Destroys its victim from inside Update and notes whether that took effect at once. The
    /// victim is then cleared, so the request is made once.
    /// </summary>
    private sealed class Killer : Component
    {
        public GameObject? victim;
        /// <summary>
        /// Starts as true so that the test also fails if Update never reaches the destroy call.
        /// </summary>
        public bool victimDestroyedDuringFrame = true;

        protected override void Update()
        {
            if (victim == null) return;
            World.Destroy(victim);
            victimDestroyedDuringFrame = victim.IsDestroyed;
            victim = null;
        }
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_the_object_lives_out_that_frame()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        var victim = world.CreateObject("V");
        victim.AddComponent<Probe>();
        var child = world.CreateObject("VC", victim);
        child.AddComponent<Probe>();
        var killer = world.CreateObject("K").AddComponent<Killer>();
        world.Tick(Frame);

        journal.Clear();
        killer.victim = victim;
        world.Tick(Frame);

        // Destroy only marks the object during the frame. At the end the whole tree is hidden
        // first and then destroyed, children before parents in both passes; fixed steps are
        // filtered out to keep the list short.
        Assert.False(killer.victimDestroyedDuringFrame);
        // its LateUpdate still ran after the call, then hidden and destroyed, children included
        Assert.Equal(["V:Update", "VC:Update", "V:LateUpdate", "VC:LateUpdate", "VC:OnDisable", "V:OnDisable", "VC:OnDestroy", "V:OnDestroy"],
            journal.Where(e => !e.EndsWith(":FixedUpdate", StringComparison.Ordinal)));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.FindObject("VC"));

        journal.Clear();
        world.Frames(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_that_much_game_time()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        var go = world.CreateObject("D");
        go.AddComponent<Probe>();
        world.Tick(Frame);
        // The due time is taken from the world's clock, before the request, so it can be compared
        // with the same clock after each tick.
        double due = world.Time.time + 0.5;
        world.Destroy(go, 0.5f);

        int frames = 0;
        // The cap of 100 frames ends the loop if the object is never destroyed.
        while (!go.IsDestroyed && frames < 100)
        {
            world.Tick(Frame);
            frames++;
            // Checks both directions each frame: not destroyed before the due time, and not left
            // alive once it is reached.
            Assert.Equal(world.Time.time >= due, go.IsDestroyed);
        }
        // Half a second is about 30 frames; one either way allows for rounding in the summed time.
        Assert.InRange(frames, 29, 31);
        Assert.Equal("D:OnDestroy", journal[^1]);
    }

    [Fact]
    public void Application_pause_reaches_shown_components_only()
    {
        var (world, _) = NewWorld();
        var journal = Probe.JournalOf(world);
        world.CreateObject("On").AddComponent<Probe>();
        var off = world.CreateObject("Off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Drops the entries from creating and hiding the two objects, so only the pause calls
        // remain.
        journal.Clear();

        world.SetApplicationPause(true);
        world.SetApplicationPause(false);
        Assert.Equal(["On:Pause", "On:Resume"], journal);
    }
}
