using System.Text.RegularExpressions;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

/// <summary>The scripted run's frame report measures the frames and adds nothing of its own to them.</summary>
public sealed partial class FrameStatsTests
{
    private static object? _kept;

    [Fact]
    public void Allocating_frames_are_named_with_their_tick_and_drawing_bytes_and_recording_them_allocates_nothing()
    {
        var stats = new FrameStats();
        for (int i = 0; i < FrameStats.SettleFrames; i++)
        {
            Frame(stats, tickBytes: 1000, drawBytes: 0); // the scene's first frames are not counted
        }

        long recording = 0;
        int allocating = FrameStats.MaxFramesListed + 5;
        long tick = 0, draw = 0;
        for (int i = 0; i < allocating; i++)
        {
            (tick, draw, long spent) = Frame(stats, tickBytes: 100, drawBytes: 300);
            recording += spent;
            // a quiet frame after one that was recorded must read 0
            (_, _, spent) = Frame(stats, tickBytes: 0, drawBytes: 0);
            recording += spent;
        }

        Assert.Equal(0, recording);
        var report = stats.Report().ToList();
        var scene = Assert.Single(report, l => l.StartsWith("Frame stats, scene 1:", StringComparison.Ordinal));
        Assert.Contains($"{2 * allocating} frames;", scene, StringComparison.Ordinal);
        Assert.Contains($"({allocating} frames allocated, most {tick + draw} B", scene, StringComparison.Ordinal);
        var listing = Assert.Single(report, l => l.StartsWith("Allocating frames", StringComparison.Ordinal));
        var listed = ListedFrame().Matches(listing);
        Assert.Equal(FrameStats.MaxFramesListed, listed.Count);
        // every other frame, from the first one counted
        Assert.Equal(FrameStats.SettleFrames + 1, int.Parse(listed[0].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(FrameStats.SettleFrames + 3, int.Parse(listed[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(listed, m => Assert.Equal($"tick {tick} B, draw {draw} B", m.Groups[2].Value));
    }

    /// <summary>One frame that allocates about so many bytes in its tick and its drawing; returns what it made and what the recording cost.</summary>
    private static (long tick, long draw, long recording) Frame(FrameStats stats, int tickBytes, int drawBytes)
    {
        stats.BeginFrame(1);
        long start = GC.GetAllocatedBytesForCurrentThread();
        if (tickBytes > 0) _kept = new byte[tickBytes];
        long tick = GC.GetAllocatedBytesForCurrentThread() - start;
        stats.MarkDraw();
        start = GC.GetAllocatedBytesForCurrentThread();
        if (drawBytes > 0) _kept = new byte[drawBytes];
        long draw = GC.GetAllocatedBytesForCurrentThread() - start;
        start = GC.GetAllocatedBytesForCurrentThread();
        stats.EndFrame(1, 1.0);
        return (tick, draw, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    [GeneratedRegex(@"(\d+): (tick \d+ B, draw \d+ B)")]
    private static partial Regex ListedFrame();
}
