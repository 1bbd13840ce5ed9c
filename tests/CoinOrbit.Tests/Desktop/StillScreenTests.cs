using System.Diagnostics;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

public class StillScreenTests
{
    [Fact]
    public void A_still_stretch_is_reported_once_when_it_has_lasted_ten_seconds_and_a_drawn_frame_starts_a_new_one()
    {
        var cpu = TimeSpan.Zero;
        var still = new StillScreen(() => cpu);
        long t = Stopwatch.GetTimestamp();
        var lines = new List<string>();
        void Frames(int n, bool drawn, int perSecond = 60)
        {
            for (int i = 0; i < n; i++)
            {
                t += (Stopwatch.Frequency + perSecond - 1) / perSecond;
                cpu += TimeSpan.FromMilliseconds(drawn ? 10 : 0.1);
                if (still.Frame(drawn, t) is { } line) lines.Add(line);
            }
        }

        Frames(5, drawn: true);
        Frames(300, drawn: false);
        Frames(1, drawn: true); // something moved: the stretch starts again
        Assert.Empty(lines);
        Frames(900, drawn: false);
        Assert.Equal(900, still.StillFrames);
        // the first kept frame reads the clocks; ten seconds later come 600 more frames of 0.1 ms
        Frames(1, drawn: true);
        Frames(201, drawn: false, perSecond: 20); // longer frames: the same ten seconds
        Assert.Equal(
        [
            "Still screen: 600 frames kept over 10.00 s cost 0.060 s of CPU (0.6 % of a core).",
            "Still screen: 200 frames kept over 10.00 s cost 0.020 s of CPU (0.2 % of a core).",
        ], lines);
    }

    [Fact]
    public void The_process_cpu_clock_agrees_with_the_runtimes_own_reading()
    {
        // work on another thread first, so a reading of the main thread alone would fall short
        var spin = new Thread(() =>
        {
            var until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 10);
            while (Stopwatch.GetTimestamp() < until) { }
        });
        spin.Start();
        spin.Join();
        var ours = StillScreen.ProcessCpu();
        using var self = Process.GetCurrentProcess();
        var runtime = self.TotalProcessorTime;
        Assert.InRange((runtime - ours).TotalMilliseconds, -5, 50);
    }
}
