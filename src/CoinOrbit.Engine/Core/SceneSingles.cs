using CoinOrbit.Engine.Services;

namespace CoinOrbit.Engine.Core;

/// <summary>
/// The components a world holds one of (a scene's hub, the data owner, the sound player), by type
/// or by an interface one of them offers. Components find each other here instead of through
/// statics, so two worlds never meet; a component that needs one it cannot find is reported
/// through the world's faults, by name. A destroyed component is no longer found.
/// </summary>
public sealed class SceneSingles
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly FaultReporter _faults;

    internal SceneSingles(FaultReporter faults) => _faults = faults;

    /// <summary>Makes <paramref name="component"/> the world's one <typeparamref name="T"/> unless a live one is there already; true when it is the one.</summary>
    public bool Claim<T>(T component) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Find<T>() is { } held) return ReferenceEquals(held, component);
        _byType[typeof(T)] = component;
        return true;
    }

    /// <summary>Makes <paramref name="component"/> the world's one <typeparamref name="T"/>, in place of any earlier one.</summary>
    public void Replace<T>(T component) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        _byType[typeof(T)] = component;
    }

    /// <summary>Forgets <paramref name="component"/> if it is the world's <typeparamref name="T"/>.</summary>
    public void Release<T>(T component) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, component)) _byType.Remove(typeof(T));
    }

    /// <summary>The live <typeparamref name="T"/>, or null where the world has none (not a fault: for what may come and go).</summary>
    public T? Find<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var held)) return null;
        if (held is not Component { IsDestroyed: true }) return (T)held;
        _byType.Remove(typeof(T));
        return null;
    }

    /// <summary>The live <typeparamref name="T"/> that <paramref name="requester"/> needs; a missing one is reported as a fault naming both, and null returned.</summary>
    public T? Resolve<T>(Component requester) where T : class
    {
        if (Find<T>() is { } found) return found;
        _faults.Report(requester.GetType().Name, new MissingComponentException(typeof(T).Name, requester.GetType().Name));
        return null;
    }
}

/// <summary>A component needed another that its world does not hold.</summary>
public sealed class MissingComponentException : Exception
{
    public MissingComponentException()
    {
    }

    public MissingComponentException(string message) : base(message)
    {
    }

    public MissingComponentException(string message, Exception inner) : base(message, inner)
    {
    }

    public MissingComponentException(string missing, string requester)
        : base($"{requester} needs a {missing}, and its world has none")
    {
        Missing = missing;
    }

    /// <summary>The type name of the component that was not found.</summary>
    public string? Missing { get; }
}
