/*
 * Keeps each secret in a dictionary owned by the instance, so nothing outlives the object and two
 * stores share no entries.
 */
namespace CoinOrbit.Engine.Services;

/// <summary>Credentials kept in memory only, for tests and runs without a data folder.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    /// <summary>
    /// Ordinal keys: "Token" and "token" are two separate entries.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Null can only mean an absent key, since Set refuses null values.
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        // The indexer replaces an earlier value, where Add would throw.
        _values[key] = value;
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Removing an absent key does nothing, so a repeated Delete succeeds.
        _values.Remove(key);
    }
}
