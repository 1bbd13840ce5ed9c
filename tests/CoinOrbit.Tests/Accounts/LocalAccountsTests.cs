/*
 * Calls the local accounts the way an authentication client does and checks ids, error codes,
 * stored hashes, Google tokens and damaged files. The constructor sets up a temporary folder, a
 * credential store, a clock that moves by hand and a token issuer, and the accounts object uses
 * the folder, issuer and clock. Successful calls go through Wait, expected failures through
 * CodeOf, which returns the numeric code of the exception. Tests that touch the database file
 * directly must first close the accounts and clear the SQLite pools, as Dispose does before it
 * deletes the folder.
 */
using System.Runtime.Versioning;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Embedded.Accounts;
using CoinOrbit.Services.Embedded.Google;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The local accounts of the default backend, called as the authentication service.</summary>
public sealed class LocalAccountsTests : IDisposable
{
    /// <summary>
    /// The limit for a single call, not a whole test; it is wide because the costly password
    /// hashing can be slow on a busy machine.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly MemoryCredentialStore _store = new();
    /// <summary>
    /// Stands still until a test moves it, so token expiry does not depend on how long the test
    /// runs.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly LocalGoogleTokens _tokens;
    /// <summary>
    /// Not readonly, because the reopen test disposes it and puts a second instance in its place.
    /// </summary>
    private LocalAccounts _accounts;

    public LocalAccountsTests()
    {
        // Issuer and accounts get the same clock; otherwise the age of a token would be judged
        // against another time.
        _tokens = new LocalGoogleTokens(_store, _clock);
        _accounts = new LocalAccounts(_folder.Path, _tokens, _clock);
    }

    public void Dispose()
    {
        _accounts.Dispose();
        // Pooled connections can keep the database file open after the accounts are disposed, and
        // Windows refuses to delete an open file, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    /// <summary>
    /// With both fields empty the missing address is reported first. A space inside the address
    /// makes it invalid, and five characters are too weak a password, while the seven of "secret1"
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("", "secret1", AuthError.MissingEmail)]
    [InlineData("", "", AuthError.MissingEmail)]
    [InlineData("ana@example.com", "", AuthError.MissingPassword)]
    [InlineData("ana.example.com", "secret1", AuthError.InvalidEmail)]
    [InlineData("ana@example", "secret1", AuthError.InvalidEmail)]
    [InlineData("an a@example.com", "secret1", AuthError.InvalidEmail)]
    [InlineData("ana@example.com", "12345", AuthError.WeakPassword)]
    public void Creating_an_account_fails_with_the_published_code(string email, string password, AuthError expected)
    {
        Assert.Equal((int)expected, CodeOf(_accounts.CreateUserWithEmailAndPasswordAsync(email, password)));
    }

    [Theory]
    [InlineData("ana@example.com")]
    [InlineData("ANA@Example.com")]
    public void An_address_already_in_use_fails_with_code_8_whatever_its_letter_case(string again)
    {
        Wait(_accounts.CreateUserWithEmailAndPasswordAsync("ana@example.com", "secret1"));
        // A different password is used here, so the failure can only come from the address.
        Assert.Equal((int)AuthError.EmailAlreadyInUse, CodeOf(_accounts.CreateUserWithEmailAndPasswordAsync(again, "other-secret")));
    }

    [Fact]
    public void A_new_account_gets_a_28_character_id_of_letters_and_digits_and_signs_in_again_after_a_reopen()
    {
        var created = Wait(_accounts.CreateUserWithEmailAndPasswordAsync("ana@example.com", "secret1"));
        Assert.Matches("^[A-Za-z0-9]{28}$", created.UserId);
        Assert.Null(created.DisplayName);

        // Closing and opening the same folder shows that the account came from disk. The changed
        // letter case of the address must not matter at sign-in either.
        _accounts.Dispose();
        _accounts = new LocalAccounts(_folder.Path, _tokens, _clock);
        var signedIn = Wait(_accounts.SignInWithEmailAndPasswordAsync("Ana@Example.com", "secret1"));
        Assert.Equal(created.UserId, signedIn.UserId);
        Assert.Equal(created.UserId, _accounts.CurrentUser?.UserId);
        _accounts.SignOut();
        Assert.Null(_accounts.CurrentUser);
    }

    [Theory]
    [InlineData("bo@example.com", "secret1", AuthError.UserNotFound)]
    [InlineData("ana@example.com", "secret2", AuthError.WrongPassword)]
    [InlineData("ana@example.com", "Secret1", AuthError.WrongPassword)]
    [InlineData("ana@example.com", "", AuthError.MissingPassword)]
    [InlineData("", "secret1", AuthError.MissingEmail)]
    public void Signing_in_fails_with_the_published_code(string email, string password, AuthError expected)
    {
        Wait(_accounts.CreateUserWithEmailAndPasswordAsync("ana@example.com", "secret1"));
        Assert.Equal((int)expected, CodeOf(_accounts.SignInWithEmailAndPasswordAsync(email, password)));
    }

    [Fact]
    public void Passwords_are_kept_as_distinct_salted_pbkdf2_hashes_of_600000_iterations()
    {
        // Both accounts share one password, so their hashes can differ only through the salt.
        Wait(_accounts.CreateUserWithEmailAndPasswordAsync("ana@example.com", "same-secret"));
        Wait(_accounts.CreateUserWithEmailAndPasswordAsync("bo@example.com", "same-secret"));

        // Read-only mode keeps the check from changing the file, and without pooling the
        // connection really closes at the end of the test.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _accounts.DatabaseFile, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT password_salt, password_hash, password_iterations FROM accounts ORDER BY email;";
        using var reader = select.ExecuteReader();
        var rows = new List<(byte[] Salt, byte[] Hash, long Iterations)>();
        while (reader.Read())
        {
            rows.Add(((byte[])reader.GetValue(0), (byte[])reader.GetValue(1), reader.GetInt64(2)));
        }

        Assert.Equal(2, rows.Count);
        // The iteration count is stored per row and tested as a minimum, so raising it later does
        // not break this test.
        Assert.All(rows, r => Assert.True(r.Iterations >= 600_000));
        Assert.All(rows, r => Assert.Equal(16, r.Salt.Length));
        Assert.NotEqual(rows[0].Salt, rows[1].Salt);
        Assert.NotEqual(rows[0].Hash, rows[1].Hash);
        // Unix modes do not exist on Windows, where the call would throw. Elsewhere the owner
        // alone may read and write.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_accounts.DatabaseFile));
        }
    }

    [Fact]
    public void A_google_token_of_this_install_makes_one_account_per_google_account()
    {
        // Google issues a new token for each call, so the repeated sign-in can match only through
        // the subject "1001", not through a reused token.
        var first = Wait(_accounts.SignInWithCredentialAsync(Google("1001", "kim@example.com", "Kim")));
        var again = Wait(_accounts.SignInWithCredentialAsync(Google("1001", "kim@example.com", "Kim")));
        var other = Wait(_accounts.SignInWithCredentialAsync(Google("1002", "lee@example.com", "Lee")));

        Assert.Matches("^[A-Za-z0-9]{28}$", first.UserId);
        Assert.Equal("Kim", first.DisplayName);
        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, other.UserId);

        // The Google account has no password to sign in with.
        Assert.Equal((int)AuthError.WrongPassword, CodeOf(_accounts.SignInWithEmailAndPasswordAsync("kim@example.com", "anything")));
        Assert.Equal((int)AuthError.EmailAlreadyInUse, CodeOf(_accounts.CreateUserWithEmailAndPasswordAsync("kim@example.com", "secret1")));
    }

    public static TheoryData<string> BadTokens => new() { "tampered", "foreign", "expired", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_tampered_foreign_or_expired_token_fails_with_the_invalid_credential_code(string kind)
    {
        // Issued before the clock moves, so the expired case uses a token that was good when it
        // was made.
        string token = _tokens.Issue("1001", "kim@example.com", "Kim", "client");
        // The foreign token carries the same claims but comes from an issuer with its own empty
        // store, and so with another key. The last arm covers "empty".
        string bad = kind switch
        {
            "tampered" => Tamper(token),
            "foreign" => new LocalGoogleTokens(new MemoryCredentialStore(), _clock).Issue("1001", "kim@example.com", "Kim", "client"),
            "expired" => token,
            "garbage" => "not.a-token",
            _ => "",
        };
        if (kind == "expired")
        {
            // Moves the clock by exactly one lifetime, so a token must already be refused at the
            // moment it reaches that age, not just after it.
            _clock.Now += LocalGoogleTokens.Lifetime;
        }

        Assert.Equal((int)AuthError.InvalidCredential, CodeOf(_accounts.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(bad, ""))));
        // A refused token must not leave anyone signed in.
        Assert.Null(_accounts.CurrentUser);
    }

    [Fact]
    public void A_google_account_with_the_address_of_a_password_account_fails_with_code_6()
    {
        // The password account exists first, and the Google address differs in letter case, so the
        // clash must be found regardless of case. The Google sign-in is refused, not merged into
        // the account.
        Wait(_accounts.CreateUserWithEmailAndPasswordAsync("kim@example.com", "secret1"));
        Assert.Equal((int)AuthError.AccountExistsWithDifferentCredentials,
            CodeOf(_accounts.SignInWithCredentialAsync(Google("1001", "Kim@example.com", "Kim"))));
    }

    [Fact]
    public void The_token_key_is_made_once_and_kept_in_protected_storage()
    {
        // No token has been issued yet, so the key must come from construction alone. It is kept
        // as Base64 text of 32 bytes.
        var key = _store.Get(LocalGoogleTokens.KeyName);
        Assert.NotNull(key);
        Assert.Equal(32, Convert.FromBase64String(key).Length);

        // Another start of the same install checks the tokens of the first.
        var restarted = new LocalGoogleTokens(_store, _clock);
        // The second issuer must take over the stored key; replacing it would make the tokens of
        // earlier runs fail.
        Assert.Equal(key, _store.Get(LocalGoogleTokens.KeyName));
        Assert.True(restarted.TryVerify(_tokens.Issue("1001", "kim@example.com", "Kim", "client"), out var claims));
        Assert.Equal("kim@example.com", claims.Email);
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("truncated")]
    [InlineData("a folder in its place")]
    public void A_damaged_accounts_file_is_left_untouched_logged_by_name_and_sign_in_fails_clearly(string damage)
    {
        // A subfolder keeps the damage away from the file that _accounts has open in the main
        // folder.
        var dir = System.IO.Path.Combine(_folder.Path, "damaged");
        Directory.CreateDirectory(dir);
        var file = System.IO.Path.Combine(dir, LocalAccounts.FileName);
        switch (damage)
        {
            case "random bytes":
                var noise = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(file, noise);
                break;
            case "truncated":
                // The block ends the using before the file is read, so the database is closed when
                // its bytes are taken.
                using (var good = new LocalAccounts(dir, _tokens, _clock))
                {
                    // Forty accounts are meant to bring the file above 3 * 4096 = 12288 bytes,
                    // which the assertion below confirms.
                    for (int i = 0; i < 40; i++) Wait(good.CreateUserWithEmailAndPasswordAsync($"p{i}@example.com", "secret1"));
                }

                SqliteConnection.ClearAllPools();
                var whole = File.ReadAllBytes(file);
                Assert.True(whole.Length > 3 * 4096, "the account file is too small to cut");
                // Keeps 8292 bytes: two blocks of 4096 and 100 bytes of the third, so the cut
                // falls inside a block. The start of the file stays intact, unlike in the random
                // case.
                File.WriteAllBytes(file, whole[..(2 * 4096 + 100)]);
                break;
            default:
                Directory.CreateDirectory(file);
                break;
        }

        // Null stands for the folder case and selects the matching check at the end.
        var before = File.Exists(file) ? File.ReadAllBytes(file) : null;
        var log = new LogCapture();

        // The constructor must not throw on a damaged file: it logs the path, sets BrokenReason
        // and leaves later calls to fail with AuthError.Failure.
        using var damaged = new LocalAccounts(dir, _tokens, _clock, log);

        Assert.Contains(log.Errors, e => e.Contains(file, StringComparison.Ordinal));
        Assert.NotNull(damaged.BrokenReason);
        Assert.Equal((int)AuthError.Failure, CodeOf(damaged.SignInWithEmailAndPasswordAsync("p1@example.com", "secret1")));
        Assert.Equal((int)AuthError.Failure, CodeOf(damaged.CreateUserWithEmailAndPasswordAsync("new@example.com", "secret1")));
        // The lookup answers null where the sign-in calls fail, so the chooser that uses it gets
        // no exception.
        Assert.Null(damaged.FindGoogleSubject("p1@example.com"));
        // Closes before the comparison, so anything written on closing would show up too. The
        // using calls Dispose a second time at the end, which must be harmless.
        damaged.Dispose();
        SqliteConnection.ClearAllPools();
        if (before is null)
        {
            Assert.True(Directory.Exists(file));
            Assert.Empty(Directory.GetFileSystemEntries(file));
        }
        else
        {
            Assert.Equal(before, File.ReadAllBytes(file));
        }
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void The_accounts_file_is_private_to_the_user_from_its_first_byte()
    {
        var dir = System.IO.Path.Combine(_folder.Path, "fresh");
        Directory.CreateDirectory(dir);
        using var fresh = new LocalAccounts(dir, _tokens, _clock);
        // Looks at the mode before any account is created, so the file must be private from the
        // moment the constructor makes it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(fresh.DatabaseFile));
    }

    /// <summary>
    /// Signs with this install's own key, so the accounts accept the credential as long as the
    /// clock has not passed the token's lifetime.
    /// </summary>
    private Credential Google(string subject, string email, string given) =>
        GoogleAuthProvider.GetCredential(_tokens.Issue(subject, email, given, "client"), "");

    /// <summary>Changes one character of the claims part, keeping it valid base64url.</summary>
    private static string Tamper(string token)
    {
        var chars = token.ToCharArray();
        // Picks the middle of the part before the first dot: with the dot at index 100 it changes
        // character 50. An 'A' becomes 'B' and anything else becomes 'A', so the character is sure
        // to differ.
        int i = token.IndexOf('.', StringComparison.Ordinal) / 2;
        chars[i] = chars[i] == 'A' ? 'B' : 'A';
        return new string(chars);
    }

    private static T Wait<T>(Task<T> task)
    {
        // If the task failed, Wait throws its exception here, so an unexpected error is shown and
        // not mistaken for a timeout.
        Assert.True(task.Wait(Patience), "the call did not end");
        return task.Result;
    }

    private static int CodeOf(Task task)
    {
        // WhenAny does not throw when the task fails, unlike Wait, so the failure can be examined
        // below. If the delay wins, the Same check reports the timeout.
        var ended = Task.WhenAny(task, Task.Delay(Patience)).Result;
        Assert.Same(task, ended);
        Assert.True(task.IsFaulted, "the call did not fail");
        // The task wraps its error in an AggregateException, so the real one is the inner
        // exception; IsType demands exactly AuthException, not a subclass.
        var error = Assert.IsType<AuthException>(task.Exception!.InnerException);
        return error.ErrorCode;
    }
}
