/*
 * Checks when the engine's coroutines start, resume, stop and fail, and that a handle keeps to its
 * own sequence after the run beneath it has been reused. Small components write marks to a log as
 * their iterators advance; the tests start them, tick the world by hand and compare the log with
 * the marks due by that frame. StartCoroutine runs the first step before it returns, so a log
 * already holds one entry before any tick, and the expected counts include it. The last tests hold
 * TimedSteps, a reusable list of steps, to the timing of an equivalent iterator.
 */
using System.Collections;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class CoroutineTests
{
    private sealed class Sequencer : Component
    {
        /// <summary>
        /// Shared by the sequences started on this component, so its order also shows how they
        /// interleave.
        /// </summary>
        public readonly List<string> log = new();

        public IEnumerator Marks(string tag, float wait)
        {
            log.Add(tag + " start");
            yield return new WaitForSeconds(wait);
            log.Add(tag + " after wait");
        }

        /// <summary>
        /// Logs once at the start and once per frame after that, so the number of entries tells how
        /// many frames it was alive.
        /// </summary>
        public IEnumerator Forever(string tag)
        {
            while (true)
            {
                log.Add(tag);
                yield return null;
            }
        }

        /// <summary>
        /// Waits on the same inner sequence in two ways: by yielding the iterator itself, and by
        /// yielding the handle of a separately started coroutine. Both must finish before the next
        /// line runs.
        /// </summary>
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
            // Yielding first moves the throw into a later frame, where the world resumes the
            // sequence, and out of the StartCoroutine call.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        public IEnumerator WaitsFor(Coroutine other, string tag)
        {
            log.Add(tag + " waits");
            yield return other;
            log.Add(tag + " went on");
        }

        /// <summary>The handle of <see cref="StopsItself"/>, set once it has started.</summary>
        public Coroutine Self;

        /// <summary>
        /// With nested true the stop comes from an inner iterator, and it must end the outer one
        /// too, so "outer after the stop" may not appear in the log.
        /// </summary>
        public IEnumerator StopsItself(bool nested)
        {
            if (nested)
            {
                yield return StopsItself(nested: false);
                log.Add("outer after the stop");
                yield break;
            }

            log.Add("stop 1");
            // The first step runs inside StartCoroutine, before the caller can store the handle in
            // Self. Waiting a frame makes sure Self is set when it is used below.
            yield return null;
            // Stopping does not cut the running step short: the code goes on to the next yield and
            // is not resumed from there.
            StopCoroutine(Self);
            log.Add("rest of the step");
            yield return null;
            log.Add("after the stop");
        }
    }

    private static Sequencer NewSequencer(World world, string name = "seq")
    {
        var s = world.CreateObject(name).AddComponent<Sequencer>();
        // This frame passes before a test starts anything, so the frame counts in the tests begin
        // at their own StartCoroutine calls.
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

        // Checks each frame in both directions: the second mark must be missing before started +
        // 0.5 and present in the first frame that reaches it.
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
        // At half speed a frame adds 1/120 s of game time, so 0.5 s takes 60 frames. Looking after
        // 59 and 61 leaves one frame on each side for rounding.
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
            // Without this guard each Update would start another endless sequence and frames would
            // hold duplicates.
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
        // Read after the tick, so it is the number of the frame in which Update started the
        // sequence.
        long first = world.Time.frameCount;
        world.Frames(3);
        // The sequence logs its first frame on starting and must not be resumed again in that same
        // frame, or first would appear twice. Three more frames give four entries.
        Assert.Equal([first, first + 1, first + 2, first + 3], c.frames);
    }

    [Fact]
    public void Nested_sequences_run_to_their_end_before_the_outer_one_goes_on()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        var co = s.StartCoroutine(s.Outer());
        // The first step goes straight through the nested iterator to its wait, without a frame
        // between "outer start" and "nested 1".
        Assert.Equal(["outer start", "nested 1"], s.log);
        // Half a second, enough for the two waits of 0.1 s that follow one another.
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
        // The stopped sequence keeps the single entry from its start; the running one has that
        // entry plus two frames, which makes 3.
        Assert.Equal(1, s.log.Count(e => e == "a"));
        Assert.Equal(3, s.log.Count(e => e == "b"));

        s.StopAllCoroutines();
        s.log.Clear();
        int otherBefore = other.log.Count;
        world.Frames(2);
        Assert.Empty(s.log);
        // The other owner's sequence gains one entry for each of the two frames, untouched by
        // StopAllCoroutines on s.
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

        // Both sequences are in the middle of a 0.1 s wait here. One owner is hidden through its
        // parent, the other directly.
        parent.SetActive(false);
        own.gameObject.SetActive(false);
        world.Frames(3);
        parent.SetActive(true);
        own.gameObject.SetActive(true);
        // Twenty frames are about 0.33 s, longer than the wait, so a sequence that had merely been
        // paused would log its second mark here.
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
        // The world's own count must drop as well, which shows the sequence was released and not
        // just left without being resumed.
        Assert.Equal(0, world.Coroutines.Count);
    }

    [Fact]
    public void Starting_on_a_hidden_object_logs_an_error_and_runs_nothing()
    {
        var (world, log) = NewWorld();
        var s = NewSequencer(world, "Hidden");
        s.gameObject.SetActive(false);
        var co = s.StartCoroutine(s.Forever("f"));
        // A refused start still returns a handle that can be used, and it reads as done. The log
        // stays empty although a first step would normally run at once.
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
        // Throws logs nothing itself, so the 4 entries are those of the healthy sequence: one at
        // its start and three frames.
        Assert.Equal(4, s.log.Count);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }

    // ---- reuse: what an ended sequence ran on serves later ones; old handles stay with their own

    [Fact]
    public void Handles_on_ended_sequences_stay_done_and_stop_none_of_the_sequences_that_run_after_them()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        var old = new List<Coroutine>();
        // Makes 24 ended handles by two routes: 12 sequences run out by themselves and 12 are
        // stopped while running.
        for (int i = 0; i < 12; i++)
        {
            old.Add(s.StartCoroutine(s.Marks("old" + i, 0f))); // ends the next frame
            old.Add(s.StartCoroutine(s.Forever("stopped" + i)));
            // old[^1] is the endless sequence added on the line above.
            s.StopCoroutine(old[^1]);
        }

        world.Frames(2);
        Assert.All(old, h => Assert.True(h.IsDone));
        Assert.Equal(0, world.Coroutines.Count);

        // the new ones run on what the old ones ran on
        var fresh = Enumerable.Range(0, 24).Select(i => s.StartCoroutine(s.Forever("new" + i))).ToList();
        // These stops must do nothing. If a handle were matched by its run alone, it would end the
        // new sequence now using that run.
        foreach (var h in old) s.StopCoroutine(h);
        world.Frames(3);

        Assert.All(old, h => Assert.True(h.IsDone));
        Assert.All(fresh, h => Assert.False(h.IsDone));
        // One entry at the start plus three frames; a sequence hit by an old handle's stop would
        // be left with 1.
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(4, s.log.Count(e => e == "new" + i)));
        // Old and new handles must compare as different even where they share a run, so equality
        // has to tell successive uses of a run apart.
        Assert.DoesNotContain(fresh, h => old.Contains(h));
        // Coroutine is a value type, so a field that was never assigned holds this default and can
        // be asked for IsDone without a null check.
        Assert.True(default(Coroutine).IsDone, "a handle never started is done");
    }

    [Fact]
    public void Waiting_on_a_sequence_waits_for_that_one_only_not_for_a_later_one_on_the_same_run()
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        var ended = s.StartCoroutine(s.Marks("inner", 0.1f));
        world.Frames(10);
        Assert.True(ended.IsDone);
        var later = s.StartCoroutine(s.Forever("later")); // on the run the ended one had
        s.StartCoroutine(s.WaitsFor(ended, "late waiter"));
        // Waiting on an ended handle does not cost a frame: the waiter goes on inside its own
        // StartCoroutine call. Had it waited on the run, it would hang on the endless sequence.
        Assert.Contains("late waiter went on", s.log);

        var running = s.StartCoroutine(s.Marks("slow", 0.5f));
        s.StartCoroutine(s.WaitsFor(running, "waiter"));
        // The awaited sequence needs 0.5 s, about 30 frames: after 15 the waiter must still be
        // held, after 35 it must have gone on.
        world.Frames(15);
        Assert.DoesNotContain("waiter went on", s.log);
        world.Frames(20);
        Assert.Contains("waiter went on", s.log);
        Assert.False(later.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_that_stops_itself_ends_with_that_step_and_its_run_serves_the_next_one(bool nested)
    {
        var (world, _) = NewWorld();
        var s = NewSequencer(world);
        s.Self = s.StartCoroutine(s.StopsItself(nested));
        // The stop happens in the first of these frames; the others would bring out "after the
        // stop" if the sequence were resumed.
        world.Frames(4);
        Assert.True(s.Self.IsDone);
        Assert.Equal(["stop 1", "rest of the step"], s.log);

        var next = s.StartCoroutine(s.Marks("next", 0.1f));
        s.StopCoroutine(s.Self); // the stopped one's handle again: the next one runs on
        world.Frames(10);
        Assert.True(next.IsDone);
        Assert.Equal(["stop 1", "rest of the step", "next start", "next after wait"], s.log);
    }

    // ---- step sequences: built once, run again and again

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Holds the frame number beside each mark, so comparing two logs compares timing as well
        /// as order.
        /// </summary>
        public readonly List<(string mark, long frame)> log = new();

        /// <summary>
        /// The actions are bound to this component, and the returned object can be run repeatedly
        /// through Run. Keep its steps and waits equal to those of SameAsIterator, since a test
        /// compares the two frame by frame.
        /// </summary>
        public TimedSteps Steps() => new TimedSteps()
            .Then(() => Mark("a"))
            .Wait(0.5f)
            .Then(() => Mark("b"))
            .Then(() => Mark("c"))
            .WaitRealtime(0.2f)
            .Then(() => Mark("d"));

        public IEnumerator SameAsIterator()
        {
            Mark("a");
            // This wait follows the time scale and the later one does not. At scale 0.5 they take
            // about 60 and 12 frames, at scale 1 about 30 and 12.
            yield return new WaitForSeconds(0.5f);
            Mark("b");
            Mark("c");
            yield return new WaitForSecondsRealtime(0.2f);
            Mark("d");
        }

        private void Mark(string mark) => log.Add((mark, Time.frameCount));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Step_sequences_run_their_actions_in_the_frames_an_iterator_with_the_same_waits_would(float timeScale)
    {
        var (world, _) = NewWorld();
        var byIterator = world.CreateObject("iterator").AddComponent<Stepper>();
        var bySteps = world.CreateObject("steps").AddComponent<Stepper>();
        world.Tick(Frame);
        world.Time.timeScale = timeScale;
        var steps = bySteps.Steps();
        for (int run = 0; run < 3; run++)
        {
            var a = byIterator.StartCoroutine(byIterator.SameAsIterator());
            var b = bySteps.StartCoroutine(steps.Run());
            // Must outlast the slower case of about 72 frames, so that each run has ended before
            // the next one starts.
            world.Frames(90);
            Assert.True(a.IsDone);
            Assert.True(b.IsDone);
        }

        Assert.Equal(12, byIterator.log.Count);
        Assert.Equal(byIterator.log, bySteps.log);
        // The three runs follow one another, so a single pass serves them in turn.
        Assert.Equal(1, steps.PassCount);
    }

    [Fact]
    public void Overlapping_runs_of_one_step_sequence_each_get_a_pass_and_an_ended_pass_starts_again_from_its_first_step()
    {
        var (world, _) = NewWorld();
        var stepper = world.CreateObject("steps").AddComponent<Stepper>();
        world.Tick(Frame);
        var steps = stepper.Steps();
        var first = stepper.StartCoroutine(steps.Run());
        world.Frames(10);
        // Starts ten frames behind the first run, which is still in its 0.5 s wait, so the one
        // pass is taken and a second is needed.
        var second = stepper.StartCoroutine(steps.Run());
        Assert.Equal(2, steps.PassCount);
        world.Frames(60);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        // The second run reaches b and c about ten frames after the first, while the first is
        // still in its 12-frame real-time wait. Its b and c therefore come before either d.
        Assert.Equal(["a", "a", "b", "c", "b", "c", "d", "d"], stepper.log.Select(l => l.mark));

        // stopped half way, its owner hidden, or refused by a hidden owner: the pass is free again
        stepper.log.Clear();
        var stopped = stepper.StartCoroutine(steps.Run());
        stepper.StopCoroutine(stopped);
        world.Tick(Frame);
        var hidden = stepper.StartCoroutine(steps.Run());
        stepper.gameObject.SetActive(false);
        world.Tick(Frame);
        stepper.StartCoroutine(steps.Run()); // refused: the object is hidden
        stepper.gameObject.SetActive(true);
        world.Tick(Frame);
        stepper.StartCoroutine(steps.Run());
        world.Frames(60);
        Assert.True(hidden.IsDone);
        // The stopped and the hidden run each leave one "a", the refused one leaves nothing, and
        // the last goes through all four marks.
        Assert.Equal(["a", "a", "a", "b", "c", "d"], stepper.log.Select(l => l.mark));
        // Still the two passes built for the overlap. Had the stopped, hidden and refused runs
        // kept theirs, a third would have been needed.
        Assert.Equal(2, steps.PassCount);
    }
}
