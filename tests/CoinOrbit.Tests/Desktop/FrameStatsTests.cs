using System.Text.RegularExpressions;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

/// <summary>The scripted run's frame report measures the frames and adds nothing of its own to them.</summary>
public sealed partial class FrameStatsTests
{
    /// <summary>
    /// Storing each array in a static field makes it escape the method, so the JIT cannot remove
    /// the allocation or move it to the stack, which would make the byte counts read 0.
    /// </summary>
    private static object? _kept;

    // a parallel test's casts could grow the runtime's cast cache inside a measured frame
    public FrameStatsTests() => ByteCounting.Prepare();

    [Fact]
    public void Allocating_frames_are_named_with_their_tick_and_drawing_bytes_and_recording_them_allocates_nothing()
    {
        var stats = new FrameStats();
        for (int i = 0; i < FrameStats.SettleFrames; i++)
        {
            Frame(stats, tickBytes: 1000, drawBytes: 0); // the scene's first frames are not counted
        }

        long recording = 0;
        // Five more than the list can hold, so the cap on listed frames is tested while the
        // summary must still count them all.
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

        // Sums the cost of EndFrame over all these frames, including those beyond the list's cap.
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
        // Frame numbers start at 1 and include the settling frames. Allocating and quiet frames
        // alternate, so the first two listed are SettleFrames + 1 and + 3, with the quiet + 2 left
        // out.
        Assert.Equal(FrameStats.SettleFrames + 3, int.Parse(listed[1].Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(listed, m => Assert.Equal($"tick {tick} B, draw {draw} B", m.Groups[2].Value));
    }

    /// <summary>
    /// Needs no behaviour: the test uses its type name and its object's name, which the report
    /// joins as "Spender on 'Wallet'".
    /// </summary>
    private sealed class Spender : CoinOrbit.Engine.Core.Component
    {
    }

    [Fact]
    public void With_the_world_watched_a_listed_frame_names_what_allocated_in_it()
    {
        var world = new CoinOrbit.Engine.Core.World();
        var spender = world.CreateObject("Wallet").AddComponent<Spender>();
        var stats = new FrameStats();
        for (int i = 0; i < FrameStats.SettleFrames; i++)
        {
            stats.BeginFrame(1);
            stats.Allocated("Update", spender, 999); // not counted: the scene is settling
            Frame(stats, tickBytes: 0, drawBytes: 0, begun: true);
        }

        stats.BeginFrame(1);
        stats.Allocated("Update", spender, 120);
        stats.Allocated("timed sequence", spender, 8);
        // With no component given, the entry is listed by its label alone: "tweens 16 B".
        stats.Allocated("tweens", null, 16);
        Frame(stats, tickBytes: 100, drawBytes: 0, begun: true);
        stats.BeginFrame(1);
        stats.Allocated("Update", spender, 7); // heard, but the frame allocated nothing: not listed
        Frame(stats, tickBytes: 0, drawBytes: 0, begun: true);

        var listing = Assert.Single(stats.Report(), l => l.StartsWith("Allocating frames", StringComparison.Ordinal));
        Assert.Contains("(Spender on 'Wallet' Update 120 B, Spender on 'Wallet' timed sequence 8 B, tweens 16 B)", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("999", listing, StringComparison.Ordinal);
        Assert.DoesNotContain(" 7 B", listing, StringComparison.Ordinal);
    }

    /// <summary>One frame that allocates about so many bytes in its tick and its drawing; returns what it made and what the recording cost.</summary>
    private static (long tick, long draw, long recording) Frame(FrameStats stats, int tickBytes, int drawBytes, bool begun = false)
    {
        if (!begun) stats.BeginFrame(1);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb the figures. An array's header counts too, so the results exceed the sizes asked
        // for.
        long start = GC.GetAllocatedBytesForCurrentThread();
        if (tickBytes > 0) _kept = new byte[tickBytes];
        long tick = GC.GetAllocatedBytesForCurrentThread() - start;
        stats.MarkDraw();
        start = GC.GetAllocatedBytesForCurrentThread();
        if (drawBytes > 0) _kept = new byte[drawBytes];
        long draw = GC.GetAllocatedBytesForCurrentThread() - start;
        start = GC.GetAllocatedBytesForCurrentThread();
        stats.EndFrame(1, 1.0);
        // The counter was read again just before EndFrame, so the third value is the cost of that
        // call alone.
        return (tick, draw, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    /// <summary>
    /// Group 1 is the frame number and group 2 the text with the tick and draw bytes, which the
    /// test compares whole.
    /// </summary>
    [GeneratedRegex(@"(\d+): (tick \d+ B, draw \d+ B)")]
    private static partial Regex ListedFrame();
}
