/*
 * Checks tweens and animation clips by advancing a world a fixed number of frames and reading the
 * animated values. Frames are a sixtieth of a second, so durations translate into counts: 0.5 s is
 * 30 frames. Tests usually stop once before the end, to see the motion under way, and once a frame
 * or so after it, when values must be settled. The tween tests also look at the world's tween
 * count, completion or kill flags to see that finished and orphaned tweens are let go.
 */
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutSine)]
    public void Scale_position_and_opacity_reach_their_targets_exactly(Ease ease)
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var panel = world.Panel(canvas.gameObject, "panel", 10, 20, 100, 100);
        panel.transform.localScale = new Vector3(0.3f);
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.GetComponent<Image>()!;
        bool completed = false;

        panel.transform.DOScale(new Vector3(1.7f, 0.9f, 1f), 0.4f).SetEase(ease).OnComplete(() => completed = true);
        panel.rectTransform!.DOAnchorPos(new Vector2(333.3f, -71.9f), 0.4f).SetEase(ease);
        group.DOFade(0f, 0.4f).SetEase(ease);
        image.DOFade(0.35f, 0.4f).SetEase(ease);
        // 12 frames are 0.2 s, half of the 0.4 s length. The 13 that follow make 25, one more than
        // the 24 needed, which leaves room for rounding.
        world.Frames(12);
        Assert.False(completed);
        world.Frames(13);

        Assert.True(completed);
        // Compared without tolerance, so the last step has to write the target itself rather than
        // a rounded result of the ease curve.
        Assert.Equal(new Vector3(1.7f, 0.9f, 1f), panel.transform.localScale);
        Assert.Equal(new Vector2(333.3f, -71.9f), panel.rectTransform!.anchoredPosition);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0.35f, image.color.a);
        Assert.Equal(0, world.Tweens.Count);
    }

    private static List<float> SampleScale(Ease ease)
    {
        var (world, _) = NewWorld();
        var go = world.CreateObject("s");
        go.transform.localScale = Vector3.Zero;
        go.transform.DOScale(1f, 0.5f).SetEase(ease);
        var samples = new List<float>();
        // 40 frames run past the 30 that the tween lasts, so the final samples show the settled
        // value as well as the motion.
        for (int i = 0; i < 40; i++)
        {
            world.Tick(Frame);
            samples.Add(go.transform.localScale.X);
        }
        return samples;
    }

    [Fact]
    public void Out_back_overshoots_the_target_before_settling_on_it()
    {
        var samples = SampleScale(Ease.OutBack);
        Assert.True(samples.Max() > 1.05f, $"peak {samples.Max()}");
        Assert.Equal(1f, samples[^1]);
    }

    [Fact]
    public void Out_sine_never_passes_the_target_and_only_rises()
    {
        var samples = SampleScale(Ease.OutSine);
        // The range includes both ends, so resting on 1 is allowed while any overshoot fails.
        Assert.All(samples, s => Assert.InRange(s, 0f, 1f));
        for (int i = 1; i < samples.Count; i++) Assert.True(samples[i] >= samples[i - 1]);
        Assert.Equal(1f, samples[^1]);
    }

    [Fact]
    public void A_delay_holds_the_start_value_then_the_tween_runs_its_full_length()
    {
        var (world, _) = NewWorld();
        var go = world.CreateObject("d");
        var tween = go.transform.DOScale(2f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        // The delay lasts 30 frames, so after 29 the scale must be untouched.
        world.Frames(29);
        Assert.Equal(Vector3.One, go.transform.localScale);
        world.Frames(16); // 0.25 s into the tween
        // Halfway from 1 to 2. One decimal is enough, since a single frame moves the scale by
        // about 0.03.
        Assert.Equal(1.5f, go.transform.localScale.X, 1);
        // 29 + 16 + 16 = 61 frames, one past the 60 that delay and length take together.
        world.Frames(16);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop()
    {
        var (world, _) = NewWorld();
        var go = world.CreateObject("gone");
        var tween = go.transform.DOScale(5f, 1f).SetEase(Ease.Linear);
        int setterCalls = 0;
        // Tied to the same object but writing nothing to it; the counter reveals setter calls that
        // a look at the transform would miss.
        var other = world.Tweens.To(go, () => Vector4.Zero, _ => setterCalls++, Vector4.One, 1f);
        world.Frames(5);
        world.Destroy(go);
        world.Tick(Frame);
        // Taken after the tick that follows Destroy, so the test makes no demand on that tick,
        // just on the ten frames after it.
        int callsAtDestroy = setterCalls;
        var scaleAtDestroy = go.transform.localScale;

        world.Frames(10);
        Assert.True(tween.IsKilled);
        Assert.True(other.IsKilled);
        Assert.Equal(callsAtDestroy, setterCalls);
        Assert.Equal(scaleAtDestroy, go.transform.localScale);
        Assert.Equal(0, world.Tweens.Count);
    }

    private static Animator AnimatedPanel(World world, out GameObject badge)
    {
        var root = world.CreateObject("popup");
        badge = world.CreateObject("badge", root);
        badge.transform.localScale = Vector3.Zero;
        var animator = root.AddComponent<Animator>();
        var clip = new AnimationClip("Pop", 0.5f);
        // This track names the child it moves, while the rotation track names none and so acts on
        // the animator's own object.
        clip.Track(AnimatedProperty.Scale, "badge").Key(0, 0f).Key(0.5f, 1f);
        clip.Track(AnimatedProperty.Rotation).Key(0, 0f).Key(0.5f, 90f);
        animator.AddState(clip);
        return animator;
    }

    [Fact]
    public void Playing_a_named_state_moves_things_over_its_length_and_raises_its_end_once()
    {
        var (world, _) = NewWorld();
        var animator = AnimatedPanel(world, out var badge);
        var ends = new List<string>();
        animator.onStateEnd.AddListener(ends.Add);
        world.Tick(Frame);

        animator.Play("Pop");
        Assert.Equal("Pop", animator.CurrentState);
        // 15 of the clip's 30 frames, so both tracks are halfway: 0.5 of 1 and 45 of 90 degrees.
        world.Frames(15);
        Assert.Equal(0.5f, badge.transform.localScale.X, 2);
        Assert.Equal(45f, animator.transform.localAngle, 0);
        Assert.Empty(ends);

        world.Frames(16);
        Assert.Equal(Vector3.One, badge.transform.localScale);
        Assert.Equal(90f, animator.transform.localAngle);
        Assert.Equal(["Pop"], ends);
        Assert.False(animator.IsPlaying);

        // Another full clip length, in which a looping or repeated end would add a second entry.
        world.Frames(30);
        Assert.Equal(["Pop"], ends);
    }

    [Fact]
    public void Playing_an_unknown_state_logs_an_error_and_changes_nothing()
    {
        var (world, log) = NewWorld();
        var animator = AnimatedPanel(world, out var badge);
        world.Tick(Frame);
        animator.Play("Nope");
        // Longer than the 30-frame clip, so a state started by mistake would have moved the badge
        // off zero.
        world.Frames(40);
        Assert.Contains("Animator on 'popup' has no state 'Nope'.", log.Errors);
        Assert.False(animator.IsPlaying);
        Assert.Equal(Vector3.Zero, badge.transform.localScale);
    }
}
