using System.Collections;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class CoroutineTests
{
    private sealed class Sequencer : Component
    {
        public readonly List<string> log = new();

        public IEnumerator Marks(string tag, float wait)
        {
            log.Add(tag + " start");
            yield return new WaitForSeconds(wait);
            log.Add(tag + " after wait");
        }

        public IEnumerator Forever(string tag)
        {
            while (true)
            {
                log.Add(tag);
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner("nested");
            log.Add("outer after nested");
            yield return StartCoroutine(Inner("started"));
            log.Add("outer end");
        }

        private IEnumerator Inner(string tag)
        {
            log.Add(tag + " 1");
            yield return new WaitForSeconds(0.1f);
            log.Add(tag + " 2");
        }

        public IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    private static Sequencer NewSequencer(World world, string name = "seq")
    {
        var s = world.CreateObject(name).AddComponent<Sequencer>();
        world.Tick(Frame);
        return s;
    }

    [Fact]
    public void A_sequence_runs_up_to_its_first_wait_at_once_and_resumes_after_that_much_game_time()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        double started = world.Time.time;

        var co = s.StartCoroutine(s.Marks("a", 0.5f));
        Assert.Equal(["a start"], s.log);

        while (!co.IsDone)
        {
            world.Tick(Frame);
            Assert.True(world.Time.time < started + 0.5 + Frame, "resumed late");
            Assert.Equal(world.Time.time >= started + 0.5, s.log.Count == 2);
        }
        Assert.Equal(["a start", "a after wait"], s.log);
    }

    [Fact]
    public void A_wait_counts_scaled_game_time()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        world.Time.timeScale = 0.5f;
        var co = s.StartCoroutine(s.Marks("a", 0.5f));
        world.Frames(59);
        Assert.False(co.IsDone);
        world.Frames(2);
        Assert.True(co.IsDone);
    }

    private sealed class StartsInUpdate : Component
    {
        public readonly List<long> frames = new();
        private bool _started;

        protected override void Update()
        {
            if (_started) return;
            _started = true;
            StartCoroutine(EveryFrame());
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                frames.Add(Time.frameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void Yield_null_resumes_once_per_frame_even_in_the_frame_it_was_started()
    {
        var (world, _) = NewWorld();
        var c = world.CreateObject("c").AddComponent<StartsInUpdate>();
        world.Tick(Frame);
        long first = world.Time.frameCount;
        world.Frames(3);
        Assert.Equal([first, first + 1, first + 2, first + 3], c.frames);
    }

    [Fact]
    public void Nested_sequences_run_to_their_end_before_the_outer_one_goes_on()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        var co = s.StartCoroutine(s.Outer());
        Assert.Equal(["outer start", "nested 1"], s.log);
        world.Frames(30);
        Assert.True(co.IsDone);
        Assert.Equal(["outer start", "nested 1", "nested 2", "outer after nested", "started 1", "started 2", "outer end"], s.log);
    }

    [Fact]
    public void StopCoroutine_stops_one_and_StopAllCoroutines_stops_only_that_owners()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world, "s");
        var other = NewSequencer(world, "other");
        var a = s.StartCoroutine(s.Forever("a"));
        s.StartCoroutine(s.Forever("b"));
        s.StartCoroutine(s.Forever("c"));
        other.StartCoroutine(other.Forever("x"));

        s.StopCoroutine(a);
        world.Frames(2);
        Assert.Equal(1, s.log.Count(e => e == "a"));
        Assert.Equal(3, s.log.Count(e => e == "b"));

        s.StopAllCoroutines();
        s.log.Clear();
        int otherBefore = other.log.Count;
        world.Frames(2);
        Assert.Empty(s.log);
        Assert.Equal(otherBefore + 2, other.log.Count);
    }

    [Fact]
    public void Hiding_the_owner_or_its_parent_stops_its_sequences_for_good()
    {
        var (world, _) = NewWorld();
        var parent = world.CreateObject("parent");
        var s = world.CreateObject("child", parent).AddComponent<Sequencer>();
        var own = NewSequencer(world, "own");
        world.Tick(Frame);
        var viaParent = s.StartCoroutine(s.Marks("p", 0.1f));
        var direct = own.StartCoroutine(own.Marks("o", 0.1f));

        parent.SetActive(false);
        own.gameObject.SetActive(false);
        world.Frames(3);
        parent.SetActive(true);
        own.gameObject.SetActive(true);
        world.Frames(20);

        Assert.True(viaParent.IsDone);
        Assert.True(direct.IsDone);
        Assert.Equal(["p start"], s.log);
        Assert.Equal(["o start"], own.log);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_sequences()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        s.StartCoroutine(s.Forever("f"));
        world.Destroy(s.gameObject);
        world.Tick(Frame); // the frame it is destroyed in still runs
        int count = s.log.Count;
        world.Frames(3);
        Assert.Equal(count, s.log.Count);
        Assert.Equal(0, world.Coroutines.Count);
    }

    [Fact]
    public void Starting_on_a_hidden_object_logs_an_error_and_runs_nothing()
    {
        var (world, log) = NewWorld();
        var s = NewSequencer(world, "Hidden");
        s.gameObject.SetActive(false);
        var co = s.StartCoroutine(s.Forever("f"));
        Assert.True(co.IsDone);
        Assert.Empty(s.log);
        Assert.Contains("Coroutine couldn't be started because the game object 'Hidden' is inactive!", log.Errors);
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_ends_without_stopping_the_others()
    {
        var (world, log) = NewWorld();
        var s = NewSequencer(world, "Faulty");
        var bad = s.StartCoroutine(s.Throws());
        s.StartCoroutine(s.Forever("ok"));
        world.Frames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, s.log.Count);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }
}
