namespace CoinOrbit.Engine.Services;

/// <summary>Protected storage for secrets; never plain text on disk.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string value);
    bool Has(string key);
    void Delete(string key);
}
