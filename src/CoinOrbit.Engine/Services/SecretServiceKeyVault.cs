/*
 * Stores and fetches one key per folder id through synchronous Load and Save calls. Both go
 * through Run, which opens a connection for that call alone, limits the wait and turns the
 * failures it lists into KeyVaultException, the signal on which ProtectedCredentialStore falls
 * back to its key file. The key bytes cross the bus under a SecretSession opened on the same
 * connection: its path goes into the request, and its Encrypt or Decrypt wraps or unwraps the
 * value. Only the address and the timeout outlive a call, so a session must be disposed before its
 * connection is.
 */
using System.Numerics;
using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Keys kept by the desktop's Secret Service (GNOME Keyring, KWallet, KeePassXC …) over the
/// session bus, one item per data folder in the default collection. Secrets travel encrypted
/// (the service's Diffie-Hellman session), or in a plain session where a service offers no other.
/// A locked collection is not unlocked here: that needs a prompt, and the game falls back instead.
/// </summary>
public sealed class SecretServiceKeyVault : IKeyVault
{
    public const string Application = "coinorbit";

    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string SessionInterface = "org.freedesktop.Secret.Session";
    private const string DhAlgorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";
    /// <summary>
    /// The root path is how the service says "none": no prompt is needed, or no collection has the
    /// alias.
    /// </summary>
    private const string NoPrompt = "/";

    // RFC 2409, second Oakley group (1024-bit MODP), generator 2: the group the algorithm names.
    private static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD" +
        "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED" +
        "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// 1024 bits / 8. Sizes the private exponent and the padded public and shared values, so it
    /// must change together with Prime.
    /// </summary>
    private const int PrimeBytes = 128;

    private readonly string? _address;
    private readonly TimeSpan _timeout;

    /// <param name="address">the session bus; the environment's when null.</param>
    public SecretServiceKeyVault(string? address = null, TimeSpan? timeout = null)
    {
        // A missing bus address is accepted here and reported by Run on first use, so construction
        // does not fail for it.
        _address = address ?? DBusAddress.Session;
        _timeout = timeout ?? TimeSpan.FromSeconds(3);
    }

    /// <summary>
    /// Used mid-sentence in the store's log lines and as its KeyLocation.
    /// </summary>
    public string Name => "the Secret Service";

    /// <summary>
    /// Null means no key is stored for the id, and the store then saves one here; a locked or
    /// unreachable service throws instead, and the store turns to its file. The key's length is
    /// left for the caller to check.
    /// </summary>
    public byte[]? Load(string id) => Run(c => LoadAsync(c, id));

    public void Save(string id, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run(async c =>
        {
            await SaveAsync(c, id, key).ConfigureAwait(false);
            return true;
        });
    }

    /// <summary>
    /// Blocks the caller until the operation ends or the timeout passes; the one limit covers
    /// connecting and all the bus calls together.
    /// </summary>
    private T Run<T>(Func<DBusConnection, Task<T>> operation)
    {
        if (string.IsNullOrEmpty(_address)) throw new KeyVaultException("there is no session bus");
        try
        {
            // Task.Run keeps the awaits off the caller's synchronization context, which this
            // blocking wait could otherwise deadlock. WaitAsync ends the wait, not the work, so a
            // Save that timed out may still reach the service. GetResult rethrows the original
            // exception rather than an AggregateException, which the catch clauses rely on.
            return Task.Run(async () =>
            {
                using var connection = new DBusConnection(_address);
                await connection.ConnectAsync().ConfigureAwait(false);
                return await operation(connection).ConfigureAwait(false);
            }).WaitAsync(_timeout).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            throw new KeyVaultException($"the Secret Service did not answer within {_timeout.TotalSeconds:0.#} s");
        }
        catch (DBusErrorReplyException e)
        {
            throw new KeyVaultException($"the Secret Service refused: {e.ErrorName}", e);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or CryptographicException or InvalidOperationException or ArgumentException or FormatException)
        {
            // Malformed answers end here too: in Decrypt, bad padding raises
            // CryptographicException and an IV of the wrong length ArgumentException. A type
            // missing from the filter would pass through the store's constructor, which catches
            // only KeyVaultException around its vault calls.
            throw new KeyVaultException(e.Message, e);
        }
    }

    /// <summary>
    /// The item's identity: Load searches by these pairs and Save replaces the item that carries
    /// them. Changing a name or value makes keys saved earlier impossible to find.
    /// </summary>
    private static Dictionary<string, string> Attributes(string id) => new(StringComparer.Ordinal)
    {
        ["application"] = Application,
        ["purpose"] = "credentials key",
        ["folder"] = id,
    };

    private static async Task<byte[]?> LoadAsync(DBusConnection c, string id)
    {
        var (unlocked, locked) = await SearchItemsAsync(c, Attributes(id)).ConfigureAwait(false);
        if (unlocked.Length == 0)
        {
            if (locked.Length == 0) return null;
            // Some services can open an item without asking the user. A returned prompt is never
            // run, so the result counts only if something opened and no prompt is pending.
            var (nowOpen, prompt) = await UnlockAsync(c, locked).ConfigureAwait(false);
            // Returning null here would make a locked key look like a missing one, and the store
            // would go on to save a key over it.
            if (nowOpen.Length == 0 || prompt != NoPrompt) throw new KeyVaultException("the key is in a locked keyring");
            unlocked = nowOpen;
        }

        await using var session = await SecretSession.OpenAsync(c).ConfigureAwait(false);
        // Several items may match; only the first is asked for.
        var secrets = await GetSecretsAsync(c, unlocked[..1], session.Path).ConfigureAwait(false);
        if (secrets.Count == 0) return null;
        return session.Decrypt(secrets[0].Parameters, secrets[0].Value);
    }

    private static async Task SaveAsync(DBusConnection c, string id, byte[] key)
    {
        string collection = await ReadAliasAsync(c, "default").ConfigureAwait(false);
        if (collection == NoPrompt) throw new KeyVaultException("the Secret Service has no default keyring");
        await using var session = await SecretSession.OpenAsync(c).ConfigureAwait(false);
        var (parameters, value) = session.Encrypt(key);
        string prompt = await c.CallMethodAsync(CreateItemMessage(c, collection, session.Path, id, parameters, value), static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The new item's path is not needed, but reading it moves the reader on to the prompt
            // path.
            r.ReadObjectPathAsString();
            return r.ReadObjectPathAsString();
        }, null).ConfigureAwait(false);
        // A pending prompt means the item has not been created, so this is a failure and the store
        // writes its key file instead.
        if (prompt != NoPrompt) throw new KeyVaultException("the default keyring is locked");
    }

    private static MessageBuffer CreateItemMessage(DBusConnection c, string collection, string session, string id, byte[] parameters, byte[] value)
    {
        var writer = c.GetMessageWriter();
        // A using variable cannot be passed by reference, as WriteStringDictionary requires, hence
        // try and finally.
        try
        {
            // The writes below must follow this signature exactly: the property dictionary, the
            // secret as (session path, parameters, value, content type), then the replace flag.
            writer.WriteMethodCallHeader(Service, collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", MessageFlags.None);
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString($"CoinOrbit credentials key ({id})");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            // A variant is its signature followed by its value; the signature is written by hand
            // because the value is a dictionary built entry by entry.
            writer.WriteSignature("a{ss}");
            WriteStringDictionary(ref writer, Attributes(id));
            writer.WriteDictionaryEnd(properties);
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(parameters);
            writer.WriteArray(value);
            writer.WriteString("application/octet-stream");
            writer.WriteBool(true); // replace the folder's old key
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    // The writer is a ref struct that keeps its place: it must be passed by reference.
    private static void WriteStringDictionary(ref MessageWriter writer, Dictionary<string, string> values)
    {
        var start = writer.WriteDictionaryStart();
        foreach (var (k, v) in values)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(k);
            writer.WriteString(v);
        }
        writer.WriteDictionaryEnd(start);
    }

    private static Task<(string[] Unlocked, string[] Locked)> SearchItemsAsync(DBusConnection c, Dictionary<string, string> attributes)
    {
        var writer = c.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
            WriteStringDictionary(ref writer, attributes);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }

        return c.CallMethodAsync(message, static (m, _) =>
        {
            var r = m.GetBodyReader();
            // Tuple elements are evaluated left to right, matching the reply: unlocked paths
            // first, then locked ones.
            return (Paths(r.ReadArrayOfObjectPath()), Paths(r.ReadArrayOfObjectPath()));
        }, null);
    }

    private static Task<(string[] Unlocked, string Prompt)> UnlockAsync(DBusConnection c, string[] objects)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "Unlock", "ao", MessageFlags.None);
        writer.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray());
        return c.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            return (Paths(r.ReadArrayOfObjectPath()), r.ReadObjectPathAsString());
        }, null);
    }

    private static Task<string> ReadAliasAsync(DBusConnection c, string alias)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "ReadAlias", "s", MessageFlags.None);
        writer.WriteString(alias);
        return c.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), null);
    }

    /// <summary>
    /// Returns the secrets without their item paths, so a caller asking for several items could not
    /// tell which is whose.
    /// </summary>
    private static Task<List<(byte[] Parameters, byte[] Value)>> GetSecretsAsync(DBusConnection c, string[] items, string session)
    {
        using var writer = c.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "GetSecrets", "aoo", MessageFlags.None);
        writer.WriteArray(items.Select(o => new ObjectPath(o)).ToArray());
        writer.WriteObjectPath(session);
        return c.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
        {
            var r = m.GetBodyReader();
            var list = new List<(byte[], byte[])>();
            var end = r.ReadDictionaryStart();
            while (r.HasNext(end))
            {
                // Dictionary entries are aligned like structs, so this call starts the entry and
                // the next one starts the secret inside it.
                r.AlignStruct();
                r.ReadObjectPathAsString();
                r.AlignStruct();
                r.ReadObjectPathAsString();
                var parameters = r.ReadArrayOfByte();
                var value = r.ReadArrayOfByte();
                r.ReadString();
                list.Add((parameters, value));
            }
            return list;
        }, null);
    }

    private static string[] Paths(ObjectPath[] paths) => paths.Select(p => p.ToString()).ToArray();

    /// <summary>An open session of the service: how secrets are wrapped on the bus.</summary>
    private sealed class SecretSession : IAsyncDisposable
    {
        /// <summary>
        /// Borrowed: Run disposes it, after the session.
        /// </summary>
        private readonly DBusConnection _connection;
        /// <summary>
        /// Null in a plain session, where Encrypt and Decrypt pass the bytes through.
        /// </summary>
        private readonly byte[]? _aesKey;

        private SecretSession(DBusConnection connection, string path, byte[]? aesKey)
        {
            _connection = connection;
            Path = path;
            _aesKey = aesKey;
        }

        public string Path { get; }

        /// <summary>
        /// Tries the Diffie-Hellman session first and opens a plain one only on a NotSupported
        /// reply; other error replies fail the whole operation.
        /// </summary>
        public static async Task<SecretSession> OpenAsync(DBusConnection c)
        {
            byte[] privateBytes = RandomNumberGenerator.GetBytes(PrimeBytes);
            // Read as unsigned, since a set top bit would otherwise give a negative exponent,
            // which ModPow rejects.
            var x = new BigInteger(privateBytes, isUnsigned: true, isBigEndian: true);
            CryptographicOperations.ZeroMemory(privateBytes);
            byte[] ours = Pad(BigInteger.ModPow(2, x, Prime));
            try
            {
                var (output, path) = await OpenAsync(c, DhAlgorithm, VariantValue.Array(ours)).ConfigureAwait(false);
                var theirs = new BigInteger(output, isUnsigned: true, isBigEndian: true);
                // With 0, 1 or Prime - 1 the shared value would be predictable whatever x is. An
                // empty output reads as 0 and is refused here as well.
                if (theirs <= 1 || theirs >= Prime - 1) throw new KeyVaultException("the Secret Service sent a bad session key");
                // Both sides reach the same number. With prime 23, x = 3 sends 8; a peer with
                // exponent 4 sends 16; 16^3 and 8^4 both leave 2.
                byte[] shared = Pad(BigInteger.ModPow(theirs, x, Prime));
                // 16 bytes make the AES-128 key the algorithm name calls for.
                byte[] aesKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, salt: [], info: []);
                CryptographicOperations.ZeroMemory(shared);
                return new SecretSession(c, path, aesKey);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.NotSupported")
            {
                // A service without the encrypted session; the bus is the user's own.
                var (_, path) = await OpenAsync(c, "plain", VariantValue.String("")).ConfigureAwait(false);
                return new SecretSession(c, path, null);
            }
        }

        private static Task<(byte[] Output, string Path)> OpenAsync(DBusConnection c, string algorithm, VariantValue input)
        {
            using var writer = c.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
            writer.WriteString(algorithm);
            writer.WriteVariant(input);
            return c.CallMethodAsync(writer.CreateMessage(), static (m, _) =>
            {
                var r = m.GetBodyReader();
                var output = r.ReadVariantValue();
                // A plain session answers with a string, which becomes an empty array that its
                // caller ignores.
                byte[] bytes = output.Type == VariantValueType.Array ? output.GetArray<byte>() : [];
                return (bytes, r.ReadObjectPathAsString());
            }, null);
        }

        public (byte[] Parameters, byte[] Value) Encrypt(byte[] secret)
        {
            if (_aesKey is null) return ([], secret.ToArray());
            using var aes = Aes.Create();
            aes.Key = _aesKey;
            byte[] iv = RandomNumberGenerator.GetBytes(16);
            // PKCS7 always adds padding, so a 32-byte key becomes 48 bytes. The IV travels as the
            // secret's parameters.
            return (iv, aes.EncryptCbc(secret, iv, PaddingMode.PKCS7));
        }

        public byte[] Decrypt(byte[] parameters, byte[] value)
        {
            if (_aesKey is null) return value;
            using var aes = Aes.Create();
            aes.Key = _aesKey;
            return aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
        }

        public async ValueTask DisposeAsync()
        {
            // Cleared before the bus call, so a failing Close cannot skip it. The session must not
            // encrypt or decrypt afterwards.
            if (_aesKey is not null) CryptographicOperations.ZeroMemory(_aesKey);
            try
            {
                await _connection.CallMethodAsync(CloseMessage()).ConfigureAwait(false);
            }
            catch (DBusExceptionBase)
            {
                // The session ends with the connection anyway.
            }
        }

        private MessageBuffer CloseMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, Path, SessionInterface, "Close", null, MessageFlags.None);
            return writer.CreateMessage();
        }

        /// <summary>
        /// ToByteArray drops leading zero bytes, so a 127-byte value is copied to offset 1 behind
        /// one zero. Values must be below 2^1024, which reduction modulo Prime ensures; a longer
        /// one would make the offset negative.
        /// </summary>
        private static byte[] Pad(BigInteger value)
        {
            byte[] raw = value.ToByteArray(isUnsigned: true, isBigEndian: true);
            if (raw.Length == PrimeBytes) return raw;
            byte[] padded = new byte[PrimeBytes];
            raw.CopyTo(padded, PrimeBytes - raw.Length);
            return padded;
        }
    }
}
