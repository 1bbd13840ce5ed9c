using System.Diagnostics;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

public class StillScreenTests
{
    [Fact]
    public void A_still_stretch_is_reported_once_when_it_has_lasted_its_frames_and_a_drawn_frame_starts_a_new_one()
    {
        var cpu = TimeSpan.Zero;
        var still = new StillScreen(() => cpu);
        long t = Stopwatch.GetTimestamp(), frame = Stopwatch.Frequency / 60;
        var lines = new List<string>();
        void Frames(int n, bool drawn)
        {
            for (int i = 0; i < n; i++)
            {
                t += frame;
                cpu += TimeSpan.FromMilliseconds(drawn ? 10 : 0.1);
                if (still.Frame(drawn, t) is { } line) lines.Add(line);
            }
        }

        Frames(5, drawn: true);
        Frames(300, drawn: false);
        Frames(1, drawn: true); // something moved: the stretch starts again
        Assert.Empty(lines);
        Frames(StillScreen.ReportFrames + 200, drawn: false);
        // the CPU of the first kept frame is before the stretch's reading: 599 frames of 0.1 ms over 599/60 s
        Assert.Equal(["Still screen: 599 frames kept over 9.98 s cost 0.060 s of CPU (0.6 % of a core)."], lines);
        Assert.Equal(StillScreen.ReportFrames + 200, still.StillFrames);
    }

    [Fact]
    public void The_process_cpu_clock_counts_work_done_on_any_thread()
    {
        var before = StillScreen.ProcessCpu();
        var spin = new Thread(() =>
        {
            var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
            while (Stopwatch.GetTimestamp() < until) { }
        });
        spin.Start();
        spin.Join();
        Assert.True(StillScreen.ProcessCpu() - before >= TimeSpan.FromMilliseconds(30));
    }
}
