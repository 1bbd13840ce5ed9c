using CoinOrbit.Services.Common;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// Writes not yet accepted by the hosted database, in the order they were made, in a SQLite
/// file of the data folder ("firebase-outbox.db"). An entry is committed (synchronous=FULL)
/// before the write counts as made, so it survives a lost network, a crash and a restart;
/// it leaves only once the server has taken it, or refused it for good.
/// </summary>
internal sealed class Outbox : IDisposable
{
    public const string FileName = DataFolderFiles.HostedOutbox;

    private readonly SqliteConnection _connection;
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _gate = new();
    private bool _disposed;

    public Outbox(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        File = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = File,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        _connection.Open();
        if (!OperatingSystem.IsWindows())
        {
            // The player's data waiting to be sent is theirs alone.
            System.IO.File.SetUnixFileMode(File, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Execute("PRAGMA journal_mode = WAL;");
        Execute("PRAGMA synchronous = FULL;");
        Execute("PRAGMA busy_timeout = 30000;");
        Execute("""
            CREATE TABLE IF NOT EXISTS outbox (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                method TEXT NOT NULL,
                path TEXT NOT NULL,
                body TEXT,
                uid TEXT
            );
            """);
    }

    public string File { get; }

    public sealed record Entry(long Seq, string Method, string Path, string? Body, string? UserId);

    /// <summary>Stores one write; returns its place in the order.</summary>
    public long Append(string method, string path, string? body, string? userId)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var command = _connection.CreateCommand();
            command.CommandText = "INSERT INTO outbox (method, path, body, uid) VALUES ($m, $p, $b, $u); SELECT last_insert_rowid();";
            command.Parameters.AddWithValue("$m", method);
            command.Parameters.AddWithValue("$p", path);
            command.Parameters.AddWithValue("$b", (object?)body ?? DBNull.Value);
            command.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// The oldest write that may be sent while <paramref name="userId"/> is signed in (null: nobody
    /// is): that player's own, or one made for nobody in particular; null when there is none.
    /// </summary>
    public Entry? FirstFor(string? userId)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return null;
            }

            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT seq, method, path, body, uid FROM outbox WHERE uid IS NULL OR uid = $u ORDER BY seq LIMIT 1;";
            command.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
            using var reader = command.ExecuteReader();
            return reader.Read()
                ? new Entry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4))
                : null;
        }
    }

    /// <summary>How many writes wait for a player other than <paramref name="userId"/> to sign in.</summary>
    public int CountHeldFrom(string? userId)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return 0;
            }

            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM outbox WHERE uid IS NOT NULL AND ($u IS NULL OR uid <> $u);";
            command.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
            return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Remove(long seq)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            using var command = _connection.CreateCommand();
            command.CommandText = "DELETE FROM outbox WHERE seq = $s;";
            command.Parameters.AddWithValue("$s", seq);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The place of the newest write still waiting; 0 when none is.</summary>
    public long LastSeq()
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM outbox;";
            return (long)command.ExecuteScalar()!;
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                if (_disposed)
                {
                    return 0;
                }

                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM outbox;";
                return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _connection.Dispose();
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
