using System.Diagnostics;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Bench;

/// <summary>Adds up the time from one physics step's start to the next within a frame.</summary>
internal sealed class StepTimer : Component
{
    private long _last;
    private long _lastFrame = -1;
    public long Ticks;
    public int Count;

    public void Reset()
    {
        Ticks = 0;
        Count = 0;
        _lastFrame = -1;
    }

    protected override void FixedUpdate()
    {
        long now = Stopwatch.GetTimestamp();
        long frame = Time.frameCount;
        if (frame == _lastFrame)
        {
            Ticks += now - _last;
            Count++;
        }
        _lastFrame = frame;
        _last = now;
    }
}
