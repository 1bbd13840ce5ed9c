using System.Collections;

namespace CoinOrbit.Engine.Core;

/// <summary>A running timed sequence; stop it through its owner.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Component Owner { get; }
    internal Stack<IEnumerator> Stack { get; } = new(2);
    internal double WaitUntilTime;
    internal double WaitUntilRealTime;
    internal Func<bool>? WaitCondition;
    internal Coroutine? WaitFor;
    internal long StartFrame;
    public bool IsDone { get; internal set; }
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

/// <summary>Runs timed sequences (C# iterators) once per frame, after the components' Update.</summary>
public sealed class CoroutineRunner
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();

    internal CoroutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.isActiveAndEnabled && !owner.gameObject.activeInHierarchy)
        {
            // A hidden object cannot run sequences.
            _world.Log.Error($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            co.IsDone = true;
            return co;
        }
        co.StartFrame = _world.Time.frameCount;
        _running.Add(co);
        Step(co); // runs up to its first wait at once
        return co;
    }

    internal void Stop(Coroutine co) => co.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.IsDone = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var co in _running)
            if (!co.IsDone && co.Owner.gameObject == go) co.IsDone = true;
    }

    internal void Tick()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.StartFrame == _world.Time.frameCount) continue; // already ran up to its first wait this frame
            if (!co.Owner.gameObject.activeInHierarchy || co.Owner.IsDestroyed) { co.IsDone = true; continue; }
            if (co.WaitFor != null && !co.WaitFor.IsDone) continue;
            if (co.WaitCondition != null && !co.WaitCondition()) continue;
            if (_world.Time.time < co.WaitUntilTime) continue;
            if (_world.Time.unscaledTime < co.WaitUntilRealTime) continue;
            Step(co);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private void Step(Coroutine co)
    {
        co.WaitFor = null;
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
                co.IsDone = true;
                _world.Faults.Report($"timed sequence of '{co.Owner.name}'", ex);
                return;
            }
            if (co.IsDone) return;
            if (!more) { co.Stack.Pop(); continue; }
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
        co.IsDone = true;
    }
}
