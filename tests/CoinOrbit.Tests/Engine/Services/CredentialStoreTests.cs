/*
 * Tests a credential store that keeps its values encrypted in one file and the key in a second
 * file or in a vault. Open builds a new store over the same folder, which stands in for restarting
 * the game, so what it returns must have come from disk. Several tests damage or remove a file
 * between two such opens and then check the values, the log and what is left in the folder.
 * FakeVault and UserVault replace the system's key storage, which lets failures and different
 * users be played out on any machine.
 */
using System.Runtime.Versioning;
using System.Text;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// The letters outside ASCII make the round trip depend on the text encoding as well.
    /// </summary>
    private const string Secret = "hunter2-Pässwörd-9f3a";
    private const string OtherSecret = "second-secret-77c1";
    private readonly TempFolder _root = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Lies below the temporary root and does not exist at first, so the store has to create it.
    /// </summary>
    private string Folder => _root.Combine("secure");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// The fixed clock makes the time stamp in the name of a set-aside file predictable.
    /// </summary>
    private ProtectedCredentialStore Open() =>
        new(Folder, _log, new FixedClock(new DateTimeOffset(2026, 12, 23, 6, 19, 0, TimeSpan.Zero)));

    [Fact]
    public void Values_round_trip_across_instances_and_deletes_persist()
    {
        var first = Open();
        Assert.Null(first.Get("Password"));
        Assert.False(first.Has("Password"));
        first.Set("Password", Secret);
        first.Set("Token", OtherSecret);
        // An empty value is still a value: Has must say true and Get return an empty string, where
        // a missing key gives false and null.
        first.Set("Empty", "");

        var second = Open();
        Assert.Equal(Secret, second.Get("Password"));
        Assert.Equal(OtherSecret, second.Get("Token"));
        Assert.True(second.Has("Empty"));
        Assert.Equal("", second.Get("Empty"));
        second.Delete("Token");

        var third = Open();
        Assert.False(third.Has("Token"));
        Assert.Equal(Secret, third.Get("Password"));
        // The log is shared by the three stores, so ordinary use, including the first start on a
        // missing folder, must write nothing to it.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void No_value_or_key_name_is_readable_in_any_file_under_the_data_folder()
    {
        var store = Open();
        store.Set("Password", Secret);
        store.Set("Token", OtherSecret);
        Assert.True(File.Exists(store.DataFilePath));

        string[] files = Directory.GetFiles(_root.Path, "*", SearchOption.AllDirectories);
        // Without a file the loop below would pass having checked nothing.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
            // The names of the entries are searched for as well as their values, in both encodings
            // a .NET program is likely to write.
            foreach (string plain in new[] { Secret, OtherSecret, "Password", "Token" })
            {
                Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(plain)), $"{plain} in {file} (UTF-8)");
                Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(plain)), $"{plain} in {file} (UTF-16)");
            }
        }
    }

    [Fact]
    public void The_same_content_saved_twice_is_encrypted_differently()
    {
        var store = Open();
        store.Set("Password", Secret);
        byte[] once = File.ReadAllBytes(store.DataFilePath);
        // Another value in between makes the third Set a real change, so the file is written again
        // with the content it had the first time.
        store.Set("Password", OtherSecret);
        store.Set("Password", Secret);
        byte[] again = File.ReadAllBytes(store.DataFilePath);

        // Equal content gives equal length, so the difference below lies in the bytes and not in
        // the amount of data.
        Assert.Equal(once.Length, again.Length);
        Assert.NotEqual(once, again); // a fresh nonce for every write
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void Files_are_private_to_the_user_and_the_created_folder_too()
    {
        var store = Open();
        store.Set("Password", Secret);
        store.Set("Password", OtherSecret); // a rewrite keeps the mode

        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(rw, File.GetUnixFileMode(store.KeyFilePath));
        Assert.Equal(rw, File.GetUnixFileMode(store.DataFilePath));
        // A folder also needs the execute bit, or its owner could not open the files inside.
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        // Exactly two files may remain, so a temporary file left over from a write would fail
        // here.
        Assert.Equal(["credentials.bin", "credentials.key"],
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// These names double as the case labels in the test. One without a matching case would damage
    /// nothing, and the test would fail because the password is still there.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "flip a ciphertext byte",
        "flip a tag byte",
        "flip a nonce byte",
        "flip the format marker",
        "truncate the data file",
        "empty the data file",
        "replace the key",
        "truncate the key",
        "delete the key",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_starts_empty_with_an_error_line_and_works_again(string damage)
    {
        var store = Open();
        store.Set("Password", Secret);
        string data = store.DataFilePath, key = store.KeyFilePath;
        byte[] bytes = File.ReadAllBytes(data);
        // The offsets follow the file's layout: four marker bytes, a nonce of twelve from index 4,
        // the tag from index 16, and ciphertext up to the end. Cutting to ten bytes ends inside
        // the nonce. The key is damaged in three ways: right length but wrong bytes, too short,
        // and missing.
        switch (damage)
        {
            case "flip a ciphertext byte": bytes[^1] ^= 0x01; File.WriteAllBytes(data, bytes); break;
            case "flip a tag byte": bytes[4 + 12] ^= 0x80; File.WriteAllBytes(data, bytes); break;
            case "flip a nonce byte": bytes[4] ^= 0x01; File.WriteAllBytes(data, bytes); break;
            case "flip the format marker": bytes[0] ^= 0x01; File.WriteAllBytes(data, bytes); break;
            case "truncate the data file": File.WriteAllBytes(data, bytes[..10]); break;
            case "empty the data file": File.WriteAllBytes(data, []); break;
            case "replace the key": File.WriteAllBytes(key, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)); break;
            case "truncate the key": File.WriteAllBytes(key, File.ReadAllBytes(key)[..16]); break;
            case "delete the key": File.Delete(key); break;
        }

        var reopened = Open();

        Assert.False(reopened.Has("Password"));
        Assert.Null(reopened.Get("Password"));
        Assert.NotEmpty(_log.Errors);
        // The error must be reported without the value that was lost.
        Assert.False(_log.ContainsAnywhere(Secret));

        reopened.Set("Password", OtherSecret);
        // A further store reads the new value, which shows that key and data match again on disk
        // and not just in memory.
        Assert.Equal(OtherSecret, Open().Get("Password"));
    }

    [Fact]
    public void An_undecryptable_file_is_kept_aside_not_overwritten()
    {
        var store = Open();
        store.Set("Password", Secret);
        byte[] bytes = File.ReadAllBytes(store.DataFilePath);
        // One changed bit in the last byte is enough for decryption to be refused.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(store.DataFilePath, bytes);

        var reopened = Open();
        reopened.Set("Password", OtherSecret);

        // The stamp is the fixed clock's time in UTC down to milliseconds, added to the data
        // file's name.
        string aside = Path.Combine(Folder, "credentials.bin.corrupt-20261223T061900000Z");
        // The damaged bytes are kept exactly as they were, although a new value has since been
        // saved under the usual name.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(_log.Errors, e => e.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public void The_memory_store_follows_the_same_rules()
    {
        ICredentialStore store = new MemoryCredentialStore();
        Assert.Null(store.Get("Password"));
        store.Set("Password", Secret);
        Assert.True(store.Has("Password"));
        Assert.Equal(Secret, store.Get("Password"));
        store.Delete("Password");
        Assert.False(store.Has("Password"));
        // Deleting a key that is already gone must not throw.
        store.Delete("Password");
    }

    [Fact]
    public void Two_stores_started_at_once_on_an_empty_folder_agree_on_one_key()
    {
        // Two game starts at the same moment: each must end up with the key the other uses.
        for (int attempt = 0; attempt < 40; attempt++)
        {
            // A new folder for each attempt, so both stores find neither key nor data.
            string folder = _root.Combine("race" + attempt, "secure");
            using var start = new Barrier(2);
            var stores = new ProtectedCredentialStore?[2];
            var workers = Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                // The barrier holds both threads until the second arrives, which brings the two
                // constructors as close together as possible. How they interleave is still chance,
                // hence the many attempts.
                start.SignalAndWait();
                stores[i] = new ProtectedCredentialStore(folder, _log);
                // Each thread writes its own array slot and its own value, so the result tells
                // which store saved last.
                stores[i]!.Set("Password", Secret + i);
            })).ToArray();
            foreach (var w in workers) w.Start();
            foreach (var w in workers) w.Join();

            var reopened = new ProtectedCredentialStore(folder, _log);
            // Either value will do, since the later save wins. Null would mean the surviving data
            // was encrypted under a key other than the one on disk.
            Assert.True(reopened.Get("Password") is (Secret + "0") or (Secret + "1"), $"attempt {attempt}: the credentials were lost");
            Assert.Empty(_log.Errors);
            Assert.Equal(["credentials.bin", "credentials.key"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void A_key_that_could_not_be_written_is_never_used_and_the_old_data_is_kept()
    {
        var store = Open();
        store.Set("Password", Secret);
        byte[] before = File.ReadAllBytes(store.DataFilePath);
        // The key cannot be read or replaced: a folder stands where the file was.
        File.Delete(store.KeyFilePath);
        // A folder of that name blocks both reading the old key and writing a new one.
        Directory.CreateDirectory(store.KeyFilePath);

        var reopened = Open();
        reopened.Set("Password", OtherSecret);

        Assert.Equal(OtherSecret, reopened.Get("Password")); // kept for this run
        Assert.Contains(_log.Errors, e => e.Contains("for this run only", StringComparison.Ordinal));
        // Null says that the key in use is stored nowhere.
        Assert.Null(reopened.KeyLocation);
        // Nothing was encrypted under a key that is kept nowhere.
        string[] data = Directory.GetFiles(Folder, "credentials.bin*");
        // The pattern matches the data file and any set-aside copy, so the old bytes may be under
        // either name, but exactly one file must hold them.
        Assert.Single(data, f => File.ReadAllBytes(f).AsSpan().SequenceEqual(before));
    }

    [Fact]
    public void With_a_vault_the_key_is_kept_there_and_no_key_file_is_left_beside_the_data()
    {
        var vault = new FakeVault();
        var first = new ProtectedCredentialStore(Folder, _log, vault: vault);
        first.Set("Password", Secret);

        Assert.False(File.Exists(first.KeyFilePath));
        Assert.Equal("the fake vault", first.KeyLocation);
        // The vault files the key under the data folder's path, so stores in different folders do
        // not share one.
        Assert.True(vault.Keys.ContainsKey(Folder));
        // A new store with the same vault must find the key there, as there is no key file to fall
        // back on.
        Assert.Equal(Secret, new ProtectedCredentialStore(Folder, _log, vault: vault).Get("Password"));
        // The data folder alone, copied elsewhere, opens nothing.
        Assert.Null(new ProtectedCredentialStore(Folder, _log).Get("Password"));
    }

    [Fact]
    public void A_key_file_from_before_moves_into_the_vault_with_the_credentials_intact()
    {
        var old = Open();
        old.Set("Password", Secret);
        byte[] fileKey = File.ReadAllBytes(old.KeyFilePath);

        var vault = new FakeVault();
        var moved = new ProtectedCredentialStore(Folder, _log, vault: vault);

        Assert.Equal(Secret, moved.Get("Password"));
        // The key is carried over unchanged; a new one could not open the data already written.
        Assert.Equal(fileKey, vault.Keys[Folder]);
        // The file goes once the vault has the key, or a copy of the folder would still open.
        Assert.False(File.Exists(moved.KeyFilePath));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("save")]
    public void A_vault_that_does_not_answer_falls_back_to_the_key_file_with_one_line(string failing)
    {
        // The two failures strike at different points. With FailLoad the first lookup throws; with
        // FailSave the lookup answers null and storing the new key throws.
        var vault = new FakeVault { FailLoad = failing == "load", FailSave = failing == "save" };
        var store = new ProtectedCredentialStore(Folder, _log, vault: vault);
        store.Set("Password", Secret);

        Assert.True(File.Exists(store.KeyFilePath));
        Assert.Equal(store.KeyFilePath, store.KeyLocation);
        var lines = _log.Entries.Where(e => e.Text.Contains("only as safe as the folder", StringComparison.Ordinal)).ToList();
        // One notice for the store, and below the error level, since the credentials still work.
        Assert.Single(lines);
        Assert.Empty(_log.Errors);
        // Opens without a vault, which proves that the key file on disk is the one the data was
        // encrypted with.
        Assert.Equal(Secret, new ProtectedCredentialStore(Folder, _log).Get("Password"));
    }

    [Fact]
    public void With_windows_data_protection_a_copied_folder_opens_nothing_for_another_user()
    {
        var ana = UserVault("ana");
        var store = new ProtectedCredentialStore(Folder, _log, vault: ana);
        store.Set("Password", Secret);
        // The unsealed key, fetched so that the sealed file can be searched for it.
        byte[] key = ana.Load(Folder)!;

        string sealedKey = DpapiKeyVault.FileFor(Folder);
        Assert.False(File.Exists(store.KeyFilePath));
        Assert.False(Contains(File.ReadAllBytes(sealedKey), key));
        // A separate vault object for the same user opens the key, so access hangs on the user and
        // not on the instance.
        Assert.Equal(Secret, new ProtectedCredentialStore(Folder, _log, vault: UserVault("ana")).Get("Password"));

        string copy = _root.Combine("copied");
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.GetFiles(Folder)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        // The other user has the whole folder, but the vault will not unseal a key under a
        // different tag.
        var bob = new ProtectedCredentialStore(copy, _log, vault: UserVault("bob"));

        Assert.Null(bob.Get("Password"));
        // The failed opening has to be reported and not passed off as an empty store.
        Assert.Contains(_log.Errors, e => e.Contains("could not be decrypted", StringComparison.Ordinal));
        Assert.False(File.Exists(bob.KeyFilePath)); // the new key is sealed for that user too, never left in the clear
        Assert.NotNull(UserVault("bob").Load(copy));
    }

    // Windows' per-user sealing, in miniature: a blob opens only for the user who sealed it.
    private static DpapiKeyVault UserVault(string user)
    {
        // Padding to eight makes the tags of both users equally long, so they differ by content
        // alone. Sealing puts the tag in front and flips bits with XOR; the same XOR undoes it, as
        // 0x10 becomes 0x4A and then 0x10 again. A blob with another tag throws the exception type
        // .NET uses for cryptographic failures.
        byte[] tag = Encoding.UTF8.GetBytes(user.PadRight(8));
        return new DpapiKeyVault(
            plain => [.. tag, .. plain.Select(b => (byte)(b ^ 0x5A))],
            blob => blob.AsSpan(0, tag.Length).SequenceEqual(tag)
                ? blob.Skip(tag.Length).Select(b => (byte)(b ^ 0x5A)).ToArray()
                : throw new System.Security.Cryptography.CryptographicException("Key not valid for use in specified state."));
    }

    /// <summary>
    /// Keeps keys in memory under their id and can be told to fail on loading or on saving, as a
    /// vault that is locked or not running would.
    /// </summary>
    private sealed class FakeVault : IKeyVault
    {
        public Dictionary<string, byte[]> Keys { get; } = new(StringComparer.Ordinal);

        public bool FailLoad { get; init; }

        public bool FailSave { get; init; }

        public string Name => "the fake vault";

        /// <summary>
        /// An unknown id gives null, meaning no key yet, while a failure throws; the store treats
        /// the two differently. The key is returned as a copy, so a caller that changes or clears
        /// its array does not alter the stored one.
        /// </summary>
        public byte[]? Load(string id) =>
            FailLoad ? throw new KeyVaultException("no bus") : Keys.TryGetValue(id, out var k) ? k.ToArray() : null;

        public void Save(string id, byte[] key)
        {
            if (FailSave) throw new KeyVaultException("locked");
            // Copied on the way in as well, for the same reason.
            Keys[id] = key.ToArray();
        }
    }

    /// <summary>
    /// Looks for the needle as an unbroken run of bytes. An empty needle would count as found, so
    /// callers pass real content.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
