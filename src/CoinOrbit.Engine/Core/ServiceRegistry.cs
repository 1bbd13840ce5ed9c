namespace CoinOrbit.Engine.Core;

/// <summary>
/// The services a world carries for the code it runs, one per type: the game's hosted services
/// live here instead of in statics, so two worlds (two tests) never see each other's.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Sets (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>Removes the service of type <typeparamref name="T"/>, if any.</summary>
    public void Remove<T>() where T : class => _services.Remove(typeof(T));

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
