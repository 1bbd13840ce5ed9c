namespace CoinOrbit.Platform.Database;

/// <summary>The outcome of a read, handed to the completion on the main thread.</summary>
public sealed class DatabaseReadResult
{
    private DatabaseReadResult(DataSnapshot snapshot, Exception? exception)
    {
        Snapshot = snapshot;
        Exception = exception;
    }

    /// <summary>The read finished and <see cref="Snapshot"/> holds the value (which may not exist).</summary>
    public bool IsCompleted => Exception is null;

    /// <summary>The read failed; <see cref="Exception"/> says why and the snapshot is empty.</summary>
    public bool IsFaulted => Exception is not null;

    public Exception? Exception { get; }

    public string? ErrorMessage => Exception?.Message;

    public DataSnapshot Snapshot { get; }

    public static DatabaseReadResult Completed(DataSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return new DatabaseReadResult(snapshot, null);
    }

    public static DatabaseReadResult Faulted(string? key, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return new DatabaseReadResult(new DataSnapshot(key, null), exception);
    }
}
