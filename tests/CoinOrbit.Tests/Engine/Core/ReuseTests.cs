/*
 * Checks that objects, tweens, text and coroutines are used again rather than built anew. The pool
 * tests start from PoolScene and count life-cycle calls through Counter; the text tests measure
 * with WidthPerChar, so line breaks follow from character counts. The allocation tests share one
 * shape: run the work once so that lists and buffers reach their size, read this thread's
 * allocated byte count, repeat the work, and demand a difference of zero. That warm-up has to stay
 * ahead of the first reading. Work is stepped by hand through world frames, and fifteen of them
 * span a quarter of a second.
 */
using System.Numerics;
using CoinOrbit.Engine.Animation;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

/// <summary>Pools, restartable tweens and kept text lines: what lets play run without making garbage.</summary>
public class ReuseTests
{
    // the byte counts below must not take in a process-wide cache's growth made by a parallel test
    public ReuseTests() => ByteCounting.Prepare();

    /// <summary>
    /// Counts its own hooks, which separates waking, once in an object's life, from showing, which
    /// happens again at each Take.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Awakes, Enables, Disables;

        protected override void Awake() => Awakes++;

        protected override void OnEnable() => Enables++;

        protected override void OnDisable() => Disables++;
    }

    /// <summary>
    /// The template sits under an inactive parent, so its own Awake does not run and its counters
    /// stay at zero. The copies taken from it therefore start their counts from nothing, and the
    /// parent begins with no children.
    /// </summary>
    private static (World world, Counter template, GameObject parent) PoolScene()
    {
        var (world, _) = NewWorld();
        var prefabs = world.CreateObject("prefabs");
        prefabs.SetActive(false);
        var template = world.CreateObject("thing", prefabs).AddComponent<Counter>();
        var parent = world.CreateObject("parent");
        return (world, template, parent);
    }

    [Fact]
    public void A_pool_hands_spares_out_oldest_first_shown_under_the_parent_and_takes_them_back_hidden()
    {
        var (world, template, parent) = PoolScene();
        var pool = new ComponentPool<Counter>(world, template, spares: 3);
        Assert.Equal(3, pool.SpareCount);
        // The spares wait somewhere other than the parent, or its child count would already be
        // three.
        Assert.Equal(0, parent.ChildCount);

        var a = pool.Take(parent);
        var b = pool.Take(parent);
        Assert.NotSame(a, b);
        Assert.True(a.gameObject.activeInHierarchy);
        Assert.Same(parent, a.gameObject.Parent);
        Assert.Equal(2, parent.ChildCount);
        Assert.Equal(1, a.Awakes);

        pool.Return(a);
        Assert.False(a.gameObject.activeInHierarchy);
        Assert.Equal(1, parent.ChildCount); // gone from where it was shown
        Assert.Equal(1, a.Disables);
        pool.Return(a); // twice is once
        // One spare was not taken yet and a came back, which makes two. Had the second Return
        // queued a again the count would be three, and two callers could later be given the same
        // object.
        Assert.Equal(2, pool.SpareCount);

        // the third spare, never used, comes before the one just given back
        var c = pool.Take(parent);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        // The queue held the unused spare and then a, so the fourth Take reaches a.
        var again = pool.Take(parent);
        Assert.Same(a, again);
        Assert.Equal(1, again.Awakes); // woken once, shown twice
        Assert.Equal(2, again.Enables);
        // Made counts copies built beyond the initial spares; four takes were served by three
        // objects because one had come back.
        Assert.Equal(0, pool.Made);
    }

    [Fact]
    public void Warming_a_pool_wakes_each_spare_once_and_leaves_them_all_waiting_hidden()
    {
        var (world, template, parent) = PoolScene();
        var pool = new ComponentPool<Counter>(world, template, spares: 3);
        var prepared = new List<Counter>();
        // The callback receives the spares as they are warmed, which gives the test hold of
        // objects still waiting in the pool.
        pool.WarmSpares(parent, prepared.Add);

        Assert.Equal(3, prepared.Distinct().Count());
        Assert.All(prepared, c => Assert.Equal(1, c.Awakes));
        Assert.All(prepared, c => Assert.False(c.gameObject.activeInHierarchy));
        // Warming uses the parent for a moment at most; nothing may be left under it.
        Assert.Equal(0, parent.ChildCount);
        Assert.Equal(3, pool.SpareCount);
        Assert.Equal(0, pool.Made);
    }

    [Fact]
    public void An_empty_pool_makes_a_new_copy_and_a_destroyed_spare_is_never_handed_out()
    {
        var (world, template, parent) = PoolScene();
        var pool = new ComponentPool<Counter>(world, template, spares: 1);
        var only = pool.Take(parent);
        // The single spare is already out, so this Take has to build a copy, and Made goes to one.
        var extra = pool.Take(parent);
        Assert.NotSame(only, extra);
        Assert.Equal(1, pool.Made);

        pool.Return(only);
        world.Destroy(only.gameObject);
        // Destruction takes effect at the end of a frame, so one has to pass before the spare
        // counts as destroyed.
        world.Frames(1);
        var next = pool.Take(parent);
        Assert.NotSame(only, next);
        Assert.False(next.IsDestroyed);
        // The pool passes over the dead spare and builds another: extra was the first made, next
        // is the second.
        Assert.Equal(2, pool.Made);
    }

    [Fact]
    public void A_kept_tween_restarts_from_where_its_target_stands_after_its_delay_and_with_a_new_end()
    {
        var (world, _) = NewWorld();
        var go = world.CreateObject("s");
        var tween = go.transform.DOScale(2f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).SetAutoKill(false);
        // Delay and run last 0.25 + 0.5 = 0.75 seconds; fifty frames are about 0.83, enough to
        // reach the end.
        world.Frames(50);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, world.Tweens.Count); // a finished tween leaves the runner even when kept

        // The scale is moved by hand from 2 to 1, so the restart must read its start from the
        // target now and not reuse the one from the first run.
        go.transform.localScale = new Vector3(1f);
        tween.ChangeEndValue(new Vector4(3f, 3f, 3f, 0)).Restart();
        Assert.True(tween.IsActive);
        world.Frames(15); // the delay, again
        Assert.Equal(1f, go.transform.localScale.X, 3);
        world.Frames(15); // halfway
        // Half of the 0.5 second run has passed, and linear easing from 1 to 3 gives 1 + 2 * 0.5 =
        // 2. One decimal is compared because summed frame times need not land exactly on the
        // middle.
        Assert.Equal(2f, go.transform.localScale.X, 1);
        world.Frames(20);
        Assert.Equal(new Vector3(3f), go.transform.localScale);

        // restarting while it runs starts it over; a killed kept tween can be played again
        tween.Restart();
        tween.Restart();
        // Two restarts in a row must leave one entry in the runner; a second entry would advance
        // the tween twice a frame.
        Assert.Equal(1, world.Tweens.Count);
        tween.Kill();
        world.Frames(1);
        tween.Restart();
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Only_a_kept_tween_can_be_restarted_once_it_has_ended()
    {
        var (world, _) = NewWorld();
        var go = world.CreateObject("s");
        // Without SetAutoKill(false) the tween is given up when it ends, here after 0.1 seconds,
        // well inside the ten frames.
        var tween = go.transform.DOScale(2f, 0.1f);
        world.Frames(10);
        Assert.True(tween.IsComplete);
        Assert.Throws<InvalidOperationException>(() => tween.Restart());
    }

    [Fact]
    public void Restarting_a_kept_tween_and_showing_a_pooled_copy_make_no_garbage()
    {
        var (world, template, parent) = PoolScene();
        var pool = new ComponentPool<Counter>(world, template, spares: 2);
        var go = world.CreateObject("s");
        var tween = go.transform.DOScale(2f, 0.1f).SetAutoKill(false);
        world.Frames(10);

        // Ten frames outlast the 0.1 second tween, so it has ended by the next restart, and the
        // copy is back before the next Take. Round is called directly as a local function, so the
        // calls create no delegate that would show in the count.
        void Round()
        {
            tween.Restart();
            var copy = pool.Take(parent);
            world.Frames(10);
            pool.Return(copy);
        }

        Round(); // once round, so the lists involved have grown to what they need
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With two spares handed out oldest first, the warm-up round used one and the first
        // counted round shows the other for the first time, so a first showing is measured too.
        for (int i = 0; i < 20; i++)
        {
            Round();
        }

        // The difference is worked out before Assert.Equal runs, so what the assertion allocates
        // is not in it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Makes a character half the font size wide: 10 units at size 20 and 5 at size 10, whatever
    /// the letter or weight.
    /// </summary>
    private sealed class WidthPerChar : ITextMeasure
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize / 2;
    }

    [Theory]
    [InlineData("one line", false)]
    [InlineData("wrapped words over several lines of this box", true)]
    [InlineData("two\nparagraphs  with  double spaces ", true)]
    public void Laying_out_a_text_again_gives_the_same_lines_and_makes_nothing(string text, bool wrap)
    {
        var lines = new List<TextLine>();
        var measure = new WidthPerChar();
        TextLayout.Layout(text.AsSpan(), 20, false, wrap, bestFit: false, 100, 400, 8, measure, lines);
        // A snapshot is needed because the same list is refilled by the later layouts; comparing
        // the list with itself would prove nothing.
        var first = lines.ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // At size 20 a width of 100 holds ten characters, so the longer wrapped texts really
            // do go through the line breaking here.
            TextLayout.Layout(text.AsSpan(), 20, false, wrap, bestFit: false, 100, 400, 8, measure, lines);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, lines);
    }

    /// <summary>
    /// At size 10 a character is 5 wide, so 40 holds eight. "a b c d" is seven characters or 35
    /// wide, and adding " e" would make 45, so the line breaks there. A word of 21 characters is
    /// too wide for any line and stands uncut on its own; an empty paragraph yields an empty line,
    /// and a double space inside a line that fits is kept.
    /// </summary>
    [Theory]
    [InlineData("a b c d e f g h", 40, new[] { "a b c d", "e f g h" })]
    [InlineData("  leading spaces go", 40, new[] { "leading", "spaces", "go" })]
    [InlineData("word  two", 400, new[] { "word  two" })]
    [InlineData("long\n\nshort", 40, new[] { "long", "", "short" })]
    [InlineData("averyveryverylongword fits nowhere", 40, new[] { "averyveryverylongword", "fits", "nowhere" })]
    public void Wrapping_breaks_between_words_at_single_spaces(string text, float width, string[] expected)
    {
        // The list arrives with five old entries, more than any case produces, so a layout that
        // only appended or overwrote would leave some behind.
        var lines = new List<string> { "stale", "lines", "from", "before", "here" };
        TextLayout.Layout(text, 10, false, wrap: true, bestFit: false, width, 400, 8, new WidthPerChar(), lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_label_written_from_characters_changes_without_garbage_and_reads_back_as_its_text()
    {
        var (world, _) = NewWorld();
        var label = world.CreateObject("count").AddComponent<Text>();
        label.text = "Tickets";
        int version = label.Version;

        label.SetText("Tickets".AsSpan());
        Assert.Equal(version, label.Version); // the same words are no change
        label.SetText(12_345);
        Assert.Equal(version + 1, label.Version);
        Assert.Equal("12345", label.text);
        // The string is built when text is read and then kept, so a second read without a change
        // returns the same instance.
        Assert.Same(label.text, label.text); // made once per change
        // Equality is judged on the characters, so a string that matches what the number wrote is
        // no change either.
        label.text = "12345";
        Assert.Equal(version + 1, label.Version);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // The values run from 1,000,000 to 1,006,993. They are all different, so each call is
            // a real change, and all seven digits long, the length "Tickets" already had.
            label.SetText(1_000_000 + i * 7);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((1_000_000 + 999 * 7).ToString(System.Globalization.CultureInfo.InvariantCulture), new string(label.Chars));
        // One change for 12,345 and a thousand from the loop give 1001.
        Assert.Equal(version + 1001, label.Version);
    }

    [Fact]
    public void A_copied_label_writes_into_its_own_characters()
    {
        var (world, _) = NewWorld();
        var original = world.CreateObject("label").AddComponent<Text>();
        original.SetText("first".AsSpan());
        var copy = world.Instantiate(original.gameObject).GetComponent<Text>()!;

        // The words all have five letters, so if the two labels shared one character buffer a
        // write would fit in place and show up in the other. Writing to the copy and then to the
        // original tests both directions.
        copy.SetText("other".AsSpan());
        Assert.Equal("first", original.text);
        Assert.Equal("other", copy.text);
        original.SetText("again".AsSpan());
        Assert.Equal("other", copy.text);
    }

    [Fact]
    public void A_log_line_formatted_into_a_kept_buffer_is_the_line_the_log_writes()
    {
        var at = new DateTimeOffset(2026, 12, 24, 9, 5, 7, 123, TimeSpan.Zero);
        // Eight characters are too few for a line with its time, so FormatInto has to replace the
        // array through the ref parameter.
        var buffer = new char[8];
        foreach (var (level, text) in new[] { (LogLevel.Info, "LTC"), (LogLevel.Error, "tab\there and a line\nbreak"), (LogLevel.Info, "") })
        {
            // Only the first n characters belong to this line. The buffer is carried over between
            // cases, so after the shorter last line it may still hold the tail of an earlier one.
            int n = LogLine.FormatInto(ref buffer, at, level, text);
            Assert.Equal(LogLine.Format(at, level, text), new string(buffer, 0, n));
        }
    }

    [Fact]
    public void Sequences_started_again_and_again_from_kept_steps_make_no_garbage()
    {
        var (world, _) = NewWorld();
        var owner = world.CreateObject("owner").AddComponent<Counter>();
        world.Tick(Frame);
        int done = 0;
        var inner = new TimedSteps().Wait(0.1f).Then(() => done++);
        // An outer run starts an inner one and adds one to done itself, so it accounts for two.
        // The steps are built once, and later runs only call Run on them.
        var outer = new TimedSteps().Then(() => owner.StartCoroutine(inner.Run())).Wait(0.05f).Then(() => done++);
        owner.StartCoroutine(outer.Run());
        owner.StartCoroutine(outer.Run()); // what two at once need is made the first time
        world.Frames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            owner.StartCoroutine(outer.Run());
            owner.StartCoroutine(outer.Run()); // two at once: each pass and run is kept for the next time
            world.Frames(10);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two outer runs at once add four: four from the warm-up and forty from the ten counted
        // rounds.
        Assert.Equal(4 + 10 * 4, done);
        Assert.Equal(0, world.Coroutines.Count);
    }

    [Fact]
    public void An_animators_states_find_their_objects_and_fade_groups_when_added_so_a_first_play_makes_no_garbage()
    {
        var (world, _) = NewWorld();
        var panel = world.CreateUiObject("panel");
        var title = world.CreateUiObject("Title", panel);
        var animator = panel.AddComponent<Animator>();
        var show = new AnimationClip("Show", 0.5f);
        show.Track(AnimatedProperty.Alpha, "Title").Key(0, 0f).Key(0.5f, 1f);
        // A track without a path drives the animator's own object, here the panel.
        show.Track(AnimatedProperty.Scale).Key(0, 0.5f).Key(0.5f, 1f);
        animator.AddState(show);
        // "Later" does not exist yet, so adding this state must tolerate a path that leads
        // nowhere.
        var late = new AnimationClip("Late", 0.5f);
        late.Track(AnimatedProperty.Alpha, "Later").Key(0, 0f).Key(0.5f, 1f);
        animator.AddState(late);
        // Adding the state gave the title the fade group its alpha track needs; left until Play,
        // that would be allocated in the counted stretch.
        Assert.NotNull(title.GetComponent<CanvasGroup>());
        world.Tick(Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        animator.Play("Show");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Play applies the values at time zero at once, with no tick in between.
        Assert.Equal(0f, title.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(new Vector3(0.5f), panel.transform.localScale);

        // an object made after its state was added is still found, at the play
        var later = world.CreateUiObject("Later", panel);
        animator.Play("Late");
        // Fifteen frames are half of the 0.5 second clip, so alpha stands near 0.5.
        world.Frames(15);
        Assert.Equal(0.5f, later.GetComponent<CanvasGroup>()!.alpha, 1);
    }
}
