using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// The JSON tree in one SQLite table, one row per leaf: the leaf's path ("" for a value at the
/// root, otherwise "/" before every key; indexed) and its JSON literal. No stored leaf has
/// descendants, and a node's subtree is the path itself plus the range between path + "/" and path + "0"
/// ('0' follows '/'; keys hold no '/'), so subtree reads and replaces are index range scans.
/// Used by one thread only.
/// </summary>
internal sealed class SqliteTree : IDisposable
{
    private static readonly JsonWriterOptions LeafMapOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private const int LeavesPerStatement = 200;

    private static readonly string Limit = DatabaseWrite.MaxValueBytes.ToString(CultureInfo.InvariantCulture);

    private readonly SqliteConnection _connection;
    private SqliteCommand? _selectExact;
    private SqliteCommand? _selectRange;
    private SqliteCommand? _selectAny;
    private SqliteCommand? _selectOversize;
    private SqliteCommand? _selectLeaf;
    private SqliteCommand? _deleteExact;
    private SqliteCommand? _deleteRange;
    private SqliteCommand? _insert;
    private SqliteCommand? _dataVersion;
    private readonly int _busyTimeoutMs;
    private bool _ready;

    /// <param name="busyTimeout">How long one statement waits for another connection's lock
    /// before it fails as busy.</param>
    public SqliteTree(string file, TimeSpan busyTimeout)
    {
        File = file;
        _busyTimeoutMs = (int)Math.Max(1, busyTimeout.TotalMilliseconds);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the store's life; closing it must release the file.
            Pooling = false,
            // The provider's own retry loop on a busy statement, in whole seconds (0 would never end).
            DefaultTimeout = Math.Max(1, _busyTimeoutMs / 1000),
        };
        _connection = new SqliteConnection(builder.ToString());
    }

    public string File { get; }

    /// <summary>The folder takes no files, so the store was opened for reading only: every write is refused, naming why.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Opens the file and makes the table. Safe to call again after a failure.</summary>
    public void Open()
    {
        if (_ready)
        {
            return;
        }

        if (_connection.State != System.Data.ConnectionState.Open)
        {
            _connection.Open();
        }

        Execute($"PRAGMA busy_timeout = {_busyTimeoutMs.ToString(CultureInfo.InvariantCulture)};");
        try
        {
            // Reading the header happens here: a file that is not a database fails before anything is written.
            Execute("PRAGMA journal_mode = WAL;");
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 8 or 14 && !FolderTakesFiles()) // SQLITE_READONLY, SQLITE_CANTOPEN
        {
            OpenReadOnly(e);
        }

        if (!IsReadOnly)
        {
            // Every commit reaches the disk before its write counts as done.
            Execute("PRAGMA synchronous = FULL;");
            // Values in the table, keys in its index: a lookup in the index never passes a value.
            Execute(CreateNodes("nodes"));
            MoveValuesOutOfTheKeys();
        }

        _selectExact ??= Prepare("SELECT value FROM nodes WHERE path = $path;", "$path");
        // One row back for a whole subtree: far cheaper than stepping through thousands of rows.
        // Keys and stored literals hold no tab or line feed, so these separators are safe.
        // A value over the limit is measured (octet_length reads its size from the row header) and never read.
        _selectLeaf ??= Prepare($"SELECT CASE WHEN octet_length(value) > {Limit} THEN NULL ELSE value END, octet_length(value) FROM nodes WHERE path = $path;", "$path");
        _selectRange ??= Prepare(
            $"SELECT group_concat(CASE WHEN octet_length(value) > {Limit} THEN NULL ELSE path || char(9) || value END, char(10)), max(octet_length(value)) FROM nodes WHERE path > $low AND path < $high;",
            "$low", "$high");
        _selectAny ??= Prepare("SELECT 1 FROM nodes WHERE path > $low AND path < $high LIMIT 1;", "$low", "$high");
        _selectOversize ??= Prepare($"SELECT path, octet_length(value) FROM nodes WHERE path > $low AND path < $high AND octet_length(value) > {Limit} LIMIT 1;", "$low", "$high");
        _deleteExact ??= Prepare("DELETE FROM nodes WHERE path = $path;", "$path");
        _deleteRange ??= Prepare("DELETE FROM nodes WHERE path > $low AND path < $high;", "$low", "$high");
        // All leaves of a write in one statement, from a JSON object of path -> literal.
        _insert ??= Prepare("INSERT INTO nodes (path, value) SELECT key, value FROM json_each($leaves);", "$leaves");
        _dataVersion ??= Prepare("PRAGMA data_version;");
        _ready = true;
    }

    /// <summary>
    /// A WAL store is read through its shared-memory index, a file beside it: in a folder that
    /// takes no files there is none, and SQLite reads the file only when told that nobody writes
    /// it, which nobody can there while no write-ahead log is left.
    /// </summary>
    private void OpenReadOnly(SqliteException cause)
    {
        var log = System.IO.File.Exists(File + "-wal");
        _connection.Close();
        var builder = new SqliteConnectionStringBuilder(_connection.ConnectionString)
        {
            DataSource = new Uri(Path.GetFullPath(File)).AbsoluteUri + (log ? string.Empty : "?immutable=1"),
            Mode = SqliteOpenMode.ReadOnly,
        };
        _connection.ConnectionString = builder.ToString();
        try
        {
            _connection.Open();
            Execute("SELECT count(*) FROM sqlite_master;");
        }
        catch (SqliteException e) when (!IsCorrupt(e))
        {
            _connection.Close();
            throw new IOException($"{File} cannot be read: its folder is read-only ({cause.Message}; {e.Message}).", e);
        }

        IsReadOnly = true;
    }

    // Whether a file can be made beside the store (a probe, made and removed at once).
    private bool FolderTakesFiles()
    {
        try
        {
            var probe = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(File))!, $".coinorbit-probe-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private IOException ReadOnlyRefusal() =>
        new($"the data folder {Path.GetDirectoryName(Path.GetFullPath(File))} is read-only: nothing can be written to {File}.");

    // A read-only store cannot take the write lock that BEGIN IMMEDIATE asks for; it writes nothing anyway.
    private SqliteTransaction BeginWrite() => _connection.BeginTransaction(deferred: IsReadOnly);

    /// <summary>
    /// A number that changes whenever another connection (another process) has committed to the
    /// file since the last call; this connection's own commits leave it as it is.
    /// </summary>
    public long DataVersion() => (long)_dataVersion!.ExecuteScalar()!;

    public static string StoragePath(string path) => path.Length == 0 ? string.Empty : "/" + path;

    /// <summary>The JSON of the node at <paramref name="path"/>, or null when it does not exist.</summary>
    public string? ReadJson(string path, bool indented = false)
    {
        using var transaction = _connection.BeginTransaction(deferred: true);
        var json = ReadJson(transaction, StoragePath(path), indented);
        transaction.Commit();
        return json;
    }

    /// <summary>Replaces the node at <paramref name="path"/> in one transaction.</summary>
    public void Replace(string path, DatabaseWrite data, long nowMs)
    {
        using var transaction = BeginWrite();
        Replace(transaction, StoragePath(path), data, nowMs);
        transaction.Commit();
    }

    /// <summary>Replaces every (path, data) pair in one transaction: all of them or none.</summary>
    public void ReplaceAll(IReadOnlyList<(string Path, DatabaseWrite Data)> writes, long nowMs)
    {
        using var transaction = BeginWrite();
        foreach (var (path, data) in writes)
        {
            Replace(transaction, StoragePath(path), data, nowMs);
        }

        transaction.Commit();
    }

    /// <summary>
    /// Writes every (path, data) pair in one transaction unless a node exists at
    /// <paramref name="guardPath"/>; tells whether it wrote.
    /// </summary>
    public bool ReplaceUnlessExists(string guardPath, IReadOnlyList<(string Path, DatabaseWrite Data)> writes, long nowMs)
    {
        // A look first, which needs no write lock: a store that has its node is left alone, even in a read-only folder.
        using (var look = _connection.BeginTransaction(deferred: true))
        {
            var exists = Exists(look, StoragePath(guardPath));
            look.Commit();
            if (exists)
            {
                return false;
            }
        }

        using var transaction = BeginWrite();
        if (Exists(transaction, StoragePath(guardPath)))
        {
            transaction.Commit();
            return false;
        }

        foreach (var (path, data) in writes)
        {
            Replace(transaction, StoragePath(path), data, nowMs);
        }

        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Reads what <paramref name="decide"/> asks for and applies the writes it answers with, in
    /// one BEGIN IMMEDIATE transaction: no other connection writes between the reads and the
    /// writes, so a decision never stands on a value that changed meanwhile.
    /// </summary>
    public T Decide<T>(Func<Func<string, string?>, (IReadOnlyList<(string Path, DatabaseWrite Data)> Writes, T Result)> decide, long nowMs)
    {
        using var transaction = BeginWrite();
        var (writes, result) = decide(path => ReadJson(transaction, StoragePath(path), indented: false));
        foreach (var (path, data) in writes)
        {
            Replace(transaction, StoragePath(path), data, nowMs);
        }

        transaction.Commit();
        return result;
    }

    public void Dispose()
    {
        _selectExact?.Dispose();
        _selectRange?.Dispose();
        _selectAny?.Dispose();
        _selectOversize?.Dispose();
        _selectLeaf?.Dispose();
        _deleteExact?.Dispose();
        _deleteRange?.Dispose();
        _insert?.Dispose();
        _dataVersion?.Dispose();
        _connection.Dispose();
    }

    /// <summary>Lock contention with another connection: waiting and trying again will succeed.</summary>
    public static bool IsTransient(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    /// <summary>The file is damaged or is not a database at all.</summary>
    public static bool IsCorrupt(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    private string? ReadJson(SqliteTransaction transaction, string storagePath, bool indented)
    {
        var leaf = Bind(_selectLeaf!, transaction);
        leaf.Parameters[0].Value = storagePath;
        using (var found = leaf.ExecuteReader())
        {
            if (found.Read())
            {
                if (found.IsDBNull(0))
                {
                    throw new OversizeValueException(storagePath, found.GetInt64(1));
                }

                var single = new JsonTree();
                single.Add(string.Empty, found.GetString(0));
                return single.ToJson(indented);
            }
        }

        var range = Bind(_selectRange!, transaction);
        range.Parameters[0].Value = storagePath + "/";
        range.Parameters[1].Value = storagePath + "0";
        string rows;
        using (var found = range.ExecuteReader())
        {
            found.Read();
            if (!found.IsDBNull(1) && found.GetInt64(1) > DatabaseWrite.MaxValueBytes)
            {
                RefuseOversize(transaction, storagePath);
            }

            if (found.IsDBNull(0))
            {
                return null;
            }

            rows = found.GetString(0);
        }

        var tree = new JsonTree();
        var skip = storagePath.Length + 1;
        foreach (var row in rows.Split('\n'))
        {
            var tab = row.IndexOf('\t', StringComparison.Ordinal);
            tree.Add(row[skip..tab], row[(tab + 1)..]);
        }

        return tree.ToJson(indented);
    }

    /// <summary>
    /// A value over the limit (written by another tool, straight into the file) is never read:
    /// a whole record read would hold it in memory several times over.
    /// </summary>
    private void RefuseOversize(SqliteTransaction transaction, string storagePath)
    {
        var oversize = Bind(_selectOversize!, transaction);
        oversize.Parameters[0].Value = storagePath + "/";
        oversize.Parameters[1].Value = storagePath + "0";
        using var reader = oversize.ExecuteReader();
        if (reader.Read())
        {
            throw new OversizeValueException(reader.GetString(0), reader.GetInt64(1));
        }
    }

    private bool Exists(SqliteTransaction transaction, string storagePath)
    {
        var exact = Bind(_selectExact!, transaction);
        exact.Parameters[0].Value = storagePath;
        if (exact.ExecuteScalar() is not null)
        {
            return true;
        }

        var any = Bind(_selectAny!, transaction);
        any.Parameters[0].Value = storagePath + "/";
        any.Parameters[1].Value = storagePath + "0";
        return any.ExecuteScalar() is not null;
    }

    private void Replace(SqliteTransaction transaction, string storagePath, DatabaseWrite data, long nowMs)
    {
        if (IsReadOnly)
        {
            throw ReadOnlyRefusal();
        }

        var delete = Bind(_deleteExact!, transaction);
        delete.Parameters[0].Value = storagePath;
        delete.ExecuteNonQuery();

        var deleteBelow = Bind(_deleteRange!, transaction);
        deleteBelow.Parameters[0].Value = storagePath + "/";
        deleteBelow.Parameters[1].Value = storagePath + "0";
        deleteBelow.ExecuteNonQuery();

        if (data.RemovesNode)
        {
            // Removing below a leaf, or where nothing is, changes nothing above.
            return;
        }

        // A value under what was a leaf replaces that leaf.
        for (var slash = storagePath.IndexOf('/', StringComparison.Ordinal); slash >= 0; slash = storagePath.IndexOf('/', slash + 1))
        {
            delete.Parameters[0].Value = storagePath[..slash];
            delete.ExecuteNonQuery();
        }

        var now = nowMs.ToString(CultureInfo.InvariantCulture);
        var add = Bind(_insert!, transaction);
        // In chunks, so no statement text is big enough to be a large-object allocation.
        for (var first = 0; first < data.Leaves.Count; first += LeavesPerStatement)
        {
            var buffer = new ArrayBufferWriter<byte>(16 * 1024);
            using (var writer = new Utf8JsonWriter(buffer, LeafMapOptions))
            {
                writer.WriteStartObject();
                var end = Math.Min(data.Leaves.Count, first + LeavesPerStatement);
                for (var i = first; i < end; i++)
                {
                    var leaf = data.Leaves[i];
                    writer.WriteString(
                        leaf.RelativePath.Length == 0 ? storagePath : storagePath + "/" + leaf.RelativePath,
                        leaf.IsServerTimestamp ? now : leaf.Json);
                }

                writer.WriteEndObject();
            }

            add.Parameters[0].Value = Encoding.UTF8.GetString(buffer.WrittenSpan);
            add.ExecuteNonQuery();
        }
    }

    private static SqliteCommand Bind(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        return command;
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter(name, SqliteType.Text));
        }

        command.Prepare();
        return command;
    }

    private static string CreateNodes(string name) => $"CREATE TABLE IF NOT EXISTS {name} (path TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL);";

    /// <summary>
    /// Earlier stores kept each value beside its key in one b-tree (WITHOUT ROWID), where a
    /// lookup that compares against a large value reads all of it: they are moved once.
    /// </summary>
    private void MoveValuesOutOfTheKeys()
    {
        if (!KeysHoldValues(null))
        {
            return;
        }

        SqliteTransaction transaction;
        try
        {
            transaction = _connection.BeginTransaction(deferred: false);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == 8) // SQLITE_READONLY: a file nobody may write is read as it is
        {
            return;
        }

        using var moving = transaction;
        if (KeysHoldValues(transaction))
        {
            Execute(CreateNodes("nodes_moved"), transaction);
            Execute("INSERT INTO nodes_moved (path, value) SELECT path, value FROM nodes;", transaction);
            Execute("DROP TABLE nodes;", transaction);
            Execute("ALTER TABLE nodes_moved RENAME TO nodes;", transaction);
        }

        transaction.Commit();
    }

    private bool KeysHoldValues(SqliteTransaction? transaction)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'nodes';";
        return command.ExecuteScalar() is string sql && sql.Contains("WITHOUT ROWID", StringComparison.OrdinalIgnoreCase);
    }

    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
