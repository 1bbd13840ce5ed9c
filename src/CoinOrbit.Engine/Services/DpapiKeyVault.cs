using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Keys protected by Windows for the current user (DPAPI): the protected key sits in its own file
/// in the folder it opens, and only this Windows account on this machine can unprotect it, so a
/// copied folder opens nothing elsewhere. A key that will not unprotect (another account's, or
/// damaged) is no key: the store makes a new one and sets the old data aside.
/// </summary>
public sealed class DpapiKeyVault : IKeyVault
{
    public const string FileName = "credentials.dpapi";

    // Ties the protected key to this use, so another program's unprotect of the file fails.
    private static readonly byte[] Purpose = "CoinOrbit credential key v1"u8.ToArray();

    private readonly Func<byte[], byte[]> _protect;
    private readonly Func<byte[], byte[]> _unprotect;

    [SupportedOSPlatform("windows")]
    public DpapiKeyVault()
        : this(
            plain => ProtectedData.Protect(plain, Purpose, DataProtectionScope.CurrentUser),
            blob => ProtectedData.Unprotect(blob, Purpose, DataProtectionScope.CurrentUser))
    {
    }

    /// <param name="protect">seals a key for the current user.</param>
    /// <param name="unprotect">opens one; throws <see cref="CryptographicException"/> for one it cannot.</param>
    internal DpapiKeyVault(Func<byte[], byte[]> protect, Func<byte[], byte[]> unprotect)
    {
        _protect = protect;
        _unprotect = unprotect;
    }

    public string Name => "Windows data protection for this user";

    public static string FileFor(string id) => Path.Combine(id, FileName);

    public byte[]? Load(string id)
    {
        string path = FileFor(id);
        byte[] blob;
        try
        {
            if (!File.Exists(path)) return null;
            blob = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new KeyVaultException($"'{path}' could not be read: {ex.Message}", ex);
        }

        try
        {
            return _unprotect(blob);
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Save(string id, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] blob;
        try
        {
            blob = _protect(key);
        }
        catch (Exception ex) when (ex is CryptographicException or PlatformNotSupportedException)
        {
            throw new KeyVaultException($"the key could not be protected: {ex.Message}", ex);
        }

        try
        {
            AtomicFile.Write(FileFor(id), blob, DataPaths.PrivateFileMode);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new KeyVaultException($"'{FileFor(id)}' could not be written: {ex.Message}", ex);
        }
    }
}
