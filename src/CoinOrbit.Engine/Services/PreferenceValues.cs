namespace CoinOrbit.Engine.Services;

/// <summary>
/// The key table behind both preference stores. A key holds one kind at a time, an int or a
/// text; setting the other kind replaces it, and reading the wrong kind gives the default.
/// </summary>
internal sealed class PreferenceValues
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<string, object>> Entries => _values;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    /// <returns>whether the stored value changed.</returns>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var v) && v is int i && i == value) return false;
        _values[key] = value;
        return true;
    }

    /// <returns>whether the stored value changed.</returns>
    public bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var v) && v is string s && string.Equals(s, value, StringComparison.Ordinal)) return false;
        _values[key] = value;
        return true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <returns>whether a value was removed.</returns>
    public bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.Remove(key);
    }

    public void Clear() => _values.Clear();
}
