namespace CoinOrbit.Platform.Database;

/// <summary>
/// What a database implementation supplies to <see cref="DatabaseReference"/>. Paths are
/// validated, "/"-joined keys relative to the root ("" is the root). Implementations apply one
/// client's operations in the order issued.
/// </summary>
public interface IDatabaseBackend
{
    /// <summary>A new push key: unique and later than every key this client made before.</summary>
    string NextPushKey();

    /// <summary>Reads the node once; <paramref name="completion"/> runs on the main thread.</summary>
    void Read(string path, Action<DatabaseReadResult> completion);

    /// <summary>
    /// Reads the node once and runs <paramref name="prepare"/> on the result off the main thread
    /// where the implementation can (its worker, in order with its other operations), so that
    /// <paramref name="completion"/> on the main thread gets the prepared value, such as the
    /// records mapped from the JSON. Implementations without a worker prepare on the main thread.
    /// </summary>
    void Read<T>(string path, Func<DatabaseReadResult, T> prepare, Action<DatabaseReadResult, T> completion) =>
        Read(path, result => completion(result, prepare(result)));

    /// <summary>
    /// Replaces the node with what <paramref name="produce"/> makes; no leaves removes it. The
    /// producer runs on the implementation's own worker, in order with the other operations; if
    /// it throws, the task fails and nothing is written.
    /// </summary>
    Task Write(string path, Func<DatabaseWrite> produce);

    /// <summary>
    /// Replaces the node with the JSON <paramref name="source"/> produces, like
    /// <see cref="Write(string, Func{DatabaseWrite})"/>, with no task to wait on: the
    /// implementation logs a failure and tells the source. One that can makes this call without
    /// garbage, for a write made over and over during play.
    /// </summary>
    void Write(string path, IDatabaseWriteSource source) =>
        Write(path, () => DatabaseWrite.FromJson(source.ProduceJson(), path)).ContinueWith(
            t => source.Written(t.Exception?.InnerException),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    /// <summary>
    /// Starts delivering value changes of <paramref name="reference"/>'s node to
    /// <paramref name="handler"/> on the main thread, first with the current value.
    /// </summary>
    void AddValueChanged(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler);

    /// <summary>Stops the deliveries; none arrives after this call returns on the main thread.</summary>
    void RemoveValueChanged(string path, EventHandler<ValueChangedEventArgs> handler);
}
