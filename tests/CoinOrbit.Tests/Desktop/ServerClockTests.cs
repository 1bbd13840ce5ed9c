using System.Diagnostics;
using CoinOrbit.Desktop.Input;

namespace CoinOrbit.Tests.Desktop;

public class ServerClockTests
{
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Event_times_map_by_the_least_delayed_arrival_and_never_past_their_own_arrival()
    {
        var clock = new ServerClock();
        // the first event sets the offset (server 500 ms = local 1000 ms)
        Assert.Equal(Ms(1000), clock.ToLocal(500, Ms(1000)));
        // one that waited 50 ms in the queue is placed when it was made, not when it came (the guess may creep up by a tenth of a millisecond a second)
        Assert.Equal(Ms(1100), clock.ToLocal(600, Ms(1150)), Ms(0.1));
        // one that came sooner than the first did shows the first was late: the offset moves back
        Assert.Equal(Ms(1190), clock.ToLocal(700, Ms(1190)), Ms(0.1));
        Assert.Equal(Ms(1290), clock.ToLocal(800, Ms(1300)), Ms(0.1));
    }

    [Fact]
    public void The_servers_32_bit_time_wrapping_round_keeps_counting_on()
    {
        var clock = new ServerClock();
        clock.ToLocal(0xFFFF_FFF0u, Ms(5000));
        // 0x10 is 32 ms after 0xFFFFFFF0
        Assert.Equal(Ms(5032), clock.ToLocal(0x10u, Ms(5040)), Ms(0.1));
    }
}
