namespace CoinOrbit.Platform.Database;

/// <summary>
/// A location in the database tree. Cheap to make; two references to the same path are
/// interchangeable (a handler added on one can be removed on the other).
/// </summary>
public sealed class DatabaseReference
{
    private readonly IDatabaseBackend _backend;

    private DatabaseReference(IDatabaseBackend backend, string path)
    {
        this._backend = backend;
        Path = path;
        var slash = path.LastIndexOf('/');
        Key = path.Length == 0 ? null : path[(slash + 1)..];
    }

    /// <summary>The keys from the root joined by "/"; "" at the root.</summary>
    public string Path { get; }

    /// <summary>The last key of the path; null at the root.</summary>
    public string? Key { get; }

    /// <summary>Value changes of this node, raised on the main thread: once with the current
    /// value when a handler is added, then after each write that changes the node.</summary>
    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            _backend.AddValueChanged(this, value);
        }

        remove
        {
            if (value is not null)
            {
                _backend.RemoveValueChanged(Path, value);
            }
        }
    }

    public static DatabaseReference Root(IDatabaseBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        return new DatabaseReference(backend, string.Empty);
    }

    /// <summary>
    /// The reference at <paramref name="pathOrSegment"/> below this one: one key or keys joined
    /// by "/". Throws <see cref="InvalidDatabaseKeyException"/> for an empty key, a key holding
    /// . $ # [ ] / or a control character, or a path past the database's limits.
    /// </summary>
    public DatabaseReference Child(string pathOrSegment) =>
        new(_backend, DatabaseKeys.Join(Path, pathOrSegment, nameof(pathOrSegment)));

    /// <summary>A new child whose key is a fresh push key (unique, in creation order).</summary>
    public DatabaseReference Push() => Child(_backend.NextPushKey());

    /// <summary>Reads the node once; <paramref name="completion"/> runs on the main thread.</summary>
    public void GetValueAsync(Action<DatabaseReadResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _backend.Read(Path, completion);
    }

    /// <summary>
    /// Reads the node once; <paramref name="prepare"/> runs on the database's worker where it has
    /// one (it must not touch the scene), <paramref name="completion"/> on the main thread with
    /// what it made.
    /// </summary>
    public void GetValueAsync<T>(Func<DatabaseReadResult, T> prepare, Action<DatabaseReadResult, T> completion)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        ArgumentNullException.ThrowIfNull(completion);
        _backend.Read(Path, prepare, completion);
    }

    /// <summary>
    /// Replaces the node with <paramref name="json"/>; null or an empty object removes it.
    /// Text that is not JSON throws <see cref="ArgumentException"/> here and writes nothing.
    /// </summary>
    public Task SetRawJsonValueAsync(string json)
    {
        var data = DatabaseWrite.FromJson(json, Path);
        return _backend.Write(Path, () => data);
    }

    /// <summary>
    /// Replaces the node with the JSON that <paramref name="produceJson"/> makes. It runs on the
    /// database's worker, in order with every other operation, so writing a large record costs
    /// the caller only the call. Text that is not JSON fails the returned task and writes nothing.
    /// </summary>
    public Task SetRawJsonValueAsync(Func<string> produceJson)
    {
        ArgumentNullException.ThrowIfNull(produceJson);
        string path = Path;
        return _backend.Write(path, () => DatabaseWrite.FromJson(produceJson(), path));
    }

    /// <summary>
    /// Replaces the node with the JSON <paramref name="source"/> produces on the database's
    /// worker, with nothing to wait on: a failure is logged by the database and told to the
    /// source. The database makes nothing new for it, so it suits a save made at every pick.
    /// </summary>
    public void SetRawJsonValueInBackground(IDatabaseWriteSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _backend.Write(Path, source);
    }

    /// <summary>Replaces the node with text, a number, a bool, null (removes it) or
    /// <see cref="ServerValue.Timestamp"/>.</summary>
    public Task SetValueAsync(object? value)
    {
        var data = DatabaseWrite.FromValue(value);
        return _backend.Write(Path, () => data);
    }

    public override string ToString() => "/" + Path;
}
