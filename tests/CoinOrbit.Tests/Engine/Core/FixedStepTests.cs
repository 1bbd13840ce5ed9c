/*
 * Checks how the world turns frames of varying length into fixed steps and how time scale and the
 * cap on frame length affect that. A StepCounter component counts its FixedUpdate calls, and each
 * test compares the count before and after ticks of known length. A frame adds its scaled length
 * to what is owed, whole steps are run from it and the rest carries over. One test also follows a
 * coroutine, a tween and a delayed destroy through a pause.
 */
using System.Collections;
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class FixedStepTests
{
    private sealed class StepCounter : Component
    {
        public int steps;
        public readonly List<float> stepLengths = new();

        protected override void FixedUpdate()
        {
            steps++;
            // Within a fixed step Time.deltaTime reads as the step's length, not the frame's; the
            // tests rely on this to check the length used.
            stepLengths.Add(Time.deltaTime);
        }
    }

    private static (World world, StepCounter counter) WorldWithCounter()
    {
        var (world, _) = NewWorld();
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        return (world, counter);
    }

    [Fact]
    public void Frames_of_a_sixtieth_run_four_steps_of_the_default_fixed_step_every_frame()
    {
        var (world, counter) = WorldWithCounter();
        Assert.Equal(1f / 240, world.Time.fixedDeltaTime);
        for (int frame = 0; frame < 600; frame++)
        {
            int before = counter.steps;
            world.Tick(1f / 60);
            // Exactly four is a fair demand: 240 is 60 times a power of two, so the float 1f / 60
            // is exactly four times 1f / 240 and no remainder builds up.
            Assert.Equal(4, counter.steps - before);
        }
        Assert.All(counter.stepLengths, l => Assert.Equal(1f / 240, l));
        Assert.Equal(2400, world.Time.fixedStepCount);
        Assert.Equal(1f / 60, world.Time.deltaTime); // outside the steps: the frame's length again
    }

    [Theory]
    [InlineData(new[] { 0.006f, 0.006f, 0.006f }, new[] { 1, 1, 2 })]
    [InlineData(new[] { 0.001f, 0.001f, 0.001f, 0.001f, 0.001f }, new[] { 0, 0, 0, 0, 1 })]
    [InlineData(new[] { 0.03f, 0.002f, 0.0015f }, new[] { 7, 0, 1 })]
    public void Uneven_frames_carry_the_remainder_to_the_next_frame(float[] frames, int[] expectedSteps)
    {
        // The default step is about 0.00417 s. For the first row, 0.006 gives one step and leaves
        // 0.00183; the next frame makes 0.00783, one step, leaving 0.00367; the third makes
        // 0.00967, two steps.
        var (world, counter) = WorldWithCounter();
        var steps = new List<int>();
        foreach (var f in frames)
        {
            int before = counter.steps;
            world.Tick(f);
            steps.Add(counter.steps - before);
        }
        Assert.Equal(expectedSteps, steps);
    }

    [Theory]
    [InlineData(1f / 120, 1f / 60, 60, 120)]
    [InlineData(1f / 50, 1f / 60, 60, 50)]
    [InlineData(1f / 240, 1f / 30, 30, 240)]
    public void The_step_length_is_configurable(float step, float frame, int frames, int expectedSteps)
    {
        var (world, counter) = WorldWithCounter();
        world.Time.fixedDeltaTime = step;
        for (int i = 0; i < frames; i++) world.Tick(frame);
        // Each row covers one second. Rounding in the summed floats may leave the total just short
        // of the last step, so one fewer is accepted.
        Assert.InRange(counter.steps, expectedSteps - 1, expectedSteps);
        Assert.All(counter.stepLengths, l => Assert.Equal(step, l));
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 2)]
    [InlineData(2f, 8)]
    [InlineData(0f, 0)]
    public void The_time_scale_scales_the_steps_owed(float scale, int stepsPerFrame)
    {
        var (world, counter) = WorldWithCounter();
        world.Time.timeScale = scale;
        world.Frames(30);
        // The scale changes how many steps are owed, not their length: at 0.5 a frame owes 1/120
        // s, which is two steps of 1/240.
        Assert.Equal(30 * stepsPerFrame, counter.steps);
        Assert.Equal(30 * scale / 60, world.Time.time, 4);
        // Thirty frames of 1/60 s, whatever the scale.
        Assert.Equal(0.5, world.Time.unscaledTime, 4);
    }

    private sealed class Waiter : Component
    {
        public bool resumed;

        public IEnumerator WaitThenMark()
        {
            yield return new WaitForSeconds(0.25f);
            resumed = true;
        }
    }

    [Fact]
    public void Time_scale_zero_stops_steps_waits_tweens_and_delayed_destroys_and_one_resumes_them()
    {
        var (world, counter) = WorldWithCounter();
        var waiter = world.CreateObject("waiter").AddComponent<Waiter>();
        var doomed = world.CreateObject("doomed");
        world.Tick(Frame);
        waiter.StartCoroutine(waiter.WaitThenMark());
        var tween = waiter.transform.DOScale(3f, 0.25f).SetEase(Ease.Linear);
        world.Destroy(doomed, 0.25f);
        // Brings the wait, the tween and the destroy 0.05 s into their 0.25 s, so the pause
        // catches them part way.
        world.Frames(3);
        int stepsBefore = counter.steps;
        var scaleBefore = waiter.transform.localScale;
        double timeBefore = world.Time.time;

        world.Time.timeScale = 0;
        // Two seconds of real time, far more than the 0.2 s still missing, so anything counting
        // unscaled time would finish here.
        world.Frames(120);

        Assert.Equal(stepsBefore, counter.steps);
        // Compared without a tolerance, since a frame at scale zero must add nothing at all.
        Assert.Equal(timeBefore, world.Time.time);
        Assert.False(waiter.resumed);
        Assert.Equal(scaleBefore, waiter.transform.localScale);
        Assert.True(tween.IsActive);
        Assert.False(doomed.IsDestroyed);

        world.Time.timeScale = 1;
        // With the three frames before the pause this makes 23, about 0.38 s of game time and past
        // the 0.25 s mark. Twenty frames of four steps are the 80 added below.
        world.Frames(20);

        Assert.Equal(stepsBefore + 80, counter.steps);
        Assert.True(waiter.resumed);
        Assert.Equal(new Vector3(3), waiter.transform.localScale);
        Assert.True(tween.IsComplete);
        Assert.True(doomed.IsDestroyed);
    }

    [Theory]
    [InlineData(0.25f, 1f / 256, 5f, 64)] // lengths a float holds exactly, so the counts are exact
    [InlineData(0.125f, 1f / 128, 2f, 16)]
    public void A_long_stall_is_cut_to_the_maximum_frame_length(float maximum, float step, float stall, int expectedSteps)
    {
        var (world, counter) = WorldWithCounter();
        world.Time.maximumDeltaTime = maximum;
        world.Time.fixedDeltaTime = step;
        world.Tick(stall);
        // In the first row 0.25 s holds 64 steps of 1/256 s; the uncut 5 s would have owed 1280.
        Assert.Equal(expectedSteps, counter.steps);
        Assert.Equal(maximum, world.Time.deltaTime);
        Assert.Equal(maximum, world.Time.unscaledDeltaTime);
        Assert.Equal(maximum, world.Time.time);

        // the part of the stall that was cut is never owed later
        world.Tick(step * 4);
        // Exactly the four steps of this frame; a leftover from the stall would push the count
        // higher.
        Assert.Equal(expectedSteps + 4, counter.steps);
    }

    [Fact]
    public void By_default_a_stall_is_cut_to_a_third_of_a_second()
    {
        var (world, counter) = WorldWithCounter();
        world.Tick(5f);
        Assert.Equal(1f / 3, world.Time.unscaledDeltaTime);
        // A third of a second holds 80 steps of 1/240 s.
        Assert.InRange(counter.steps, 79, 80); // the float step may leave the last one for the next frame
    }
}
