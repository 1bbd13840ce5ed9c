using System.Diagnostics.CodeAnalysis;


namespace CoinOrbit.Engine.Core;

/// <summary>A list of listeners wired in the scene or in code (button clicks, field edits, …).</summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
public class EngineEvent
{
    private protected readonly List<Delegate> Listeners = new();

    // What Invoke walks: a copy taken at each change of the listeners (when the scene is wired),
    // so a listener may add or remove listeners while it runs, and raising the event (a click, or
    // every frame for a scroll) allocates nothing.
    private Delegate[] _snapshot = [];

    private protected Delegate[] Snapshot() => _snapshot;

    private protected void Changed() => _snapshot = Listeners.ToArray();

    public int ListenerCount => Listeners.Count;

    public void AddListener(Action listener) { Listeners.Add(listener); Changed(); }
    public void RemoveListener(Action listener) { Listeners.Remove(listener); Changed(); }
    public void RemoveAllListeners() { Listeners.Clear(); Changed(); }

    public void Invoke()
    {
        if (Listeners.Count == 0) return;
        foreach (var l in Snapshot()) ((Action)l)();
    }

    /// <summary>Copy for an instantiated template: listeners on template components move to the copies.</summary>
    internal EngineEvent CloneRemapped(IReadOnlyDictionary<object, object> map)
    {
        var copy = (EngineEvent)Activator.CreateInstance(GetType())!;
        foreach (var d in Listeners)
        {
            if (d.Target != null && map.TryGetValue(d.Target, out var newTarget))
                copy.Listeners.Add(Delegate.CreateDelegate(d.GetType(), newTarget, d.Method));
            else copy.Listeners.Add(d);
        }
        copy.Changed();
        return copy;
    }
}

public class EngineEvent<T> : EngineEvent
{
    public void AddListener(Action<T> listener) { Listeners.Add(listener); Changed(); }
    public void RemoveListener(Action<T> listener) { Listeners.Remove(listener); Changed(); }

    /// <summary>
    /// Raises the event with a value made only if a listener takes it: listeners wired without
    /// an argument cost the caller nothing.
    /// </summary>
    public void Invoke<TState>(TState state, Func<TState, T> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Listeners.Count == 0) return;
        bool made = false;
        T v = default!;
        foreach (var l in Snapshot())
        {
            if (l is Action<T> a)
            {
                if (!made)
                {
                    v = value(state);
                    made = true;
                }

                a(v);
            }
            else if (l is Action plain)
            {
                plain();
            }
        }
    }

    public void Invoke(T value)
    {
        if (Listeners.Count == 0) return;
        foreach (var l in Snapshot())
        {
            if (l is Action<T> a) a(value);
            else if (l is Action plain) plain();
        }
    }
}
