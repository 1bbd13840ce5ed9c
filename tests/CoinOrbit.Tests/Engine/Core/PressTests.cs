using System.Numerics;
using CoinOrbit.Engine;
using static CoinOrbit.Tests.Engine.Core.EngineTestKit;

namespace CoinOrbit.Tests.Engine.Core;

public class PressTests
{
    [Fact]
    public void A_frames_presses_keep_their_order_source_place_and_time_and_unstamped_ones_take_the_frames_time()
    {
        var (world, _) = NewWorld();
        world.Frames(3);
        double before = world.Time.time;
        var input = world.Input;
        input.QueuePointerDown(new Vector2(10, 20), before + 0.004);
        input.QueuePointerUp(new Vector2(10, 20));
        input.QueueKey(Key.Space, false, before + 0.009);
        input.QueueGamepadButton(0);
        input.QueueChar('a');
        input.QueuePointerDown(new Vector2(30, 40));
        world.Tick(Frame);
        double frame = world.Time.time;

        var p = input.Presses;
        Assert.Equal(4, p.Count);
        Assert.Equal(new Press(PressSource.PointerButton, 0, new Vector2(10, 20), true, before + 0.004), p[0]);
        Assert.True(p[1].IsKey(Key.Space));
        Assert.Equal(before + 0.009, p[1].Time);
        Assert.False(p[1].HasPosition);
        Assert.Equal((PressSource.GamepadButton, 0, frame), (p[2].Source, p[2].Code, p[2].Time));
        Assert.True(p[3].IsPrimaryPointer);
        Assert.Equal(frame, p[3].Time);
        Assert.True(input.GetMouseButtonDown(0) && input.GetKeyDown(Key.Space));

        // a stamp past the frame is held to it; the next frame starts with no presses
        input.QueuePointerDown(Vector2.Zero, world.Time.time + 5);
        world.Tick(Frame);
        Assert.Equal(world.Time.time, Assert.Single(input.Presses).Time);
        world.Tick(Frame);
        Assert.Empty(input.Presses);
    }

    [Theory]
    [InlineData(1000, 1.0)]   // at the frame's start
    [InlineData(1100, 1.025)] // a quarter in: a tenth of a second of game time over 400 ticks of real time
    [InlineData(1400, 1.1)]   // at its end
    [InlineData(900, 1.0)]    // before the frame: held to its start
    [InlineData(1500, 1.1)]   // after it
    public void The_clock_maps_a_platform_stamp_proportionally_into_the_frame(long real, double game)
    {
        var clock = new PressClock();
        clock.Frame(1000, 1400, 1.0, 1.1);
        Assert.Equal(game, clock.ToGame(real), 9);
    }
}
