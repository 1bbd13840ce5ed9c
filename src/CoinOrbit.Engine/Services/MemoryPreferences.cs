namespace CoinOrbit.Engine.Services;

/// <summary>Preferences that live only as long as the object; same rules as the file store.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly PreferenceValues _values = new();

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _values.SetInt(key, value);

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetString(string key, string value) => _values.SetString(key, value);

    public bool HasKey(string key) => _values.HasKey(key);

    public void DeleteKey(string key) => _values.DeleteKey(key);
}
