using System.Text;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public sealed class CredentialStoreTests : IDisposable
{
    private const string Secret = "hunter2-Pässwörd-9f3a";
    private const string OtherSecret = "second-secret-77c1";
    private readonly TempFolder _root = new();
    private readonly LogCapture _log = new();

    private string Folder => _root.Combine("secure");

    public void Dispose() => _root.Dispose();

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
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            byte[] bytes = File.ReadAllBytes(file);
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
        store.Set("Password", OtherSecret);
        store.Set("Password", Secret);
        byte[] again = File.ReadAllBytes(store.DataFilePath);

        Assert.Equal(once.Length, again.Length);
        Assert.NotEqual(once, again); // a fresh nonce for every write
    }

    [Fact]
    public void Files_are_private_to_the_user_and_the_created_folder_too()
    {
        if (OperatingSystem.IsWindows()) return;
        var store = Open();
        store.Set("Password", Secret);
        store.Set("Password", OtherSecret); // a rewrite keeps the mode

        const UnixFileMode rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(rw, File.GetUnixFileMode(store.KeyFilePath));
        Assert.Equal(rw, File.GetUnixFileMode(store.DataFilePath));
        Assert.Equal(rw | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(["credentials.bin", "credentials.key"],
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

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
        Assert.False(_log.ContainsAnywhere(Secret));

        reopened.Set("Password", OtherSecret);
        Assert.Equal(OtherSecret, Open().Get("Password"));
    }

    [Fact]
    public void An_undecryptable_file_is_kept_aside_not_overwritten()
    {
        var store = Open();
        store.Set("Password", Secret);
        byte[] bytes = File.ReadAllBytes(store.DataFilePath);
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(store.DataFilePath, bytes);

        var reopened = Open();
        reopened.Set("Password", OtherSecret);

        string aside = Path.Combine(Folder, "credentials.bin.corrupt-20261223T061900000Z");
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
        store.Delete("Password");
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
