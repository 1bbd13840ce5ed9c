using System.Security.Cryptography;
using System.Text.Json;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Secrets encrypted at rest with AES-GCM under a random 256-bit key kept in its own file.
/// Both files are readable and writable by the user only, and are replaced atomically.
/// A damaged or undecryptable file is an error line and an empty store, never a crash.
/// No stored value or key name ever reaches the log.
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

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly byte[] _key;

    /// <param name="folder">the folder holding the key and the data file; created 0700 when missing.</param>
    public ProtectedCredentialStore(string folder, ILog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        _log = log;
        _time = time ?? TimeProvider.System;
        EnsureFolder();
        _key = LoadOrCreateKey();
        LoadValues();
    }

    public static ProtectedCredentialStore ForDataFolder(DataPaths paths, ILog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new ProtectedCredentialStore(paths.SecureFolder, log, time);
    }

    public string Folder { get; }

    public string KeyFilePath => Path.Combine(Folder, KeyFileName);

    public string DataFilePath => Path.Combine(Folder, DataFileName);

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

    private byte[] LoadOrCreateKey()
    {
        string path = KeyFilePath;
        if (File.Exists(path))
        {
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
        }

        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            AtomicFile.Write(path, fresh, FileMode0600);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected storage key '{path}' could not be written: {ex.Message}");
        }
        return fresh;
    }

    private void LoadValues()
    {
        AtomicFile.TryDelete(AtomicFile.TempPathFor(DataFilePath));
        AtomicFile.TryDelete(AtomicFile.TempPathFor(KeyFilePath));
        if (!File.Exists(DataFilePath)) return;

        byte[]? plain = null;
        try
        {
            plain = Decrypt(File.ReadAllBytes(DataFilePath));
            var values = plain is null ? null : ParseValues(plain);
            if (values is null)
            {
                SetAside("could not be decrypted");
                return;
            }
            foreach (var (k, v) in values) _values[k] = v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Protected credentials '{DataFilePath}' could not be read ({ex.Message}); starting with none.");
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
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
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

    private byte[]? Decrypt(byte[] file)
    {
        int header = Magic.Length + NonceSize + TagSize;
        if (file.Length < header || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var nonce = file.AsSpan(Magic.Length, NonceSize);
        var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = file.AsSpan(header);
        byte[] plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(_key, TagSize);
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
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(_values);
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
