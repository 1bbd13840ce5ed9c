using System.Numerics;
using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Physics;
using CoinOrbit.Game;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>A tap is judged where the circle stood when it was made, not where the frame that sees it left it.</summary>
public class TapTimingTests
{
    /// <summary>Where the picker stands when a long frame (0.3 s, longer than the start speed takes to cross an item) begins.</summary>
    public enum Start
    {
        /// <summary>Just come over the item: by the frame's end it has left it.</summary>
        Covering,

        /// <summary>About 25° short of the item: by the frame's end it covers it.</summary>
        Short,
    }

    [Theory]
    [InlineData(Start.Covering, true, true)]
    [InlineData(Start.Covering, false, false)] // a press with no time of its own is judged at the frame's time
    [InlineData(Start.Short, true, false)]
    [InlineData(Start.Short, false, true)]
    public void A_tap_made_early_in_a_long_frame_is_judged_where_the_picker_was_then(Start start, bool stamped, bool picks)
    {
        using var s = new GameplayScene(tickets: 1000);
        var gm = s.Gm;
        s.StartAndWaitPlayable();
        var picker = s.RotatingPart.GameObject.GetComponentInChildren<Picker>()!.GetComponent<Collider2D>()!;
        var pivot = new Vector2(s.RotatingPart.position.X, s.RotatingPart.position.Y);
        // the circle turns clockwise at first: 25° ahead is a turn of -25°
        bool AheadCovers() => Physics2DWorld.OverlapsTurned(picker, pivot, -25f, gm.item!.GetComponent<Collider2D>()!);
        if (start == Start.Covering) s.Until(() => gm.isPickerReady, 5, "the picker reaching the item");
        else s.Until(AheadCovers, 5, "the picker coming near the item");
        Assert.Equal(start == Start.Covering, gm.isPickerReady);

        double frameStart = s.World.Time.time;
        float angle = s.RotatingPart.localAngle;
        if (stamped) s.World.Input.QueuePointerDown(new Vector2(540, 1000), frameStart + 0.01);
        else s.World.Input.QueuePointerDown(new Vector2(540, 1000));
        s.World.Input.QueuePointerUp(new Vector2(540, 1000));
        s.World.Tick(0.3f);

        Assert.Equal(picks ? 1 : 0, gm.totalPicks);
        Assert.Equal(!picks, gm.FailedScreen!.activeSelf);
        if (picks && stamped)
        {
            // the circle turned back at the tap (1.5° on), not at the frame's end (45° on)
            float speed = gm.rotationSpeed;
            float expected = angle - (speed * 0.01f) + (speed * (float)(s.World.Time.fixedTime - frameStart - 0.01));
            Assert.InRange(s.RotatingPart.localAngle, expected - 0.5f, expected + 0.5f);
        }
    }

    [Fact]
    public void The_judge_looks_back_no_further_than_the_last_judging_and_turns_back_from_the_taps_moment()
    {
        var judge = new TapJudge();
        judge.Observe(angle: 100f, at: 1.0, degreesPerSecond: -150f, since: 0.9);
        Assert.Equal(107.5f, judge.AngleAt(0.95), 3);
        Assert.Equal(115f, judge.AngleAt(0.5), 3);   // held to 0.9
        Assert.Equal(98.5f, judge.AngleAt(1.01), 3); // a moment after the last step goes on the same way

        // back from 107.5° at 0.95, counter-clockwise: at the last step's time 1.0 it stands at 115°
        Assert.Equal(115f, judge.TurnBack(0.95, 150f), 3);
        Assert.Equal(110.5f, judge.AngleAt(0.97), 3);
        Assert.Equal(107.5f, judge.AngleAt(0.9), 3); // nothing before the turn counts now
    }
}
