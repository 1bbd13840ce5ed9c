/*
 * Checks the rules for database keys and paths, and the form of generated push keys. Path tests go
 * through Child, which refuses bad input while it builds the reference, so no read or write is
 * involved. Two of the push key tests drive PushIdGenerator with a clock they control and look at
 * order, alphabet and encoded time, with DecodeTime turning the time part back into milliseconds.
 */
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Tests.Services.RealtimeDb;

public sealed class KeysAndPushIdTests : IDisposable
{
    private readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Besides forbidden characters and empty segments, these cases sit just past the limits: 768
    /// bytes for a key, counted in UTF-8 and not in characters, and 32 keys for a path.
    /// </summary>
    public static TheoryData<string> BadPaths => new()
    {
        "",
        "a.b",
        "a$b",
        "a#b",
        "a[b",
        "a]b",
        "/a",
        "a/",
        "a//b",
        "tab\there",
        "nul\0",
        "del\u007f",
        new string('k', 769),
        new string('é', 385), // 770 UTF-8 bytes
        string.Join('/', Enumerable.Repeat("k", 33)),
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Child_refuses_bad_keys_and_paths(string path)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => _store.Root.Child(path));
        // The line above proves that the exception derives from ArgumentException; this one pins
        // the exact type.
        Assert.IsType<InvalidDatabaseKeyException>(e);
    }

    [Fact]
    public void Child_refuses_a_path_that_grows_past_the_limit_below_a_reference()
    {
        // Uses up all 32 keys. Both parts are valid by themselves, so the limit has to be applied
        // to the joined path.
        var deep = _store.Root.Child(string.Join('/', Enumerable.Repeat("k", 32)));
        Assert.Throws<InvalidDatabaseKeyException>(() => deep.Child("one-more"));
    }

    [Theory]
    [InlineData("Users", "Users", "Users")]
    [InlineData("Users/u1/createdAt", "Users/u1/createdAt", "createdAt")]
    [InlineData(" spaced key ", " spaced key ", " spaced key ")]
    [InlineData("-OabcDEF_xyz", "-OabcDEF_xyz", "-OabcDEF_xyz")]
    public void Child_joins_keys_with_slashes(string path, string expectedPath, string expectedKey)
    {
        var reference = _store.Root.Child(path);
        Assert.Equal(expectedPath, reference.Path);
        Assert.Equal(expectedKey, reference.Key);
    }

    [Fact]
    public void Children_of_children_join_and_the_root_has_no_key()
    {
        var reference = _store.Root.Child("Users").Child("u1/wallet").Child("myWallet");
        Assert.Equal("Users/u1/wallet/myWallet", reference.Path);
        Assert.Equal("myWallet", reference.Key);
        Assert.Null(_store.Root.Key);
        Assert.Equal(string.Empty, _store.Root.Path);
        Assert.Equal(new string('é', 384), _store.Root.Child(new string('é', 384)).Key); // 768 bytes is allowed
    }

    [Fact]
    public void Push_keys_made_within_one_millisecond_are_unique_and_sort_in_creation_order()
    {
        // The frozen clock gives all keys the same first eight characters, so uniqueness and order
        // rest on the other twelve. The fixed seed makes a run repeatable.
        var generator = new PushIdGenerator(() => 1_720_000_000_000, new Random(7));
        var keys = Enumerable.Range(0, 10_000).Select(_ => generator.Next()).ToList();

        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        var sorted = keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.Equal(keys, sorted);
        Assert.All(keys, k => Assert.StartsWith(keys[0][..8], k, StringComparison.Ordinal));
    }

    [Fact]
    public void Push_keys_carry_the_time_in_base_64_and_use_only_the_alphabet()
    {
        var now = 1_720_000_000_000L;
        // The lambda captures the variable itself, so later changes to now reach the generator.
        var generator = new PushIdGenerator(() => now);
        var first = generator.Next();
        now += 1;
        var second = generator.Next();
        now -= 5; // a clock that steps back
        // The clock now reads 1_719_999_999_996, earlier than both keys before, yet the new key
        // still has to sort last.
        var third = generator.Next();

        Assert.All(new[] { first, second, third }, k =>
        {
            Assert.Equal(20, k.Length);
            Assert.All(k, c => Assert.Contains(c, PushIdGenerator.Alphabet));
        });
        Assert.Equal(1_720_000_000_000L, DecodeTime(first));
        Assert.Equal(1_720_000_000_001L, DecodeTime(second));
        Assert.True(string.CompareOrdinal(first, second) < 0);
        Assert.True(string.CompareOrdinal(second, third) < 0);
        // June 2024 to August 2026 keys start with "-O".
        Assert.StartsWith("-O", first, StringComparison.Ordinal);
    }

    [Fact]
    public void Push_on_a_reference_makes_a_child_with_a_new_key()
    {
        var transactions = _store.Root.Child("Transactions");
        var a = transactions.Push();
        var b = transactions.Push();

        Assert.Equal("Transactions/" + a.Key, a.Path);
        Assert.Equal(20, a.Key!.Length);
        Assert.True(string.CompareOrdinal(a.Key, b.Key) < 0);
    }

    /// <summary>
    /// Reads the first eight characters as base 64 digits, highest first, where a digit is the
    /// character's position in the alphabet. Digits 1 and 2 would give 1 * 64 + 2 = 66.
    /// </summary>
    private static long DecodeTime(string key)
    {
        long time = 0;
        foreach (var c in key[..8])
        {
            time = (time * 64) + PushIdGenerator.Alphabet.IndexOf(c, StringComparison.Ordinal);
        }

        return time;
    }
}
