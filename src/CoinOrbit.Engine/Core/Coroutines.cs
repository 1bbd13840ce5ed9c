using System.Collections;

namespace CoinOrbit.Engine.Core;

/// <summary>
/// A started timed sequence: stop it through its owner, wait for it with <c>yield return</c>, or
/// ask whether it is done. What a sequence runs on is reused once it has ended, so a handle
/// remembers which run it names: once its own sequence has ended it stays done and stops
/// nothing, whatever runs there later. Waiting on one with <c>yield return</c> boxes it; the
/// other uses cost nothing.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    private readonly CoroutineRun? _run;
    private readonly int _generation;

    internal Coroutine(CoroutineRun run)
    {
        _run = run;
        _generation = run.Generation;
    }

    /// <summary>Ended, stopped, or never started; a default handle is done.</summary>
    public bool IsDone => Live is null;

    /// <summary>The run while it still runs this handle's sequence; null once that has ended.</summary>
    internal CoroutineRun? Live => _run is { Done: false } run && run.Generation == _generation ? run : null;

    public bool Equals(Coroutine other) => ReferenceEquals(_run, other._run) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Coroutine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_run, _generation);

    public static bool operator ==(Coroutine left, Coroutine right) => left.Equals(right);

    public static bool operator !=(Coroutine left, Coroutine right) => !left.Equals(right);
}

/// <summary>What one sequence runs on: its stack of nested routines and what it waits for. Reused.</summary>
internal sealed class CoroutineRun
{
    public Component? Owner;
    public readonly Stack<IEnumerator> Stack = new(4);
    public double WaitUntilTime;
    public double WaitUntilRealTime;
    public Func<bool>? WaitCondition;
    public Coroutine WaitFor;
    public long StartFrame;
    public bool Done;

    /// <summary>Counts the sequences this run has carried; a handle names one of them.</summary>
    public int Generation;
}

/// <summary>
/// A routine that is handed out again once a sequence is through with it: the runner says so
/// when a sequence ends with the routine unfinished (stopped, failed, or never started).
/// </summary>
internal interface IReusableRoutine
{
    void Abandoned();
}

/// <summary>Waits this many seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Runs timed sequences (C# iterators) once per frame, after the components' Update. What a
/// sequence runs on is kept when it ends and given to a later one, so starting a sequence
/// during play makes nothing new once as many have run at once before.
/// </summary>
public sealed class CoroutineRunner
{
    /// <summary>Runs made with the runner, enough for the sequences a scene runs at once.</summary>
    private const int InitialSpares = 8;

    private readonly World _world;
    private readonly List<CoroutineRun> _running = new(32);
    private readonly Stack<CoroutineRun> _spares = new(InitialSpares * 2);

    internal CoroutineRunner(World world)
    {
        _world = world;
        for (int i = 0; i < InitialSpares; i++) _spares.Push(new CoroutineRun());
    }

    /// <summary>Sequences running, and those ended this frame until the frame's sequences have run.</summary>
    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.isActiveAndEnabled && !owner.gameObject.activeInHierarchy)
        {
            // A hidden object cannot run sequences.
            _world.Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            (routine as IReusableRoutine)?.Abandoned();
            return default;
        }
        var run = _spares.Count > 0 ? _spares.Pop() : new CoroutineRun();
        run.Owner = owner;
        run.Done = false;
        run.Stack.Push(routine);
        run.StartFrame = _world.Time.frameCount;
        _running.Add(run);
        var handle = new Coroutine(run);
        Step(run); // runs up to its first wait at once
        return handle;
    }

    internal void Stop(Coroutine handle)
    {
        if (handle.Live is { } run) run.Done = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Done = true;
    }

    internal void StopAllOf(GameObject go)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var run = _running[i];
            if (!run.Done && run.Owner!.gameObject == go) run.Done = true;
        }
    }

    internal void Tick()
    {
        int count = _running.Count;
        bool watched = _world.AllocationWatch != null;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.Done) continue;
            var owner = co.Owner!;
            if (co.StartFrame == _world.Time.frameCount) continue; // already ran up to its first wait this frame
            if (!owner.gameObject.activeInHierarchy || owner.IsDestroyed) { co.Done = true; continue; }
            if (!co.WaitFor.IsDone) continue;
            if (co.WaitCondition != null && !co.WaitCondition()) continue;
            if (_world.Time.time < co.WaitUntilTime) continue;
            if (_world.Time.unscaledTime < co.WaitUntilRealTime) continue;
            long before = watched ? GC.GetAllocatedBytesForCurrentThread() : 0;
            Step(co);
            if (watched) _world.Measured("timed sequence", owner, before);
        }

        // ended runs go back to the spares; the others keep their order
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var run = _running[i];
            if (run.Done) Release(run);
            else _running[kept++] = run;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Release(CoroutineRun run)
    {
        run.Generation++; // every handle on the ended sequence is done from now on
        run.Owner = null;
        while (run.Stack.Count > 0) (run.Stack.Pop() as IReusableRoutine)?.Abandoned();
        run.WaitFor = default;
        run.WaitCondition = null;
        run.WaitUntilTime = 0;
        run.WaitUntilRealTime = 0;
        _spares.Push(run);
    }

    private void Step(CoroutineRun co)
    {
        co.WaitFor = default;
        co.WaitCondition = null;
        co.WaitUntilTime = 0;
        co.WaitUntilRealTime = 0;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                co.Done = true;
                _world.Faults.Report($"timed sequence of '{co.Owner!.name}'", ex);
                return;
            }
            // a finished routine leaves the stack at once, even when it stopped its own sequence
            if (!more) co.Stack.Pop();
            if (co.Done) return;
            if (!more) continue;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.WaitUntilTime = _world.Time.time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.WaitUntilRealTime = _world.Time.unscaledTime + r.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    co.WaitCondition = u.Condition;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.WaitFor = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    return; // any other value waits one frame
            }
        }
        co.Done = true;
    }
}
