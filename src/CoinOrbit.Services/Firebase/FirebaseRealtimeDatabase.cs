using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;
using Polly;
using Polly.Retry;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// The hosted realtime database over its REST protocol. As with the embedded store, callers
/// only validate and enqueue: an <see cref="OrderedWorker{T}"/> makes each write's JSON and
/// commits it to the durable outbox, in the order issued; a sender takes the outbox in order to the server,
/// retrying with backoff while the network or the server is down, so a write survives being
/// offline and a restart. A read waits until every write issued before it has reached the
/// server, so it sees them; its completion and every value change go to the main thread. Each
/// write goes only with the token of the player who made it.
/// Value changes come from the server's event stream (<see cref="ValueStreams"/>).
/// </summary>
public sealed class FirebaseRealtimeDatabase : IRealtimeDatabase, IDatabaseBackend, IConditionalStore, IConditionalWrites, IUnsavedWriteReports
{
    private readonly RestTransport _transport;
    private readonly IDatabaseCredentials _credentials;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly RetryTimings _timings;
    private readonly bool _ownsHttp;
    private readonly PushIdGenerator _pushIds;
    private readonly Outbox _outbox;
    private readonly ValueStreams _streams;
    private readonly ConcurrentDictionary<long, TaskCompletionSource> _waitingWrites = new();
    private readonly List<BarrierItem> _barrierItems = [];
    private readonly Stack<SourceWriteOperation> _spareSourceWrites = new(); // under _gate
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _gate = new();
    private readonly OrderedWorker<Operation> _worker;
    private readonly Task _sender;
    private readonly Timer _deadlines;
    private readonly ResiliencePipeline _writePipeline;
    private readonly ResiliencePipeline _readPipeline;
    private readonly EventHandler _processExitHandler;
    private long _lastAppended;
    private volatile bool _outage;

    private AccountView? _boundViews;
    private int _conditionalWrites;
    private int _heldConditional;
    private int _heldReads; // a save's read held for its player: the save waits behind it

    // Under _reportGate: whether a refusal for good was reported, and for whom the held writes were.
    private readonly object _reportGate = new();
    private bool _kept;
    private string? _heldLoggedFor;

    public FirebaseRealtimeDatabase(
        Uri databaseUrl,
        string dataDirectory,
        IDatabaseCredentials credentials,
        IMainThreadDispatcher dispatcher,
        ILog log,
        HttpClient? http = null,
        RetryTimings? timings = null,
        Func<string, int>? replyLimit = null)
    {
        ArgumentNullException.ThrowIfNull(databaseUrl);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        this._credentials = credentials;
        this._dispatcher = dispatcher;
        this._log = log;
        this._timings = timings ?? RetryTimings.Default;
        _ownsHttp = http is null;
        http ??= FirebaseHttp.CreateClient();
        var baseUrl = databaseUrl.AbsolutePath.EndsWith('/') ? databaseUrl : new Uri(databaseUrl.GetLeftPart(UriPartial.Path) + "/");
        _transport = new RestTransport(http, baseUrl, credentials, this._timings.RequestTimeout, replyLimit);
        _pushIds = new PushIdGenerator(() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        _outbox = new Outbox(dataDirectory);
        _streams = new ValueStreams(_transport, dispatcher, log, this._timings);
        RootReference = DatabaseReference.Root(this);
        _writePipeline = Pipeline(int.MaxValue, "a write");
        _readPipeline = Pipeline(int.MaxValue, "a read");

        // Reads of this run see the writes an earlier run left, too.
        _lastAppended = _outbox.LastSeq();
        var waiting = _outbox.Count;
        if (waiting > 0)
        {
            log.Info($"Firebase database: {waiting} writes from an earlier run wait in the outbox and are sent first.");
        }

        _processExitHandler = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _processExitHandler;
        _worker = new OrderedWorker<Operation>("Firebase database", log, Apply, Fail);
        _sender = Task.Run(SendLoop);
        _deadlines = new Timer(_ => ExpireReads(), null, TimeSpan.FromMilliseconds(200), TimeSpan.FromMilliseconds(200));
    }

    public DatabaseReference RootReference { get; }

    /// <summary>
    /// The server turned the oldest write away for a reason that is not its content (see
    /// <see cref="Send"/>); it and every later write stay in the outbox and are sent again.
    /// </summary>
    public event EventHandler<UnsavedWritesEventArgs>? WritesKept;

    /// <summary>The outbox's file, for tests and the operator.</summary>
    public string OutboxFile => _outbox.File;

    /// <summary>Writes made but not yet taken by the server.</summary>
    public int PendingWrites => _outbox.Count + Volatile.Read(ref _conditionalWrites) + Volatile.Read(ref _heldReads);

    /// <summary>
    /// Completes once every write issued before it has reached the server (or been refused);
    /// writes of another player, held until they sign in again, do not hold it back.
    /// </summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _worker.TryEnqueue(new FlushOperation(done)) ? done.Task : Task.CompletedTask;
    }

    /// <summary>
    /// The body is built on the calling thread, so a failure in building it reaches the caller
    /// before anything is queued, and later changes to the dictionary have no effect. All paths go
    /// as one outbox entry, a PATCH at the root, and so are sent or refused together.
    /// </summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        var body = UpdateBody(jsonByPath);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new WriteOperation("PATCH", string.Empty, () => body, _credentials.UserId, done));
        return done.Task;
    }

    /// <summary>
    /// The value at <paramref name="path"/> and its ETag, from the server once every write issued
    /// before it has reached it (retried while it is unreachable).
    /// </summary>
    Task<Versioned> IConditionalStore.ReadVersionedAsync(string path, CancellationToken cancel) =>
        ReadVersionedFor(_credentials.UserId, path, cancel);

    /// <summary>
    /// Replaces the node only while it still has <paramref name="etag"/>: null when written, else
    /// what the server holds now. It waits for the writes issued before it, then goes straight to
    /// the server: its caller waits on the answer, so it is not kept in the outbox.
    /// </summary>
    Task<Versioned?> IConditionalStore.WriteIfUnchangedAsync(string path, string? json, string etag, CancellationToken cancel) =>
        WriteIfUnchangedFor(_credentials.UserId, path, json, etag, cancel);

    // The game gets the value in the same form as a read's (arrays for index keys).
    async Task<VersionedJson> IConditionalWrites.ReadVersionedAsync(string path, CancellationToken cancel) =>
        Surface(await Versions(ReadVersionedFor(_credentials.UserId, path, cancel)).ConfigureAwait(false), path)!;

    async Task<VersionedJson?> IConditionalWrites.WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel) =>
        Surface(await Versions(WriteIfUnchangedFor(_credentials.UserId, path, json, version, cancel)).ConfigureAwait(false), path);

    // A server that keeps no versions is told to the game as such, so it saves whole instead.
    private static async Task<T> Versions<T>(Task<T> call)
    {
        try
        {
            return await call.ConfigureAwait(false);
        }
        catch (FirebaseDatabaseException e) when (e.NoVersions)
        {
            throw new VersionsNotKeptException(e.Message, e);
        }
    }

    IConditionalWrites IConditionalWrites.ForAccount(string? account)
    {
        // one view per player, kept, so a save makes no garbage
        var bound = _boundViews;
        if (bound is not null && bound.Account == account)
        {
            return bound;
        }

        bound = new AccountView(this, account);
        _boundViews = bound;
        return bound;
    }

    private async Task<Versioned> ReadVersionedFor(string? account, string path, CancellationToken cancel)
    {
        await FlushAsync().WaitAsync(cancel).ConfigureAwait(false);
        return await _readPipeline.ExecuteAsync(
            async ct =>
            {
                await WaitForAccount(account, read: true, ct).ConfigureAwait(false);
                return await _transport.GetVersionedAsync(path, ct).ConfigureAwait(false);
            },
            cancel).ConfigureAwait(false);
    }

    private async Task<Versioned?> WriteIfUnchangedFor(string? account, string path, string? json, string etag, CancellationToken cancel)
    {
        Interlocked.Increment(ref _conditionalWrites);
        try
        {
            await FlushAsync().WaitAsync(cancel).ConfigureAwait(false);
            var tries = 0;
            var written = await _writePipeline.ExecuteAsync(
                async ct =>
                {
                    await WaitForAccount(account, read: false, ct).ConfigureAwait(false);
                    try
                    {
                        var refused = await _transport.PutIfMatchAsync(path, json, etag, ct).ConfigureAwait(false);
                        if (refused is not null && ++tries > 1)
                        {
                            // An earlier try may have landed and this one met it: only what is
                            // stored can tell, and two writers may store the same record, so the
                            // caller is told the answer was lost rather than that it was refused.
                            throw new TimeoutException($"PUT /{path}: the answer to an earlier try was lost.");
                        }

                        return refused;
                    }
                    catch (FirebaseDatabaseException e) when (e.IsTransient)
                    {
                        tries++;
                        throw;
                    }
                    catch (FirebaseDatabaseException e) when (!e.IsTransient && !IsRefusedForContent(e))
                    {
                        // refused for good, not for its content: the caller keeps the write for a later try
                        ReportKept(path, e, "the save is kept and tried again later");
                        throw;
                    }
                },
                cancel).ConfigureAwait(false);
            if (TakeKept())
            {
                _log.Info("Firebase database: the server answers again; the waiting writes are being sent.");
            }

            return written;
        }
        finally
        {
            Interlocked.Decrement(ref _conditionalWrites);
        }
    }

    /// <summary>
    /// Holds a conditional read or write made for <paramref name="account"/> while another player
    /// is signed in: it goes only with its own player's token.
    /// </summary>
    private async Task WaitForAccount(string? account, bool read, CancellationToken cancel)
    {
        if (account is null || _credentials.UserId == account)
        {
            return;
        }

        Interlocked.Increment(ref _heldConditional);
        if (read)
        {
            Interlocked.Increment(ref _heldReads);
        }

        try
        {
            while (_credentials.UserId != account)
            {
                ReportHeld(_credentials.UserId);
                await Task.Delay(TimeSpan.FromMilliseconds(20), cancel).ConfigureAwait(false);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _heldConditional);
            if (read)
            {
                Interlocked.Decrement(ref _heldReads);
            }
        }
    }

    private static VersionedJson? Surface(Versioned? versioned, string path) =>
        versioned is null ? null : new VersionedJson(RestTransport.Canonical(versioned.Json, path) ?? "null", versioned.ETag);

    /// <summary>Sends what it can within the grace period; the rest stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        if (!_worker.Close())
        {
            return;
        }

        AppDomain.CurrentDomain.ProcessExit -= _processExitHandler;

        _deadlines.Dispose();
        _streams.Dispose();
        _wake.Release();
        var left = _outbox.Count;
        if (left > 0 && !_sender.Wait(_timings.CloseGrace))
        {
            _log.Info($"Firebase database: {_outbox.Count} writes stay in the outbox and are sent at the next start.");
        }

        _stop.Cancel();
        try
        {
            _sender.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        lock (_gate)
        {
            foreach (var item in _barrierItems)
            {
                if (item is ReadItem read && read.TryExpire())
                {
                    Post(read.Completion, DatabaseReadResult.Faulted(KeyOf(read.Path), new ObjectDisposedException(nameof(FirebaseRealtimeDatabase), "The database was closed before the read could be made.")));
                }

                item.Abandon();
            }

            _barrierItems.Clear();
        }

        _outbox.Dispose();
        if (_ownsHttp)
        {
            _transport.Http.Dispose();
        }

        _stop.Dispose();
    }

    string IDatabaseBackend.NextPushKey() => _pushIds.Next();

    void IDatabaseBackend.Read(string path, Action<DatabaseReadResult> completion) =>
        Enqueue(new ReadOperation(path, completion));

    /// <summary>
    /// The task completes when the server has taken the write, not when it is in the outbox. The
    /// delegate runs later on the worker thread, so what it captures must be usable from there. The
    /// null method leaves Apply to choose between PUT and DELETE.
    /// </summary>
    Task IDatabaseBackend.Write(string path, Func<DatabaseWrite> produce)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The player is the one signed in when the write is made, not when it is sent.
        Enqueue(new WriteOperation(null, path, () => RestTransport.Body(produce()), _credentials.UserId, done));
        return done.Task;
    }

    void IDatabaseBackend.Write(string path, IDatabaseWriteSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (_gate)
        {
            // operations of this kind are kept and reused, so a save during play makes no garbage
            var write = _spareSourceWrites.Count > 0 ? _spareSourceWrites.Pop() : new SourceWriteOperation();
            write.Path = path;
            write.Source = source;
            write.UserId = _credentials.UserId;
            _worker.Enqueue(write);
        }
    }

    void IDatabaseBackend.AddValueChanged(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        _worker.ThrowIfClosed();
        _streams.Add(reference, handler);
    }

    void IDatabaseBackend.RemoveValueChanged(string path, EventHandler<ValueChangedEventArgs> handler) =>
        _streams.Remove(path, handler);

    private static string UpdateBody(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        var body = new StringBuilder("{");
        foreach (var (path, data) in MultiLocationUpdate.Check(jsonByPath))
        {
            if (body.Length > 1)
            {
                body.Append(',');
            }

            body.Append(JsonSerializer.Serialize(path, ServiceJson.Default.String)).Append(':').Append(RestTransport.Body(data) ?? "null");
        }

        return body.Append('}').ToString();
    }

    /// <summary>
    /// Retries transient database errors and a missing sign-in, with exponential, jittered delays
    /// from FirstDelay up to LongestDelay. Any other exception leaves the pipeline at once, which
    /// is how Send learns that a write was refused for good.
    /// </summary>
    private ResiliencePipeline Pipeline(int attempts, string what) => new ResiliencePipelineBuilder()
        .AddRetry(new RetryStrategyOptions
        {
            ShouldHandle = new PredicateBuilder().Handle<FirebaseDatabaseException>(e => e.IsTransient).Handle<NotSignedInException>(),
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = _timings.FirstDelay,
            MaxDelay = _timings.LongestDelay,
            MaxRetryAttempts = attempts,
            OnRetry = async args =>
            {
                // The same token would be turned down on every further attempt, so the credentials
                // are asked again before the next one.
                if (args.Outcome.Exception is FirebaseDatabaseException { IsExpiredToken: true })
                {
                    await _credentials.GetAsync(true, args.Context.CancellationToken).ConfigureAwait(false);
                }

                // Waiting for a sign-in is not an outage: NotSignedInException is retried without
                // this message.
                if (!_outage && args.Outcome.Exception is FirebaseDatabaseException e)
                {
                    _outage = true;
                    _log.Info($"Firebase database: {what} did not get through ({e.Message}); writes wait in the outbox and are sent again with backoff.");
                }
            },
        })
        .Build();

    private void Enqueue(Operation operation) => _worker.Enqueue(operation);

    private void Apply(Operation operation)
    {
        switch (operation)
        {
            case WriteOperation write:
                string? body;
                try
                {
                    // The caller's code runs here. If its data cannot be turned into JSON, the
                    // task faults and nothing enters the outbox, so later writes are not held up.
                    body = write.Produce();
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException or NotSupportedException)
                {
                    _log.Error($"Firebase database: the write at /{write.Path} was not saved: {e.Message}");
                    write.Done.TrySetException(e);
                    return;
                }

                // UpdateChildrenAsync names PATCH itself. For a plain write a null body means
                // deletion, and anything else replaces the node.
                var method = write.Method ?? (body is null ? "DELETE" : "PUT");
                long seq;
                try
                {
                    seq = _outbox.Append(method, write.Path, body, write.UserId);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
                {
                    _log.Error($"Firebase database: the write at /{write.Path} could not be kept in the outbox: {e.Message}");
                    write.Done.TrySetException(e);
                    return;
                }

                _waitingWrites[seq] = write.Done;
                Volatile.Write(ref _lastAppended, seq);
                _wake.Release();
                break;
            case SourceWriteOperation sourceWrite:
                ApplySourceWrite(sourceWrite);
                break;
            case ReadOperation read:
                // The deadline is in Stopwatch ticks and counts from here, when the worker takes
                // the read, so time spent behind earlier writes uses it up. At 10,000,000 ticks a
                // second, 10 s adds 100,000,000.
                AddBarrierItem(new ReadItem(read.Path, read.Completion, Volatile.Read(ref _lastAppended), Stopwatch.GetTimestamp() + (long)(_timings.ReadDeadline.TotalSeconds * Stopwatch.Frequency)));
                break;
            case FlushOperation flush:
                AddBarrierItem(new FlushItem(flush.Done, Volatile.Read(ref _lastAppended)));
                break;
        }
    }

    /// <summary>
    /// A write nobody waits on: its JSON is made here and kept in the outbox, and then the source
    /// is told, and free to be reused; the sender takes it to the server like any other write.
    /// </summary>
    private void ApplySourceWrite(SourceWriteOperation write)
    {
        // Copied to a local because the operation is given back before Written is called, and
        // another thread may have refilled it by then.
        var source = write.Source!;
        string path = write.Path;
        Exception? failure = null;
        try
        {
            string? body;
            try
            {
                body = RestTransport.Body(DatabaseWrite.FromJson(source.ProduceJson(), path));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException or NotSupportedException)
            {
                _log.Error($"Firebase database: the write at /{path} was not saved: {e.Message}");
                failure = e;
                return;
            }

            long seq;
            try
            {
                seq = _outbox.Append(body is null ? "DELETE" : "PUT", path, body, write.UserId);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                _log.Error($"Firebase database: the write at /{path} could not be kept in the outbox: {e.Message}");
                failure = e;
                return;
            }

            Volatile.Write(ref _lastAppended, seq);
            _wake.Release();
        }
        catch (Exception e)
        {
            // Keeps an unforeseen exception for the source as well, then lets Work log it. Fail
            // has no case for this kind of operation because the finally block has already told
            // the source.
            failure = e;
            throw;
        }
        finally
        {
            // The order matters. The source is cleared first so that a spare does not keep it
            // alive, and Written comes last, outside the lock, so the source may at once issue its
            // next write with this same operation. A null failure means the write is in the
            // outbox, not that the server has it.
            write.Source = null;
            lock (_gate)
            {
                _spareSourceWrites.Push(write);
            }

            source.Written(failure);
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
        lock (_gate)
        {
            _barrierItems.Add(item);
        }

        // Released after the item is in the list, so the sender finds it when it wakes.
        _wake.Release();
    }

    private async Task SendLoop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Items first, then the outbox's head: an item's writes were committed before it was added.
                List<BarrierItem> items;
                lock (_gate)
                {
                    items = [.. _barrierItems];
                }

                // Another player's writes wait in the outbox until they sign in again.
                var signedIn = _credentials.UserId;
                var head = _outbox.FirstFor(signedIn);
                var ready = items.Where(i => head is null || i.Barrier < head.Seq).ToList();
                if (ready.Count > 0)
                {
                    lock (_gate)
                    {
                        _barrierItems.RemoveAll(ready.Contains);
                    }

                    foreach (var item in ready)
                    {
                        await RunItem(item, token).ConfigureAwait(false);
                    }

                    continue;
                }

                if (head is null)
                {
                    ReportHeld(signedIn);
                    if (_worker.IsDrained)
                    {
                        return; // closing, and nothing is left to send
                    }

                    await _wake.WaitAsync(TimeSpan.FromSeconds(1), token).ConfigureAwait(false);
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
                _log.Error($"Firebase database: the sender met an unexpected failure and goes on: {e}");
                await Task.Delay(_timings.FirstDelay, token).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Sends the oldest write. A refusal for its content (the rules on a valid token, data the
    /// server cannot take) drops it with an error line; any other refusal for good (a mistyped
    /// address, the database switched off) keeps it and everything behind it, with one error line
    /// and one report, and tries again after the longest backoff.
    /// </summary>
    private async Task Send(Outbox.Entry entry, CancellationToken token)
    {
        try
        {
            await _writePipeline.ExecuteAsync(
                async ct =>
                {
                    if (entry.UserId is not null && entry.UserId != _credentials.UserId)
                    {
                        throw new AccountChangedException();
                    }

                    // A player's write goes with that player's token; until someone signs in it waits.
                    await _transport.WriteAsync(entry.Method, entry.Path, entry.Body, entry.UserId is not null, ct).ConfigureAwait(false);
                },
                token).ConfigureAwait(false);
        }
        catch (AccountChangedException)
        {
            return; // the loop takes the outbox again for whoever is signed in now
        }
        catch (FirebaseDatabaseException e) when (IsRefusedForContent(e))
        {
            // Sending it again would be refused the same way, and would hold back every later write.
            _log.Error($"Firebase database: the write at /{entry.Path} was refused and dropped: {e.Message}");
            _outbox.Remove(entry.Seq);
            Complete(entry.Seq, e);
            return;
        }
        catch (FirebaseDatabaseException e)
        {
            ReportKept(entry.Path, e, $"it and the {_outbox.Count - 1} writes behind it are kept in the outbox and sent again later");
            await Task.Delay(_timings.LongestDelay, token).ConfigureAwait(false);
            return;
        }

        var outage = _outage;
        _outage = false;
        if (TakeKept() || outage)
        {
            _log.Info("Firebase database: the server answers again; the waiting writes are being sent.");
        }
        _outbox.Remove(entry.Seq);
        Complete(entry.Seq, null);
    }

    /// <summary>The rules refused it on a token that is still good, or the data is not acceptable.</summary>
    private static bool IsRefusedForContent(FirebaseDatabaseException e) =>
        e.Status is HttpStatusCode.BadRequest or HttpStatusCode.Forbidden || (e.Status == HttpStatusCode.Unauthorized && !e.IsExpiredToken);

    /// <summary>
    /// With nothing left to send for the player signed in: says once, for as long as that player
    /// (or nobody) stays signed in, that writes of another player wait for them.
    /// </summary>
    private void ReportHeld(string? signedIn)
    {
        var key = signedIn ?? "";
        lock (_reportGate)
        {
            if (_heldLoggedFor == key)
            {
                return;
            }

            var held = _outbox.CountHeldFrom(signedIn) + Volatile.Read(ref _heldConditional);
            if (held > 0)
            {
                _heldLoggedFor = key;
                _log.Info($"Firebase database: {held} writes made by another player wait in the outbox until that player signs in again.");
            }
        }
    }

    /// <summary>One error line and one report for a write refused for good, until one gets through.</summary>
    private void ReportKept(string path, FirebaseDatabaseException e, string kept)
    {
        lock (_reportGate)
        {
            if (_kept)
            {
                return;
            }

            _kept = true;
        }

        _log.Error($"Firebase database: the server refused the write at /{path} with status {(e.Status is { } s ? ((int)s).ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")} ({e.Message}); {kept}.");
        var args = new UnsavedWritesEventArgs(path, e.Status is { } status ? (int)status : 0);
        _dispatcher.Post(() => WritesKept?.Invoke(this, args));
    }

    // Whether a refusal for good had been reported; a write got through, so the next one is reported again.
    private bool TakeKept()
    {
        lock (_reportGate)
        {
            var was = _kept;
            _kept = false;
            return was;
        }
    }

    private void Complete(long seq, Exception? error)
    {
        if (_waitingWrites.TryRemove(seq, out var done))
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
            // When TryStart fails, the read has already been expired and answered; no case matches
            // and it is passed over.
            case ReadItem read when read.TryStart():
                var key = KeyOf(read.Path);
                DatabaseReadResult result;
                // What is left of the deadline after waiting: with 30 s allowed and 12 s spent
                // behind writes, 18 s remain. The floor of 0.05 s gives a late read one short try
                // and keeps CancelAfter from throwing on a negative time.
                var remaining = TimeSpan.FromSeconds(Math.Max(0.05, (read.Deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
                // Cancelled by the deadline or by closing. The catch filter tells them apart: only
                // the deadline becomes a faulted result here, while closing goes on up to
                // SendLoop.
                using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(token))
                {
                    deadline.CancelAfter(remaining);
                    try
                    {
                        var json = await _readPipeline.ExecuteAsync(ct => new ValueTask<string>(_transport.GetAsync(read.Path, ct)), deadline.Token).ConfigureAwait(false);
                        result = DatabaseReadResult.Completed(new DataSnapshot(key, RestTransport.Canonical(json, read.Path)));
                    }
                    catch (OperationCanceledException) when (!token.IsCancellationRequested)
                    {
                        _log.Error($"Firebase database: the read at /{read.Path} failed: no answer within {_timings.ReadDeadline.TotalSeconds:0} s.");
                        result = DatabaseReadResult.Faulted(key, new FirebaseDatabaseException($"GET /{read.Path}: the database could not be reached in time."));
                    }
                    catch (Exception e) when (e is FirebaseDatabaseException or ArgumentException)
                    {
                        _log.Error($"Firebase database: the read at /{read.Path} failed: {e.Message}");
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
        // Runs on the timer's thread because the sender may be held in Send, retrying one write,
        // and could not reach these reads itself.
        var now = Stopwatch.GetTimestamp();
        List<ReadItem> expired;
        lock (_gate)
        {
            expired = _barrierItems.OfType<ReadItem>().Where(r => r.Deadline <= now).ToList();
            _barrierItems.RemoveAll(i => i is ReadItem r && expired.Contains(r));
        }

        foreach (var read in expired)
        {
            // Fails if the sender has just started this read; RunItem then gives the answer, and
            // no second one is posted.
            if (read.TryExpire())
            {
                _log.Error($"Firebase database: the read at /{read.Path} failed: {_outbox.Count} earlier writes could not be sent within {_timings.ReadDeadline.TotalSeconds:0} s.");
                Post(read.Completion, DatabaseReadResult.Faulted(KeyOf(read.Path), new FirebaseDatabaseException($"GET /{read.Path}: the database could not be reached in time.")));
            }
        }
    }

    private void Post(Action<DatabaseReadResult> completion, DatabaseReadResult result) => _dispatcher.Post(() => completion(result));

    /// <summary>
    /// The last segment of the path: a/b gives b. With no slash LastIndexOf returns -1, so the
    /// slice starts at 0 and keeps the whole path. The root has no key and gives null.
    /// </summary>
    private static string? KeyOf(string path) => path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The conditional reads and writes of one player.</summary>
    private sealed class AccountView(FirebaseRealtimeDatabase owner, string? account) : IConditionalWrites
    {
        public string? Account { get; } = account;

        public async Task<VersionedJson> ReadVersionedAsync(string path, CancellationToken cancel) =>
            Surface(await Versions(owner.ReadVersionedFor(Account, path, cancel)).ConfigureAwait(false), path)!;

        public async Task<VersionedJson?> WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel) =>
            Surface(await Versions(owner.WriteIfUnchangedFor(Account, path, json, version, cancel)).ConfigureAwait(false), path);

        public IConditionalWrites ForAccount(string? account) => ((IConditionalWrites)owner).ForAccount(account);
    }

    /// <summary>The player signed in is no longer the one the write was made for.</summary>
    private sealed class AccountChangedException : Exception
    {
        public AccountChangedException()
            : base("Another player is signed in.")
        {
        }

        public AccountChangedException(string message)
            : base(message)
        {
        }

        public AccountChangedException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }

    private abstract class Operation;

    private sealed class WriteOperation(string? method, string path, Func<string?> produce, string? userId, TaskCompletionSource done) : Operation
    {
        public string? UserId { get; } = userId;

        public string? Method { get; } = method;

        public string Path { get; } = path;

        public Func<string?> Produce { get; } = produce;

        public TaskCompletionSource Done { get; } = done;
    }

    /// <summary>A write from a source nobody waits on; kept and reused.</summary>
    private sealed class SourceWriteOperation : Operation
    {
        /// <summary>
        /// Plain mutable fields, as one instance serves many writes. Source is null while the
        /// operation lies among the spares.
        /// </summary>
        public string Path = "";
        public IDatabaseWriteSource? Source;
        public string? UserId;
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

        /// <summary>
        /// Closing completes a flush without error even if writes remain, since those are kept for
        /// the next start.
        /// </summary>
        public override void Abandon() => Done.TrySetResult();
    }

    private sealed class ReadItem(string path, Action<DatabaseReadResult> completion, long barrier, long deadline) : BarrierItem(barrier)
    {
        /// <summary>
        /// Leaves 0 only once. The sender and the expiry timer can hold the same read at the same
        /// moment, and the atomic exchange lets just one of TryStart and TryExpire succeed, so the
        /// completion is not posted twice.
        /// </summary>
        private int _state; // 0 waiting, 1 running, 2 expired

        public string Path { get; } = path;

        public Action<DatabaseReadResult> Completion { get; } = completion;

        public long Deadline { get; } = deadline;

        public bool TryStart() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;

        public bool TryExpire() => Interlocked.CompareExchange(ref _state, 2, 0) == 0;
    }
}
