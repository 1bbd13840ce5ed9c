/*
 * Signs people up and in against one SQLite connection that the constructor opens and Dispose
 * closes. The async calls run on the thread pool and pass through Usable, which refuses them with
 * the stored reason when opening failed. CreateUser, SignIn and SignInWithGoogle then check their
 * input, look a row up through FindOne, write through Command and set the current user last. One
 * lock guards the connection, the current user and the disposed flag, while password hashing stays
 * outside it so that other callers are not held up.
 */
using System.Security.Cryptography;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Auth;
using CoinOrbit.Services.Common;
using CoinOrbit.Services.Embedded.Google;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Services.Embedded.Accounts;

/// <summary>
/// E-mail/password and Google accounts on this machine, in their own SQLite file
/// ("accounts.db") in the data folder. Failures carry the authentication service's published
/// codes. Only salted slow hashes of passwords are stored; hashing runs on the thread pool, so
/// the frame loop never waits for it. Every statement is parameterised.
/// </summary>
public sealed class LocalAccounts : IAuthService, IDisposable
{
    public const string FileName = "accounts.db";
    public const int UserIdLength = 28;
    public const int MinimumPasswordLength = 6;

    private const string UserIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    /// <summary>
    /// SQLite's primary result code for a broken constraint. CreateUser relies on it to tell a
    /// taken address from other database errors.
    /// </summary>
    private const int SqliteConstraint = 19;

    /// <summary>
    /// Guards _connection, _currentUser and _disposed, since a SqliteConnection must not be used by
    /// two threads at once. The constructor works without it because no other thread can have the
    /// instance yet.
    /// </summary>
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly LocalGoogleTokens _googleTokens;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Set in the constructor or not at all, so it is read without the lock.
    /// </summary>
    private readonly string? _brokenReason;
    /// <summary>
    /// Held in memory and not restored from the file, so a new instance starts signed out.
    /// </summary>
    private AuthUser? _currentUser;
    private bool _disposed;

    /// <summary>
    /// Bad arguments throw, but a file that cannot be opened does not: the instance is still made
    /// and BrokenReason says why. A missing data directory ends up there too, because creating the
    /// file in it raises an IOException.
    /// </summary>
    public LocalAccounts(string dataDirectory, LocalGoogleTokens googleTokens, TimeProvider? clock = null, ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(googleTokens);
        this._googleTokens = googleTokens;
        this._clock = clock ?? TimeProvider.System;
        DatabaseFile = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        // With pooling off, disposing the connection really closes the file instead of keeping its
        // handle for reuse.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = DatabaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The file may still hold the player's accounts: leave it exactly as it is.
            _connection.Dispose();
            _brokenReason = $"The accounts file {DatabaseFile} is damaged or cannot be opened ({e.Message}); it is left untouched and signing in is unavailable.";
            (log ?? NullLog.Instance).Error("Local accounts: " + _brokenReason);
        }
    }

    /// <summary>Why the accounts cannot be used (a damaged file), or null when they can.</summary>
    public string? BrokenReason => _brokenReason;

    /// <summary>
    /// The order matters: create the file privately, open it, check it, tighten its mode, and then
    /// make the first writes. Exceptions go up to the constructor, which turns them into
    /// BrokenReason.
    /// </summary>
    private void Open()
    {
        // A directory of this name skips the creation, and the failure then comes from opening the
        // connection.
        if (!File.Exists(DatabaseFile) && !Directory.Exists(DatabaseFile))
        {
            // Made empty first, so password hashes are never readable by others, not even for a moment.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Setting UnixCreateMode throws on Windows, hence the condition.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataPaths.PrivateFileMode;
            try
            {
                // A file of zero bytes is a valid empty database to SQLite. CreateNew fails when
                // the file exists, and the filter below forgives just that case, so a full disk or
                // a missing directory still counts as a failure.
                new FileStream(DatabaseFile, options).Dispose();
            }
            catch (IOException) when (File.Exists(DatabaseFile))
            {
                // Made by another start at the same moment.
            }
        }

        _connection.Open();
        // Read the whole file before anything could write to it: a damaged one fails here.
        using (var check = _connection.CreateCommand())
        {
            // A sound file gives the single row "ok"; otherwise the rows describe problems, and
            // ExecuteScalar takes the first of them for the message.
            check.CommandText = "PRAGMA quick_check;";
            var verdict = check.ExecuteScalar() as string;
            if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
            {
                // An IOException, because the constructor's filter catches that type; one outside
                // the filter would escape the constructor.
                throw new IOException($"the integrity check says: {verdict}");
            }
        }

        // Runs at every start, so a file that already existed with a wider mode is narrowed as
        // well.
        if (!OperatingSystem.IsWindows())
        {
            // Password hashes are for this user's eyes only; SQLite gives its side files the same mode.
            File.SetUnixFileMode(DatabaseFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        // Must follow the mode change above: WAL brings the side files into being, and they copy
        // the mode the database has at that moment.
        Execute("PRAGMA journal_mode = WAL;");
        // In milliseconds: a statement waits up to 5 seconds for another connection's lock before
        // it fails as busy.
        Execute("PRAGMA busy_timeout = 5000;");
        // A sign-up with a password leaves google_subject NULL, and one with Google leaves the
        // password columns NULL; SQLite's UNIQUE allows many NULLs. Times are Unix milliseconds.
        // An existing table is left as it is, so a column added here would not reach files already
        // made.
        Execute("""
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY NOT NULL,
                email TEXT NOT NULL UNIQUE,
                display_name TEXT,
                password_salt BLOB,
                password_hash BLOB,
                password_iterations INTEGER,
                google_subject TEXT UNIQUE,
                created_at INTEGER NOT NULL,
                last_sign_in_at INTEGER
            );
            """);
    }

    public string DatabaseFile { get; }

    /// <summary>
    /// The user of the last successful call, until SignOut. A failed sign-in leaves the earlier
    /// user in place.
    /// </summary>
    public AuthUser? CurrentUser
    {
        get
        {
            lock (_gate)
            {
                return _currentUser;
            }
        }
    }

    /// <summary>
    /// The input is checked inside the task, so even a missing address surfaces when the task is
    /// awaited and not at the call.
    /// </summary>
    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        Task.Run(() => Usable(() => CreateUser(email, password)));

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        Task.Run(() => Usable(() => SignIn(email, password)));

    public Task<AuthUser> SignInWithCredentialAsync(Credential credential) =>
        Task.Run(() => Usable(() =>
        {
            // Throws for a null or refused credential, so the line below can read IdToken without
            // a null check and a failed sign-in is not reported.
            var user = SignInWithGoogle(credential);
            // The token is verified again to get its subject. Should it no longer pass, the user
            // is still returned and just not reported.
            if (_googleTokens.TryVerify(credential.IdToken, out var claims) && claims.Subject is { } subject)
            {
                _googleTokens.ReportSignedIn(subject);
            }

            return user;
        }));

    /// <summary>
    /// The subject of the Google account with this address made on this machine, or null. It
    /// lets the chooser sign the same account in again after its own list was lost.
    /// </summary>
    public string? FindGoogleSubject(string email)
    {
        ArgumentNullException.ThrowIfNull(email);
        // Unlike the sign-in calls, this lookup runs on the caller's thread and answers null, not
        // an exception, when the accounts are broken or disposed.
        if (_brokenReason is not null)
        {
            return null;
        }

        lock (_gate)
        {
            // Checked before Command, which would throw once disposed.
            if (_disposed)
            {
                return null;
            }

            using var select = Command("SELECT google_subject FROM accounts WHERE email = $email AND google_subject IS NOT NULL LIMIT 1;");
            select.Parameters.AddWithValue("$email", NormalizeEmail(email));
            return select.ExecuteScalar() as string;
        }
    }

    private AuthUser Usable(Func<AuthUser> call)
    {
        if (_brokenReason is not null)
        {
            throw new AuthException(AuthError.Failure, _brokenReason);
        }

        return call();
    }

    /// <summary>
    /// Touches memory alone, so it also works when the accounts are broken or disposed.
    /// </summary>
    public void SignOut()
    {
        lock (_gate)
        {
            _currentUser = null;
        }
    }

    /// <summary>
    /// Waits for a statement in progress, since that holds the lock. A call still hashing at this
    /// moment fails later in Command with ObjectDisposedException, before it can set the current
    /// user.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            // When opening failed, the constructor has already disposed the connection.
            if (_brokenReason is null)
            {
                _connection.Dispose();
            }
        }
    }

    // ---- the calls, on the thread pool ----------------------------------------------------

    private AuthUser CreateUser(string? email, string? password)
    {
        // The order of the checks decides the code reported: a badly formed address with the
        // password "12345" gives InvalidEmail, not WeakPassword.
        RequireEmailAndPassword(email, password);
        if (!EmailAddress.IsWellFormed(email!))
        {
            throw new AuthException(AuthError.InvalidEmail, "The email address is badly formatted.");
        }

        // Length counts UTF-16 units: "12345" is refused, "123456" passes. The message spells out
        // the 6, so change it together with the constant.
        if (password!.Length < MinimumPasswordLength)
        {
            throw new AuthException(AuthError.WeakPassword, "The password must be 6 characters long or more.");
        }

        string key = NormalizeEmail(email!);
        lock (_gate)
        {
            // Spares the slow hash for an address already taken. It is no guarantee, because the
            // lock is released before the insert; the UNIQUE column decides in the end.
            if (FindByEmail(key) is not null)
            {
                throw EmailInUse();
            }
        }

        // Kept outside the lock, or reading CurrentUser would wait for the whole derivation.
        var (salt, hash, iterations) = PasswordHash.Create(password);
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            var user = new AuthUser(NewUserId(), null, key);
            try
            {
                using var insert = Command("""
                    INSERT INTO accounts (uid, email, password_salt, password_hash, password_iterations, created_at, last_sign_in_at)
                    VALUES ($uid, $email, $salt, $hash, $iterations, $now, $now);
                    """);
                insert.Parameters.AddWithValue("$uid", user.UserId);
                insert.Parameters.AddWithValue("$email", key);
                insert.Parameters.AddWithValue("$salt", salt);
                insert.Parameters.AddWithValue("$hash", hash);
                insert.Parameters.AddWithValue("$iterations", iterations);
                insert.Parameters.AddWithValue("$now", now);
                insert.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
            {
                // Another sign-up with the same address got there first.
                throw EmailInUse();
            }

            // Set after the insert succeeded, so a refused sign-up does not change who is signed
            // in.
            _currentUser = user;
            return user;
        }
    }

    private AuthUser SignIn(string? email, string? password)
    {
        RequireEmailAndPassword(email, password);
        if (!EmailAddress.IsWellFormed(email!))
        {
            throw new AuthException(AuthError.InvalidEmail, "The email address is badly formatted.");
        }

        Row? row;
        // Held for the lookup alone; the password is verified on the copied row after the lock is
        // released.
        lock (_gate)
        {
            row = FindByEmail(NormalizeEmail(email!));
        }

        if (row is null)
        {
            throw new AuthException(AuthError.UserNotFound, "There is no user record corresponding to this identifier. The user may have been deleted.");
        }

        // An account made with Google has no password: any password is wrong for it.
        bool good = row.Salt is { } salt && row.Hash is { } hash && PasswordHash.Verify(password!, salt, hash, row.Iterations);
        if (!good)
        {
            throw new AuthException(AuthError.WrongPassword, "The password is invalid or the user does not have a password.");
        }

        lock (_gate)
        {
            // Stamped first: if the update throws, the current user stays as it was.
            StampSignIn(row.UserId);
            var user = new AuthUser(row.UserId, row.DisplayName, row.Email);
            _currentUser = user;
            return user;
        }
    }

    private AuthUser SignInWithGoogle(Credential? credential)
    {
        // The provider is compared before the token is verified. The code below takes it that
        // verified claims carry an address and a subject.
        if (credential is null || credential.Provider != GoogleAuthProvider.ProviderId || !_googleTokens.TryVerify(credential.IdToken, out var claims))
        {
            throw new AuthException(AuthError.InvalidCredential, "The supplied auth credential is malformed or has expired.");
        }

        string key = NormalizeEmail(claims.Email!);
        string? name = claims.Name ?? claims.GivenName;
        // No slow hashing happens here, so one lock spans the lookups and the insert, and no other
        // call on this instance can slip in between.
        lock (_gate)
        {
            // The subject is tried before the address, so a Google account whose address has
            // changed still finds its row. The stored name and address are returned then, not
            // those in the token.
            var row = FindByGoogleSubject(claims.Subject!);
            if (row is not null)
            {
                StampSignIn(row.UserId);
                _currentUser = new AuthUser(row.UserId, row.DisplayName, row.Email);
                return _currentUser;
            }

            // Reached when the subject is unknown. The address may belong to a password account or
            // to another subject; either way the sign-in is refused and nothing is linked.
            if (FindByEmail(key) is not null)
            {
                throw new AuthException(AuthError.AccountExistsWithDifferentCredentials,
                    "An account already exists with the same email address but different sign-in credentials.");
            }

            var user = new AuthUser(NewUserId(), name, key);
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            using var insert = Command("""
                INSERT INTO accounts (uid, email, display_name, google_subject, created_at, last_sign_in_at)
                VALUES ($uid, $email, $name, $subject, $now, $now);
                """);
            insert.Parameters.AddWithValue("$uid", user.UserId);
            insert.Parameters.AddWithValue("$email", key);
            // A parameter whose value is a plain null makes the command throw, so a missing name
            // has to be bound as DBNull.
            insert.Parameters.AddWithValue("$name", (object?)name ?? DBNull.Value);
            insert.Parameters.AddWithValue("$subject", claims.Subject!);
            insert.Parameters.AddWithValue("$now", now);
            insert.ExecuteNonQuery();
            _currentUser = user;
            return user;
        }
    }

    // ---- rules -----------------------------------------------------------------------------

    private static void RequireEmailAndPassword(string? email, string? password)
    {
        // Refuses null and empty but not blanks: an address of one space goes on to the format
        // check. Callers use the ! operator on both values after this.
        if (string.IsNullOrEmpty(email))
        {
            throw new AuthException(AuthError.MissingEmail, "An email address must be provided.");
        }

        if (string.IsNullOrEmpty(password))
        {
            throw new AuthException(AuthError.MissingPassword, "A password must be provided.");
        }
    }

    private static AuthException EmailInUse() =>
        new(AuthError.EmailAlreadyInUse, "The email address is already in use by another account.");

    /// <summary>Addresses are one account whatever their letter case.</summary>
    private static string NormalizeEmail(string email) => email.ToLowerInvariant();

    /// <summary>
    /// Drawn evenly from 62 characters by the cryptographic generator: 62 to the power of 28 is
    /// about 2 to the power of 167, so no check for a repeated id is made.
    /// </summary>
    private static string NewUserId() => RandomNumberGenerator.GetString(UserIdAlphabet, UserIdLength);

    // ---- storage, under the gate ------------------------------------------------------------

    private sealed record Row(string UserId, string Email, string? DisplayName, byte[]? Salt, byte[]? Hash, int Iterations);

    private Row? FindByEmail(string email) => FindOne("email = $value", email);

    private Row? FindByGoogleSubject(string subject) => FindOne("google_subject = $value", subject);

    /// <summary>
    /// The where text is joined into the SQL, so it must stay fixed text as in the two callers
    /// above; the value travels as a parameter. Both columns are UNIQUE, so at most one row
    /// matches.
    /// </summary>
    private Row? FindOne(string where, string value)
    {
        using var select = Command("SELECT uid, email, display_name, password_salt, password_hash, password_iterations FROM accounts WHERE " + where + " LIMIT 1;");
        select.Parameters.AddWithValue("$value", value);
        using var reader = select.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // The indexes follow the column order of the SELECT above; change them together. A NULL
        // iteration count becomes 0, which PasswordHash.Verify refuses as below 1.
        return new Row(
            reader.GetString(0),
            reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.IsDBNull(3) ? null : (byte[])reader.GetValue(3),
            reader.IsDBNull(4) ? null : (byte[])reader.GetValue(4),
            reader.IsDBNull(5) ? 0 : reader.GetInt32(5));
    }

    private void StampSignIn(string uid)
    {
        using var update = Command("UPDATE accounts SET last_sign_in_at = $now WHERE uid = $uid;");
        update.Parameters.AddWithValue("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds());
        update.Parameters.AddWithValue("$uid", uid);
        update.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command and, once the instance is shared, must hold the lock. The
    /// check here turns late calls into ObjectDisposedException.
    /// </summary>
    private SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }
}
