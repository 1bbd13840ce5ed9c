using System.Globalization;
using System.Runtime.InteropServices;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// Counts the frames kept on screen because nothing in them changed, and once a still stretch
/// has lasted <see cref="ReportAfter"/> says what it cost: the process's CPU time over it against
/// its wall time. The CPU clock is read twice per stretch, so a frame allocates nothing.
/// </summary>
internal sealed partial class StillScreen
{
    /// <summary>How long a still stretch lasts before its cost is reported (once).</summary>
    public static readonly TimeSpan ReportAfter = TimeSpan.FromSeconds(10);

    /// <summary>Kept frames in a row (a quarter of a second at full rate) after which the frames get longer.</summary>
    public const int SlowAfterFrames = 15;

    /// <summary>A frame's length on a screen that has been still a while: twenty a second.</summary>
    public static readonly TimeSpan SlowFrame = TimeSpan.FromSeconds(1.0 / 20);

    private readonly Func<TimeSpan> _cpu;
    private int _still;
    private TimeSpan _cpuFrom;
    private long _wallFrom;
    private bool _reported;

    public StillScreen(Func<TimeSpan>? cpu = null) => _cpu = cpu ?? ProcessCpu;

    /// <summary>Frames kept in a row up to now.</summary>
    public int StillFrames => _still;

    /// <summary>
    /// One frame, drawn or kept, ending at <paramref name="now"/> (Stopwatch ticks). Returns the
    /// line that reports a still stretch once it has lasted long enough, else null.
    /// </summary>
    public string? Frame(bool drawn, long now)
    {
        if (drawn)
        {
            _still = 0;
            return null;
        }

        if (_still++ == 0)
        {
            _cpuFrom = _cpu();
            _wallFrom = now;
            _reported = false;
            return null;
        }

        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(_wallFrom, now);
        if (_reported || wall < ReportAfter) return null;
        _reported = true;
        double cpu = (_cpu() - _cpuFrom).TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture,
            "Still screen: {0} frames kept over {1:F2} s cost {2:F3} s of CPU ({3:F1} % of a core).",
            _still - 1, wall.TotalSeconds, cpu, 100 * cpu / wall.TotalSeconds);
    }

    /// <summary>The whole process's CPU time (every thread), read without allocating where the system allows.</summary>
    public static TimeSpan ProcessCpu()
    {
        if (OperatingSystem.IsLinux() && getrusage(0, out var ru) == 0)
            return TimeSpan.FromMicroseconds((ru.UserSec + ru.SysSec) * 1_000_000.0 + ru.UserUsec + ru.SysUsec);
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    // struct rusage begins with two struct timevals (64-bit Linux: two longs each); the rest is left unread
    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        private unsafe fixed long _rest[14];
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrusage(int who, out RUsage usage);
}
