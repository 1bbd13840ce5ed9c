namespace CoinOrbit.Engine.Services;

/// <summary>
/// The platform's protected storage, where the key of the protected credential store is kept
/// apart from the data it opens (on a Linux desktop, the Secret Service).
/// </summary>
public interface IKeyVault
{
    /// <summary>What the log calls it.</summary>
    string Name { get; }

    /// <summary>The key kept under <paramref name="id"/>, or null when none is.</summary>
    /// <exception cref="KeyVaultException">the storage did not answer or refused.</exception>
    byte[]? Load(string id);

    /// <summary>Keeps <paramref name="key"/> under <paramref name="id"/>, replacing any key there.</summary>
    /// <exception cref="KeyVaultException">the storage did not answer or refused.</exception>
    void Save(string id, byte[] key);
}

/// <summary>The protected storage could not be used; the store falls back to its key file.</summary>
public sealed class KeyVaultException : Exception
{
    public KeyVaultException()
    {
    }

    public KeyVaultException(string message)
        : base(message)
    {
    }

    public KeyVaultException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
