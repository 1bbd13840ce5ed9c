namespace CoinOrbit.Engine.Services;

/// <summary>Device-local key-value preferences. An absent text reads "", an absent int 0.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
