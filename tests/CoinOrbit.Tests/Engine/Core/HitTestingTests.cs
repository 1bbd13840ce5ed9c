/*
 * Checks which UI element a pointer press reaches and which events it raises there. Each test
 * builds its own world, lays out overlapping or nested elements and runs one Tick before it sends
 * input, then compares what was recorded with what was expected. The click tests record through
 * button listeners. The press and drag tests share WorldWithPad, whose PointerJournal logs the
 * handler calls in order, while PrimaryReader covers the other route: components that poll the
 * input state in Update instead of receiving events.
 */
using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.UI;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class HitTestingTests
{
    /// <summary>
    /// Ways to gate the upper button. Hidden, ImageDisabled and GroupNotBlocking let the click fall
    /// through to the button below; the two NotInteractable cases still take the pointer, so the
    /// click is swallowed and neither button reports it.
    /// </summary>
    public enum TopState
    {
        Plain,
        Hidden,
        ImageDisabled,
        GroupNotBlocking,
        NotInteractable,
        GroupNotInteractable,
    }

    [Theory]
    [InlineData(TopState.Plain, "top")]
    [InlineData(TopState.Hidden, "bottom")]
    [InlineData(TopState.ImageDisabled, "bottom")]
    [InlineData(TopState.GroupNotBlocking, "bottom")]
    [InlineData(TopState.NotInteractable, "")]
    [InlineData(TopState.GroupNotInteractable, "")]
    public void A_click_goes_to_the_topmost_shown_element_that_takes_the_pointer(TopState state, string expected)
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var clicks = new List<string>();
        // Position, then size: this button covers 100 to 400 on both axes and the top one 200 to
        // 500, so they overlap from 200 to 400.
        var bottom = world.NewButton(canvas.gameObject, "bottom", 100, 100, 300, 300);
        bottom.onClick.AddListener(() => clicks.Add("bottom"));
        // the later sibling draws on top; it sits in a group so the group cases can gate it
        var group = world.Rect(canvas.gameObject, "group", 0, 0, 1080, 1920);
        var top = world.NewButton(group, "top", 200, 200, 300, 300);
        top.onClick.AddListener(() => clicks.Add("top"));
        switch (state)
        {
            case TopState.Hidden: top.gameObject.SetActive(false); break;
            case TopState.ImageDisabled: top.GetComponent<Image>()!.enabled = false; break;
            case TopState.GroupNotBlocking: group.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case TopState.NotInteractable: top.interactable = false; break;
            case TopState.GroupNotInteractable: group.AddComponent<CanvasGroup>().interactable = false; break;
        }
        world.Tick(Frame);

        world.Tap(250, 250); // where both overlap
        // Joining an empty list gives "", which is how the swallowed cases say that no listener
        // ran.
        Assert.Equal(expected, string.Join(",", clicks));

        // Cleared so that the second tap is judged alone. The group spans (150, 150) as well, yet
        // in every state the tap must pass through it to the bottom button.
        clicks.Clear();
        world.Tap(150, 150); // only the bottom one there
        Assert.Equal(["bottom"], clicks);
    }

    [Fact]
    public void A_higher_canvas_sorting_order_is_on_top_whatever_the_creation_order()
    {
        var (world, _) = NewWorld();
        var clicks = new List<string>();
        // The higher order is created first, so a rule that put the latest canvas on top would
        // pick the wrong button.
        var high = world.NewCanvas("high", sortingOrder: 10);
        var low = world.NewCanvas("low", sortingOrder: 0);
        world.NewButton(high.gameObject, "h", 0, 0, 500, 500).onClick.AddListener(() => clicks.Add("high"));
        world.NewButton(low.gameObject, "l", 0, 0, 500, 500).onClick.AddListener(() => clicks.Add("low"));
        world.Tick(Frame);

        world.Tap(100, 100);
        Assert.Equal(["high"], clicks);

        // an order changed at run time counts from then on
        low.sortingOrder = 20;
        // No separate Tick runs between the change and this tap, so the new order must already
        // count for it.
        world.Tap(100, 100);
        Assert.Equal(["high", "low"], clicks);
        // The list runs from lowest to highest order, so the canvas on top comes last: high has
        // 10, low now has 20.
        Assert.Equal([high, low], world.Events.Canvases);
    }

    [Fact]
    public void A_mask_clips_the_hit_testing_of_what_is_under_it()
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var clicks = 0;
        var mask = world.Rect(canvas.gameObject, "mask", 0, 0, 200, 200);
        mask.AddComponent<RectMask2D>();
        // The button reaches to 600 but its mask ends at 200. The tap at 100 is inside both; the
        // one at 400 is on the button yet clipped away, so one click of two counts.
        world.NewButton(mask, "wide", 0, 0, 600, 600).onClick.AddListener(() => clicks++);
        world.Tick(Frame);

        world.Tap(100, 100);
        world.Tap(400, 400);
        Assert.Equal(1, clicks);
    }

    private sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public Vector2 lastDragAt;

        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin drag");

        public void OnDrag(PointerEventData e)
        {
            // Consecutive drags collapse into one entry, so the expected log does not depend on
            // the number of moves. Indexing from the end throws on an empty log, so a down or
            // begin drag must have been logged before.
            if (log[^1] != "drag") log.Add("drag");
            lastDragAt = e.position;
        }

        public void OnEndDrag(PointerEventData e) => log.Add("end drag");
    }

    /// <summary>
    /// The inner panel covers the pad completely, so presses land on it while the journal sits on
    /// its parent. The pad spans 100 to 500 on both axes.
    /// </summary>
    private static (World world, PointerJournal journal) WorldWithPad()
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        var pad = world.Panel(canvas.gameObject, "pad", 100, 100, 400, 400);
        // handlers may sit on a parent of the graphic that was hit
        world.Panel(pad, "inner", 0, 0, 400, 400);
        var journal = pad.AddComponent<PointerJournal>();
        world.Tick(Frame);
        return (world, journal);
    }

    [Fact]
    public void Press_and_release_in_place_raise_down_up_and_click()
    {
        var (world, journal) = WorldWithPad();
        world.Input.QueuePointerDown(new Vector2(200, 200));
        world.Tick(Frame);
        Assert.Equal(["down"], journal.log);
        // Two units across and one up is too small a movement to start a drag, so the release
        // still makes a click.
        world.Input.QueuePointerUp(new Vector2(202, 201));
        world.Tick(Frame);
        Assert.Equal(["down", "up", "click"], journal.log);
    }

    [Fact]
    public void Moving_while_pressed_drags_instead_of_clicking()
    {
        var (world, journal) = WorldWithPad();
        world.Input.QueuePointerDown(new Vector2(200, 200));
        world.Tick(Frame);
        for (int i = 1; i <= 5; i++)
        {
            // One move per frame, from 210 to 250, and the release comes at the last of these
            // points. The log must show "up" before "end drag" and no click.
            world.Input.QueuePointerMove(new Vector2(200 + 10 * i, 200));
            world.Tick(Frame);
        }
        world.Input.QueuePointerUp(new Vector2(250, 200));
        world.Tick(Frame);
        Assert.Equal(["down", "begin drag", "drag", "up", "end drag"], journal.log);
        Assert.Equal(new Vector2(250, 200), journal.lastDragAt);
    }

    [Fact]
    public void Releasing_off_the_pressed_element_raises_no_click()
    {
        var (world, journal) = WorldWithPad();
        world.Input.QueuePointerDown(new Vector2(200, 200));
        // Queued with the press, so one frame handles both. The log is not compared as a whole
        // below, so this test does not settle whether so small a move begins a drag.
        world.Input.QueuePointerMove(new Vector2(205, 205));
        world.Tick(Frame);
        world.Input.QueuePointerUp(new Vector2(900, 1500));
        world.Tick(Frame);
        Assert.DoesNotContain("click", journal.log);
        Assert.Contains("up", journal.log);
    }

    private sealed class PrimaryReader : Component
    {
        public readonly List<string> seen = new();

        protected override void Update()
        {
            // Down is tested before up, so the entries stay in that order even when both are true
            // in one frame.
            if (Input.GetMouseButtonDown(0)) seen.Add("down " + Input.mousePosition);
            if (Input.GetMouseButtonUp(0)) seen.Add("up");
        }
    }

    [Theory]
    [InlineData(150, 150)] // on a button
    [InlineData(900, 1800)] // on nothing
    public void A_tap_anywhere_is_seen_by_components_that_read_the_primary_pointer(float x, float y)
    {
        var (world, _) = NewWorld();
        var canvas = world.NewCanvas();
        int clicks = 0;
        // Covers 100 to 200, so only the first data row hits it; the x < 500 check below tells the
        // two rows apart.
        world.NewButton(canvas.gameObject, "b", 100, 100, 100, 100).onClick.AddListener(() => clicks++);
        var reader = world.CreateObject("reader").AddComponent<PrimaryReader>();
        world.Tick(Frame);

        world.Tap(x, y);
        Assert.Equal(["down " + new Vector2(x, y), "up"], reader.seen);
        Assert.Equal(x < 500 ? 1 : 0, clicks);

        // One more frame without input: the down and up flags must not be reported twice, and the
        // button must no longer count as held.
        world.Tick(Frame);
        Assert.Equal(2, reader.seen.Count);
        Assert.False(world.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_press_and_release_queued_within_one_frame_are_both_seen_and_make_a_click()
    {
        var (world, journal) = WorldWithPad();
        world.Input.QueuePointerDown(new Vector2(300, 300));
        world.Input.QueuePointerUp(new Vector2(300, 300));
        world.Tick(Frame);
        // All three flags are true after the same frame, the held state too, so a component that
        // polls once a frame cannot miss a press this short.
        Assert.True(world.Input.GetMouseButtonDown(0));
        Assert.True(world.Input.GetMouseButtonUp(0));
        Assert.True(world.Input.GetMouseButton(0));
        Assert.Equal(["down", "up", "click"], journal.log);
        // The press target is the graphic that was hit, not the parent whose handlers received the
        // events.
        Assert.Equal("inner", world.Events.LastPressTarget?.name);
    }
}
