using System.Diagnostics;
using System.Globalization;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// What each frame of a scripted run costs: bytes allocated (main thread and whole process),
/// CPU time of the whole process (the GL driver's threads included) and overdraw, per scene. The first
/// frames after a scene load are left out, as they make the scene's caches.
/// </summary>
internal sealed class FrameStats : IAllocationWatch
{
    /// <summary>Set to 1 in a scripted run to name, for each allocating frame listed, the components whose calls allocated.</summary>
    public const string TraceVariable = "COINORBIT_TRACE_ALLOCATIONS";

    /// <summary>How many allocating parts the report names per frame listed.</summary>
    public const int MaxPartsListed = 8;

    /// <summary>Frames after a scene load that are not counted.</summary>
    public const int SettleFrames = 60;

    /// <summary>How many allocating frames the report names, to find what allocates.</summary>
    public const int MaxFramesListed = 40;

    private readonly Dictionary<int, Scene> _scenes = new();
    private readonly Process _self = Process.GetCurrentProcess();
    private int _scene = int.MinValue;
    private int _sinceLoad;
    private long _thread;
    private long _threadAtDraw;
    private int _frameIndex;
    // kept as numbers and written out only in the report, so recording a frame allocates nothing
    private readonly (int Frame, long Tick, long Draw)[] _allocatingFrames = new (int, long, long)[MaxFramesListed];
    private int _allocatingListed;
    private Scene? _current;
    // what the world's watch reported in this frame, and the parts kept for each frame listed
    private readonly (string Stage, object? Owner, long Bytes)[] _framesParts = new (string, object?, long)[MaxFramesListed * MaxPartsListed];
    private readonly int[] _partCounts = new int[MaxFramesListed];
    private readonly (string Stage, object? Owner, long Bytes)[] _parts = new (string, object?, long)[MaxPartsListed];
    private int _partCount;
    private long _total;
    private TimeSpan _cpu;
    private long _wall;
    private bool _open;

    private sealed class Scene
    {
        public int Frames;
        public long ThreadBytes;
        public long TotalBytes;
        public long MaxThreadBytes;
        public int FramesAllocating;
        public TimeSpan Cpu;
        public double Overdraw;
        public double MaxOverdraw;
        public readonly int[] OverdrawCounts = new int[1001]; // in hundredths, 10x and over in the last

        public double MedianOverdraw()
        {
            int seen = 0;
            for (int i = 0; i < OverdrawCounts.Length; i++)
                if ((seen += OverdrawCounts[i]) * 2 >= Frames) return i / 100.0;
            return double.NaN;
        }
        public long WallTicks;
    }

    /// <summary>Call before the frame's work, with the scene it runs in.</summary>
    public void BeginFrame(int scene)
    {
        if (scene != _scene)
        {
            _scene = scene;
            _sinceLoad = 0;
            // made here, before any frame of the scene is measured
            if (!_scenes.TryGetValue(scene, out _current)) _scenes[scene] = _current = new Scene();
        }
        _open = _sinceLoad++ >= SettleFrames;
        _partCount = 0;
        if (!_open) return;
        _self.Refresh();
        _cpu = _self.TotalProcessorTime;
        _wall = Stopwatch.GetTimestamp();
        _total = GC.GetTotalAllocatedBytes(precise: true);
        _thread = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call between the world's tick and the drawing, to tell the two apart.</summary>
    public void MarkDraw() => _threadAtDraw = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Call after the frame is shown. A scene load during the frame voids it.</summary>
    public void EndFrame(int scene, double overdraw)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long thread = now - _thread;
        _frameIndex++;
        long total = GC.GetTotalAllocatedBytes(precise: true) - _total;
        if (!_open || scene != _scene) return;
        _self.Refresh();
        var cpu = _self.TotalProcessorTime - _cpu;
        var s = _current!;
        s.Frames++;
        s.ThreadBytes += thread;
        s.TotalBytes += total;
        s.MaxThreadBytes = Math.Max(s.MaxThreadBytes, thread);
        if (thread > 0)
        {
            s.FramesAllocating++;
            if (_allocatingListed < MaxFramesListed)
            {
                Array.Copy(_parts, 0, _framesParts, _allocatingListed * MaxPartsListed, _partCount);
                _partCounts[_allocatingListed] = _partCount;
                _allocatingFrames[_allocatingListed++] = (_frameIndex, _threadAtDraw - _thread, now - _threadAtDraw);
            }
        }
        s.Cpu += cpu;
        s.Overdraw += overdraw;
        s.MaxOverdraw = Math.Max(s.MaxOverdraw, overdraw);
        s.OverdrawCounts[Math.Clamp((int)Math.Round(overdraw * 100), 0, s.OverdrawCounts.Length - 1)]++;
        s.WallTicks += Stopwatch.GetTimestamp() - _wall;
    }

    /// <summary>Hears the world's parts of this frame that allocated (see <see cref="TraceVariable"/>).</summary>
    public void Allocated(string stage, object? owner, long bytes)
    {
        if (_open && _partCount < MaxPartsListed) _parts[_partCount++] = (stage, owner, bytes);
    }

    public IEnumerable<string> Report()
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var (index, s) in _scenes.OrderBy(p => p.Key))
        {
            if (s.Frames == 0) continue;
            yield return string.Format(inv,
                "Frame stats, scene {0}: {1} frames; main thread {2:F1} B per frame ({3} frames allocated, most {4} B; goal 0); " +
                "whole process {5:F1} B per frame; CPU {6:F2} ms per frame; wall {7:F2} ms per frame; " +
                "overdraw median {10:F2}x the canvas (mean {8:F2}x, most {9:F2}x; goal < 1.5)",
                index, s.Frames, (double)s.ThreadBytes / s.Frames, s.FramesAllocating, s.MaxThreadBytes,
                (double)s.TotalBytes / s.Frames, s.Cpu.TotalMilliseconds / s.Frames,
                Stopwatch.GetElapsedTime(0, s.WallTicks).TotalMilliseconds / s.Frames, s.Overdraw / s.Frames, s.MaxOverdraw, s.MedianOverdraw());
        }
        if (_allocatingListed > 0)
        {
            yield return "Allocating frames (frame: bytes in the tick, in the drawing): " + string.Join("; ",
                Enumerable.Range(0, _allocatingListed).Select(i => string.Format(inv, "{0}: tick {1} B{2}, draw {3} B",
                    _allocatingFrames[i].Frame, _allocatingFrames[i].Tick, Parts(i), _allocatingFrames[i].Draw)));
        }
        var gc = GC.GetGCMemoryInfo();
        yield return string.Format(inv, "Peak memory: {0:F1} MiB (VmHWM); managed heap {1:F1} MiB, committed by the GC {2:F1} MiB",
            PeakMiB(), gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0);
        if (ResidentMemory.Line(gc.TotalCommittedBytes) is { } resident) yield return resident;
    }

    /// <summary>" (what, bytes, …)" for a listed frame whose parts were named; empty otherwise.</summary>
    private string Parts(int listed)
    {
        int count = _partCounts[listed];
        if (count == 0) return "";
        var parts = new string[count];
        for (int i = 0; i < count; i++)
        {
            var (stage, owner, bytes) = _framesParts[listed * MaxPartsListed + i];
            string who = owner is Component c ? $"{c.GetType().Name} on '{c.gameObject.name}' {stage}" : stage;
            parts[i] = string.Format(CultureInfo.InvariantCulture, "{0} {1} B", who, bytes);
        }
        return " (" + string.Join(", ", parts) + ")";
    }

    /// <summary>The process's peak resident memory, from the kernel.</summary>
    public static double PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = line["VmHWM:".Length..].Replace("kB", "", StringComparison.Ordinal).Trim();
                return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }
}
