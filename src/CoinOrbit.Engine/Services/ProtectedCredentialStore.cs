using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Secrets encrypted at rest with AES-GCM under a random 256-bit key. The key is kept by the
/// platform's protected storage when one is given and answers (the Secret Service); otherwise
/// in its own file beside the data, which is then only as safe as the folder. Files are
/// readable and writable by the user only, and are replaced atomically. A damaged or
/// undecryptable file is an error line and an empty store, never a crash. A key that could not
/// be kept is never used: the values then live for this run only. No stored value or key name
/// ever reaches the log.
/// </summary>
public sealed class ProtectedCredentialStore : ICredentialStore
{
    public const string FolderName = "secure";
    public const string KeyFileName = "credentials.key";
    public const string DataFileName = "credentials.bin";

    private const UnixFileMode FileMode0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode FolderMode0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    // Format marker and version; also bound into the tag so a header edit fails decryption.
    private static readonly byte[] Magic = "COC1"u8.ToArray();

    // Stores opened at once on one folder in this process take turns at finding or making the key
    // (another process on the folder is kept out by the data-folder lock).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> OpenTurns = new(StringComparer.Ordinal);

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private byte[]? _key;
    private bool _unsavedReported;

    /// <param name="folder">the folder holding the data file (and the key file); created 0700 when missing.</param>
    /// <param name="vault">the platform's protected storage for the key; the key file when null or when it does not answer.</param>
    public ProtectedCredentialStore(string folder, ILog log, TimeProvider? time = null, IKeyVault? vault = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        _log = log;
        _time = time ?? TimeProvider.System;
        lock (OpenTurns.GetOrAdd(Folder, _ => new object()))
        {
            EnsureFolder();
            AtomicFile.DeleteStaleTemps(DataFilePath, _time.GetUtcNow());
            AtomicFile.DeleteStaleTemps(KeyFilePath, _time.GetUtcNow());
            Open(vault);
        }
    }

    public static ProtectedCredentialStore ForDataFolder(DataPaths paths, ILog log, TimeProvider? time = null, IKeyVault? vault = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new ProtectedCredentialStore(paths.SecureFolder, log, time, vault);
    }

    public string Folder { get; }

    public string KeyFilePath => Path.Combine(Folder, KeyFileName);

    public string DataFilePath => Path.Combine(Folder, DataFileName);

    /// <summary>Where the key is kept: the vault's name, the key file, or null when nowhere (values last this run only).</summary>
    public string? KeyLocation { get; private set; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _values[key] = value;
        Save();
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) Save();
    }

    private void EnsureFolder()
    {
        if (Directory.Exists(Folder)) return;
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
            else Directory.CreateDirectory(Folder, FolderMode0700);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected storage folder '{Folder}' could not be created: {ex.Message}");
        }
    }

    /// <summary>
    /// Finds the key that opens the data file (the vault's, else the key file's), keeps it where
    /// it belongs, and reads the values with it.
    /// </summary>
    private void Open(IKeyVault? vault)
    {
        byte[]? vaultKey = null;
        if (vault != null)
        {
            try
            {
                vaultKey = vault.Load(Folder);
                if (vaultKey is { Length: not KeySize })
                {
                    _log.Error($"Protected storage: the key kept by {vault.Name} is damaged; a new key is made and earlier credentials are lost.");
                    vaultKey = null;
                }
            }
            catch (KeyVaultException ex)
            {
                _log.Info($"Protected storage: {vault.Name} is not available ({ex.Message}); the key is kept in '{KeyFilePath}', so the credentials are only as safe as the folder '{Folder}'.");
                vault = null;
            }
        }

        bool keyFileSeen = File.Exists(KeyFilePath);
        byte[]? fileKey = ReadKeyFile();
        byte[]? data = ReadDataFile();
        var candidates = new[] { vaultKey, fileKey }.Where(k => k != null).Cast<byte[]>().ToList();
        byte[]? key = null;
        if (data != null)
        {
            foreach (var candidate in candidates)
            {
                var values = Decode(data, candidate);
                if (values == null) continue;
                foreach (var (k, v) in values) _values[k] = v;
                key = candidate;
                break;
            }

            if (key == null) SetAside("could not be decrypted");
        }

        key ??= vaultKey ?? fileKey;
        if (vault != null)
        {
            if (KeepInVault(vault, key ?? RandomNumberGenerator.GetBytes(KeySize), vaultKey)) return;
            vault = null;
        }

        KeepInFile(key, fileKey, keyFileSeen);
    }

    private bool KeepInVault(IKeyVault vault, byte[] key, byte[]? held)
    {
        if (held == null || !CryptographicOperations.FixedTimeEquals(held, key))
        {
            try
            {
                vault.Save(Folder, key);
            }
            catch (KeyVaultException ex)
            {
                _log.Info($"Protected storage: {vault.Name} did not keep the key ({ex.Message}); the key is kept in '{KeyFilePath}', so the credentials are only as safe as the folder '{Folder}'.");
                return false;
            }
        }

        _key = key;
        KeyLocation = vault.Name;
        // The key no longer needs to sit beside the data.
        if (File.Exists(KeyFilePath)) AtomicFile.TryDelete(KeyFilePath);
        return true;
    }

    /// <param name="keyFileSeen">whether a key file was there when this store looked: one that appeared since was made by another start at the same moment.</param>
    private void KeepInFile(byte[]? key, byte[]? fileKey, bool keyFileSeen)
    {
        string path = KeyFilePath;
        if (key != null && fileKey != null && CryptographicOperations.FixedTimeEquals(key, fileKey))
        {
            _key = key;
            KeyLocation = path;
            return;
        }

        key ??= RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            if (keyFileSeen && File.Exists(path))
            {
                // Damaged, or the data was opened by the vault's key: this key replaces it.
                AtomicFile.Write(path, key, FileMode0600);
            }
            else if (!AtomicFile.TryCreate(path, key, FileMode0600))
            {
                // Another start made the key first: use that one, so neither locks the other out.
                byte[]? theirs = ReadKeyFile();
                if (theirs == null) throw new IOException("the key written at the same moment by another start cannot be read");
                key = theirs;
                if (ReadDataFile() is { } data && Decode(data, key) is { } values)
                {
                    _values.Clear();
                    foreach (var (k, v) in values) _values[k] = v;
                }
            }

            _key = key;
            KeyLocation = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Data encrypted under a key that is kept nowhere could never be read again.
            _log.Error($"Protected storage key '{path}' could not be written ({ex.Message}); credentials are kept for this run only.");
        }
    }

    private byte[]? ReadKeyFile()
    {
        string path = KeyFilePath;
        if (!File.Exists(path)) return null;
        try
        {
            byte[] key = File.ReadAllBytes(path);
            if (key.Length == KeySize) return key;
            CryptographicOperations.ZeroMemory(key);
            _log.Error($"Protected storage key '{path}' is damaged; a new key is made and earlier credentials are lost.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected storage key '{path}' could not be read ({ex.Message}); a new key is made and earlier credentials are lost.");
        }

        return null;
    }

    private byte[]? ReadDataFile()
    {
        if (!File.Exists(DataFilePath)) return null;
        try
        {
            return File.ReadAllBytes(DataFilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected credentials '{DataFilePath}' could not be read ({ex.Message}); starting with none.");
            return null;
        }
    }

    private Dictionary<string, string>? Decode(byte[] data, byte[] key)
    {
        byte[]? plain = Decrypt(data, key);
        try
        {
            return plain is null ? null : ParseValues(plain);
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    private static Dictionary<string, string>? ParseValues(byte[] plain)
    {
        try
        {
            return JsonSerializer.Deserialize(plain, CredentialJson.Default.DictionaryStringString);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Keeps the unreadable file (it is still ciphertext) for inspection instead of overwriting it.
    private void SetAside(string reason)
    {
        try
        {
            string aside = AtomicFile.MoveAside(DataFilePath, _time.GetUtcNow());
            _log.Error($"Protected credentials '{DataFilePath}' {reason}; moved it to '{aside}' and started with none.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected credentials '{DataFilePath}' {reason} and could not be moved aside ({ex.Message}); started with none.");
        }
    }

    private static byte[]? Decrypt(byte[] file, byte[] key)
    {
        int header = Magic.Length + NonceSize + TagSize;
        if (file.Length < header || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = file.AsSpan(header);
        byte[] plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, Magic);
            return plain;
        }
        catch (CryptographicException)
        {
            CryptographicOperations.ZeroMemory(plain);
            return null;
        }
    }

    private void Save()
    {
        if (_key == null)
        {
            if (!_unsavedReported) _log.Error("Protected storage has no key that could be kept; credentials are kept for this run only.");
            _unsavedReported = true;
            return;
        }

        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(_values, CredentialJson.Default.DictionaryStringString);
        byte[] file = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        try
        {
            Magic.CopyTo(file, 0);
            var nonce = file.AsSpan(Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(_key, TagSize))
            {
                aes.Encrypt(nonce, plain, file.AsSpan(Magic.Length + NonceSize + TagSize),
                    file.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
            }
            AtomicFile.Write(DataFilePath, file, FileMode0600);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected credentials could not be saved to '{DataFilePath}': {ex.Message}");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}

/// <summary>The JSON of the stored values, written at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : JsonSerializerContext;
