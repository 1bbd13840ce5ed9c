
namespace CoinOrbit.Engine.Core;

/// <summary>A list of listeners wired in the scene or in code (button clicks, field edits, …).</summary>
public class EngineEvent
{
    private protected readonly List<Delegate> Listeners = new();

    public int ListenerCount => Listeners.Count;

    public void AddListener(Action listener) => Listeners.Add(listener);
    public void RemoveListener(Action listener) => Listeners.Remove(listener);
    public void RemoveAllListeners() => Listeners.Clear();

    public void Invoke()
    {
        if (Listeners.Count == 0) return;
        foreach (var l in Listeners.ToArray()) ((Action)l)();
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
        return copy;
    }
}

public class EngineEvent<T> : EngineEvent
{
    public void AddListener(Action<T> listener) => Listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => Listeners.Remove(listener);

    public void Invoke(T value)
    {
        if (Listeners.Count == 0) return;
        foreach (var l in Listeners.ToArray())
        {
            if (l is Action<T> a) a(value);
            else if (l is Action plain) plain();
        }
    }
}
