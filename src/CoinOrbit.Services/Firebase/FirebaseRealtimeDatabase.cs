using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using Polly;
using Polly.Retry;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// The hosted realtime database over its REST protocol. As with the embedded store, callers
/// only validate and enqueue: a worker thread makes each write's JSON and commits it to the
/// durable outbox, in the order issued; a sender takes the outbox in order to the server,
/// retrying with backoff while the network or the server is down, so a write survives being
/// offline and a restart. A read waits until every write issued before it has reached the
/// server, so it sees them; its completion and every value change go to the main thread.
/// Value changes come from the server's event stream (<see cref="ValueStreams"/>).
/// </summary>
public sealed class FirebaseRealtimeDatabase : IRealtimeDatabase, IDatabaseBackend, IMultiLocationUpdate
{
    private readonly RestTransport transport;
    private readonly IDatabaseCredentials credentials;
    private readonly IMainThreadDispatcher dispatcher;
    private readonly ILog log;
    private readonly RetryTimings timings;
    private readonly bool ownsHttp;
    private readonly PushIdGenerator pushIds;
    private readonly Outbox outbox;
    private readonly ValueStreams streams;
    private readonly BlockingCollection<Operation> queue = new(new ConcurrentQueue<Operation>());
    private readonly ConcurrentDictionary<long, TaskCompletionSource> waitingWrites = new();
    private readonly List<BarrierItem> barrierItems = [];
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Lock gate = new();
    private readonly Thread worker;
    private readonly Task sender;
    private readonly Timer deadlines;
    private readonly ResiliencePipeline writePipeline;
    private readonly ResiliencePipeline readPipeline;
    private readonly EventHandler processExitHandler;
    private long lastAppended;
    private bool disposed;
    private volatile bool outage;

    public FirebaseRealtimeDatabase(
        Uri databaseUrl,
        string dataDirectory,
        IDatabaseCredentials credentials,
        IMainThreadDispatcher dispatcher,
        ILog log,
        HttpClient? http = null,
        RetryTimings? timings = null)
    {
        ArgumentNullException.ThrowIfNull(databaseUrl);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        this.credentials = credentials;
        this.dispatcher = dispatcher;
        this.log = log;
        this.timings = timings ?? RetryTimings.Default;
        ownsHttp = http is null;
        http ??= FirebaseHttp.CreateClient();
        var baseUrl = databaseUrl.AbsolutePath.EndsWith('/') ? databaseUrl : new Uri(databaseUrl.GetLeftPart(UriPartial.Path) + "/");
        transport = new RestTransport(http, baseUrl, credentials, this.timings.RequestTimeout);
        pushIds = new PushIdGenerator(() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        outbox = new Outbox(dataDirectory);
        streams = new ValueStreams(transport, dispatcher, log, this.timings);
        RootReference = DatabaseReference.Root(this);
        writePipeline = Pipeline(int.MaxValue, "a write");
        readPipeline = Pipeline(int.MaxValue, "a read");

        // Reads of this run see the writes an earlier run left, too.
        lastAppended = outbox.LastSeq();
        var waiting = outbox.Count;
        if (waiting > 0)
        {
            log.Info($"Firebase database: {waiting} writes from an earlier run wait in the outbox and are sent first.");
        }

        processExitHandler = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += processExitHandler;
        worker = new Thread(Work) { Name = "Firebase database", IsBackground = true };
        worker.Start();
        sender = Task.Run(SendLoop);
        deadlines = new Timer(_ => ExpireReads(), null, TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(200));
    }

    public DatabaseReference RootReference { get; }

    /// <summary>The outbox's file, for tests and the operator.</summary>
    public string OutboxFile => outbox.File;

    /// <summary>Writes made but not yet taken by the server.</summary>
    public int PendingWrites => outbox.Count;

    /// <summary>Completes once every write issued before it has reached the server (or been refused).</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (disposed)
            {
                return Task.CompletedTask;
            }

            queue.Add(new FlushOperation(done));
        }

        return done.Task;
    }

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        var body = UpdateBody(jsonByPath);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new WriteOperation("PATCH", string.Empty, () => body, credentials.UserId, done));
        return done.Task;
    }

    /// <summary>Sends what it can within the grace period; the rest stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            queue.CompleteAdding();
        }

        AppDomain.CurrentDomain.ProcessExit -= processExitHandler;
        if (Thread.CurrentThread != worker)
        {
            worker.Join();
        }

        deadlines.Dispose();
        streams.Dispose();
        wake.Release();
        var left = outbox.Count;
        if (left > 0 && !sender.Wait(timings.CloseGrace))
        {
            log.Info($"Firebase database: {outbox.Count} writes stay in the outbox and are sent at the next start.");
        }

        stop.Cancel();
        try
        {
            sender.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        lock (gate)
        {
            foreach (var item in barrierItems)
            {
                if (item is ReadItem read && read.TryExpire())
                {
                    Post(read.Completion, DatabaseReadResult.Faulted(KeyOf(read.Path), new ObjectDisposedException(nameof(FirebaseRealtimeDatabase), "The database was closed before the read could be made.")));
                }

                item.Abandon();
            }

            barrierItems.Clear();
        }

        outbox.Dispose();
        if (ownsHttp)
        {
            transport.Http.Dispose();
        }

        stop.Dispose();
    }

    string IDatabaseBackend.NextPushKey() => pushIds.Next();

    void IDatabaseBackend.Read(string path, Action<DatabaseReadResult> completion) =>
        Enqueue(new ReadOperation(path, completion));

    Task IDatabaseBackend.Write(string path, Func<DatabaseWrite> produce)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The player is the one signed in when the write is made, not when it is sent.
        Enqueue(new WriteOperation(null, path, () => RestTransport.Body(produce()), credentials.UserId, done));
        return done.Task;
    }

    void IDatabaseBackend.AddValueChanged(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
        }

        streams.Add(reference, handler);
    }

    void IDatabaseBackend.RemoveValueChanged(string path, EventHandler<ValueChangedEventArgs> handler) =>
        streams.Remove(path, handler);

    private static string UpdateBody(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        var body = new StringBuilder("{");
        foreach (var (path, data) in MultiLocation.Check(jsonByPath))
        {
            if (body.Length > 1)
            {
                body.Append(',');
            }

            body.Append(JsonSerializer.Serialize(path)).Append(':').Append(RestTransport.Body(data) ?? "null");
        }

        return body.Append('}').ToString();
    }

    private ResiliencePipeline Pipeline(int attempts, string what) => new ResiliencePipelineBuilder()
        .AddRetry(new RetryStrategyOptions
        {
            ShouldHandle = new PredicateBuilder().Handle<FirebaseDatabaseException>(e => e.IsTransient).Handle<NotSignedInException>(),
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = timings.FirstDelay,
            MaxDelay = timings.LongestDelay,
            MaxRetryAttempts = attempts,
            OnRetry = async args =>
            {
                if (args.Outcome.Exception is FirebaseDatabaseException { IsExpiredToken: true })
                {
                    await credentials.GetAsync(true, args.Context.CancellationToken).ConfigureAwait(false);
                }

                if (!outage && args.Outcome.Exception is FirebaseDatabaseException e)
                {
                    outage = true;
                    log.Info($"Firebase database: {what} did not get through ({e.Message}); writes wait in the outbox and are sent again with backoff.");
                }
            },
        })
        .Build();

    private void Enqueue(Operation operation)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            queue.Add(operation);
        }
    }

    private static readonly TimeSpan IdleLookout = TimeSpan.FromSeconds(3);

    // The same shape as the embedded store's worker: while the game is busy it looks for work
    // every millisecond instead of being woken, so a save costs the main thread no wake-up.
    private void Work()
    {
        long lastWork = Stopwatch.GetTimestamp();
        while (!queue.IsCompleted)
        {
            if (!queue.TryTake(out var operation))
            {
                if (Stopwatch.GetElapsedTime(lastWork) < IdleLookout)
                {
                    Thread.Sleep(1);
                    continue;
                }

                try
                {
                    operation = queue.Take();
                }
                catch (InvalidOperationException)
                {
                    break;
                }
            }

            try
            {
                Apply(operation);
            }
            catch (Exception e)
            {
                log.Error($"Firebase database: unexpected failure: {e}");
                Fail(operation, e);
            }

            lastWork = Stopwatch.GetTimestamp();
        }
    }

    private void Apply(Operation operation)
    {
        switch (operation)
        {
            case WriteOperation write:
                string? body;
                try
                {
                    body = write.Produce();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException or NotSupportedException)
                {
                    log.Error($"Firebase database: the write at /{write.Path} was not saved: {e.Message}");
                    write.Done.TrySetException(e);
                    return;
                }

                var method = write.Method ?? (body is null ? "DELETE" : "PUT");
                long seq;
                try
                {
                    seq = outbox.Append(method, write.Path, body, write.UserId);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
                {
                    log.Error($"Firebase database: the write at /{write.Path} could not be kept in the outbox: {e.Message}");
                    write.Done.TrySetException(e);
                    return;
                }

                waitingWrites[seq] = write.Done;
                Volatile.Write(ref lastAppended, seq);
                wake.Release();
                break;
            case ReadOperation read:
                AddBarrierItem(new ReadItem(read.Path, read.Completion, Volatile.Read(ref lastAppended), Stopwatch.GetTimestamp() + (long)(timings.ReadDeadline.TotalSeconds * Stopwatch.Frequency)));
                break;
            case FlushOperation flush:
                AddBarrierItem(new FlushItem(flush.Done, Volatile.Read(ref lastAppended)));
                break;
        }
    }

    private void Fail(Operation operation, Exception e)
    {
        switch (operation)
        {
            case WriteOperation write:
                write.Done.TrySetException(e);
                break;
            case ReadOperation read:
                Post(read.Completion, DatabaseReadResult.Faulted(KeyOf(read.Path), e));
                break;
            case FlushOperation flush:
                flush.Done.TrySetException(e);
                break;
        }
    }

    private void AddBarrierItem(BarrierItem item)
    {
        lock (gate)
        {
            barrierItems.Add(item);
        }

        wake.Release();
    }

    private async Task SendLoop()
    {
        var token = stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Items first, then the outbox's head: an item's writes were committed before it was added.
                List<BarrierItem> items;
                lock (gate)
                {
                    items = [.. barrierItems];
                }

                var head = outbox.First();
                var ready = items.Where(i => head is null || i.Barrier < head.Seq).ToList();
                if (ready.Count > 0)
                {
                    lock (gate)
                    {
                        barrierItems.RemoveAll(ready.Contains);
                    }

                    foreach (var item in ready)
                    {
                        await RunItem(item, token).ConfigureAwait(false);
                    }

                    continue;
                }

                if (head is null)
                {
                    if (queue.IsCompleted && disposed)
                    {
                        return; // closing, and nothing is left to send
                    }

                    await wake.WaitAsync(TimeSpan.FromSeconds(1), token).ConfigureAwait(false);
                    continue;
                }

                await Send(head, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.Error($"Firebase database: the sender met an unexpected failure and goes on: {e}");
                await Task.Delay(timings.FirstDelay, token).ConfigureAwait(false);
            }
        }
    }

    private async Task Send(Outbox.Entry entry, CancellationToken token)
    {
        try
        {
            await writePipeline.ExecuteAsync(
                async ct =>
                {
                    // A player's write goes with that player's token; until someone signs in it waits.
                    await transport.WriteAsync(entry.Method, entry.Path, entry.Body, entry.UserId is not null, ct).ConfigureAwait(false);
                },
                token).ConfigureAwait(false);
        }
        catch (FirebaseDatabaseException e)
        {
            // Refused for good (rules, bad data): keeping it would hold back every later write.
            log.Error($"Firebase database: the write at /{entry.Path} was refused and dropped: {e.Message}");
            outbox.Remove(entry.Seq);
            Complete(entry.Seq, e);
            return;
        }

        if (outage)
        {
            outage = false;
            log.Info("Firebase database: the server answers again; the waiting writes are being sent.");
        }

        outbox.Remove(entry.Seq);
        Complete(entry.Seq, null);
    }

    private void Complete(long seq, Exception? error)
    {
        if (waitingWrites.TryRemove(seq, out var done))
        {
            if (error is null)
            {
                done.TrySetResult();
            }
            else
            {
                done.TrySetException(error);
            }
        }
    }

    private async Task RunItem(BarrierItem item, CancellationToken token)
    {
        switch (item)
        {
            case FlushItem flush:
                flush.Done.TrySetResult();
                break;
            case ReadItem read when read.TryStart():
                var key = KeyOf(read.Path);
                DatabaseReadResult result;
                var remaining = TimeSpan.FromSeconds(Math.Max(0.05, (read.Deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
                using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    deadline.CancelAfter(remaining);
                    try
                    {
                        var json = await readPipeline.ExecuteAsync(ct => new ValueTask<string>(transport.GetAsync(read.Path, ct)), deadline.Token).ConfigureAwait(false);
                        result = DatabaseReadResult.Completed(new DataSnapshot(key, RestTransport.Canonical(json, read.Path)));
                    }
                    catch (OperationCanceledException) when (!token.IsCancellationRequested)
                    {
                        log.Error($"Firebase database: the read at /{read.Path} failed: no answer within {timings.ReadDeadline.TotalSeconds:0} s.");
                        result = DatabaseReadResult.Faulted(key, new FirebaseDatabaseException($"GET /{read.Path}: the database could not be reached in time."));
                    }
                    catch (Exception e) when (e is FirebaseDatabaseException or ArgumentException)
                    {
                        log.Error($"Firebase database: the read at /{read.Path} failed: {e.Message}");
                        result = DatabaseReadResult.Faulted(key, e);
                    }
                }

                Post(read.Completion, result);
                break;
        }
    }

    // Reads still waiting behind writes that cannot be sent fail at their deadline.
    private void ExpireReads()
    {
        var now = Stopwatch.GetTimestamp();
        List<ReadItem> expired;
        lock (gate)
        {
            expired = barrierItems.OfType<ReadItem>().Where(r => r.Deadline <= now).ToList();
            barrierItems.RemoveAll(i => i is ReadItem r && expired.Contains(r));
        }

        foreach (var read in expired)
        {
            if (read.TryExpire())
            {
                log.Error($"Firebase database: the read at /{read.Path} failed: {outbox.Count} earlier writes could not be sent within {timings.ReadDeadline.TotalSeconds:0} s.");
                Post(read.Completion, DatabaseReadResult.Faulted(KeyOf(read.Path), new FirebaseDatabaseException($"GET /{read.Path}: the database could not be reached in time.")));
            }
        }
    }

    private void Post(Action<DatabaseReadResult> completion, DatabaseReadResult result) => dispatcher.Post(() => completion(result));

    private static string? KeyOf(string path) => path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];

    private abstract class Operation;

    private sealed class WriteOperation(string? method, string path, Func<string?> produce, string? userId, TaskCompletionSource done) : Operation
    {
        public string? UserId { get; } = userId;

        public string? Method { get; } = method;

        public string Path { get; } = path;

        public Func<string?> Produce { get; } = produce;

        public TaskCompletionSource Done { get; } = done;
    }

    private sealed class ReadOperation(string path, Action<DatabaseReadResult> completion) : Operation
    {
        public string Path { get; } = path;

        public Action<DatabaseReadResult> Completion { get; } = completion;
    }

    private sealed class FlushOperation(TaskCompletionSource done) : Operation
    {
        public TaskCompletionSource Done { get; } = done;
    }

    /// <summary>Work that runs once every write up to <see cref="Barrier"/> has left the outbox.</summary>
    private abstract class BarrierItem(long barrier)
    {
        public long Barrier { get; } = barrier;

        public virtual void Abandon()
        {
        }
    }

    private sealed class FlushItem(TaskCompletionSource done, long barrier) : BarrierItem(barrier)
    {
        public TaskCompletionSource Done { get; } = done;

        public override void Abandon() => Done.TrySetResult();
    }

    private sealed class ReadItem(string path, Action<DatabaseReadResult> completion, long barrier, long deadline) : BarrierItem(barrier)
    {
        private int state; // 0 waiting, 1 running, 2 expired

        public string Path { get; } = path;

        public Action<DatabaseReadResult> Completion { get; } = completion;

        public long Deadline { get; } = deadline;

        public bool TryStart() => Interlocked.CompareExchange(ref state, 1, 0) == 0;

        public bool TryExpire() => Interlocked.CompareExchange(ref state, 2, 0) == 0;
    }
}
