using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Common;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// The realtime tree kept on this machine in "coinorbit.db" (SQLite, WAL). Callers only
/// validate and enqueue; one <see cref="OrderedWorker{T}"/> applies the operations in the order
/// issued, each write in its own transaction, and posts read results and value changes to the
/// main thread.
/// A write stays queued until it is committed: lock contention from another process is waited
/// out and retried; only a failure that cannot pass (a damaged file, a full disk) drops it,
/// with an error line. Dispose, and process exit, drain the queue first.
/// While anything listens for value changes, the worker also looks a few times a second for
/// commits by other processes (the operator's commands on the same folder) and tells the
/// listeners whose values they changed.
/// </summary>
public sealed class EmbeddedRealtimeDatabase : IRealtimeDatabase, IDatabaseBackend, IConditionalStore, IConditionalCreates, IUnsavedWriteReports
{
    public const string FileName = "coinorbit.db";

    /// <summary>The version written by <see cref="SeedIfEmpty"/> on a first start.</summary>
    public const string SeedGameVersion = "0.1";

    private static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>How often listened values are looked at for changes made by another process.</summary>
    internal static readonly TimeSpan OutsideChangeInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _dataDirectory;
    private readonly IMainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _busyTimeout;
    private readonly PushIdGenerator _pushIds;
    private readonly Stack<SourceWriteOperation> _spareSourceWrites = new();
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _gate = new();
    private readonly List<Subscription> _subscriptions = [];
    private readonly OrderedWorker<Operation> _worker;
    private readonly EventHandler _processExitHandler;
    private readonly PollOperation _poll = new();
    private Timer? _pollTimer; // under _gate
    private int _pollQueued;

    // Worker thread only.
    private SqliteTree? _tree;
    private string? _brokenReason;
    private long? _seenDataVersion;
    private bool _keptReported;

    public EmbeddedRealtimeDatabase(string dataDirectory, IMainThreadDispatcher dispatcher, ILog log, TimeProvider? clock = null)
        : this(dataDirectory, dispatcher, log, clock, DefaultBusyTimeout)
    {
    }

    internal EmbeddedRealtimeDatabase(string dataDirectory, IMainThreadDispatcher dispatcher, ILog log, TimeProvider? clock, TimeSpan busyTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(log);
        this._dataDirectory = Path.GetFullPath(dataDirectory);
        this._dispatcher = dispatcher;
        this._log = log;
        this._clock = clock ?? TimeProvider.System;
        this._busyTimeout = busyTimeout;
        DatabaseFile = Path.Combine(this._dataDirectory, FileName);
        _pushIds = new PushIdGenerator(NowMs);
        RootReference = DatabaseReference.Root(this);

        _processExitHandler = (_, _) => Dispose();
        AppDomain.CurrentDomain.ProcessExit += _processExitHandler;
        _worker = new OrderedWorker<Operation>("Realtime database", log, Apply, Fail, CloseTree, isHousekeeping: o => o is PollOperation);
    }

    public string DatabaseFile { get; }

    /// <summary>
    /// A write could not be stored on this machine (disk full, file read-only, an I/O error): the
    /// game keeps its copy and its next save writes the whole record again. Raised once until a
    /// write goes through again.
    /// </summary>
    public event EventHandler<UnsavedWritesEventArgs>? WritesKept;

    /// <summary>For tests: the failure a commit (named as in the log) meets before it touches the file; null: none.</summary>
    internal Func<string, Exception?>? CommitFault { get; set; }

    public DatabaseReference RootReference { get; }

    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Once closed, Dispose has drained everything already.
        return _worker.TryEnqueue(new FlushOperation(done)) ? done.Task : Task.CompletedTask;
    }

    /// <summary>
    /// On a first start (no "GameVersion" yet) writes "GameVersion" = "0.1" and
    /// <paramref name="gameSettingsJson"/> as "GameSettings", in one transaction. The task tells
    /// whether it wrote. Throws <see cref="ArgumentException"/> for settings that are not JSON.
    /// </summary>
    public Task<bool> SeedIfEmpty(string gameSettingsJson)
    {
        var settings = DatabaseWrite.FromJson(gameSettingsJson, "GameSettings");
        var version = DatabaseWrite.FromValue(SeedGameVersion);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new SeedOperation(version, settings, done));
        return done.Task;
    }

    /// <summary>Replaces several nodes in one SQLite transaction (see <see cref="IRealtimeDatabase.UpdateChildrenAsync"/>).</summary>
    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        var writes = MultiLocationUpdate.Check(jsonByPath);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new UpdateOperation(writes, done));
        return done.Task;
    }

    /// <summary>
    /// Reads, decides and writes as one step (one SQLite transaction taken for writing at its
    /// start), in order with the other operations: <paramref name="decide"/> is given a reader of
    /// nodes and answers with the writes to make (none to change nothing) and its result. It may
    /// run more than once while another process holds the file, so it must only read and decide.
    /// </summary>
    internal Task<T> DecideAsync<T>(Func<Func<string, string?>, (IReadOnlyDictionary<string, string?> Writes, T Result)> decide)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(DecideOperation.Create(read =>
        {
            var (writes, result) = decide(read);
            return (writes.Count == 0 ? [] : MultiLocationUpdate.Check(writes), result);
        }, done));
        return done.Task;
    }

    /// <summary>The node's JSON ("null" for none) and its version, in order with the other operations.</summary>
    Task<Versioned> IConditionalStore.ReadVersionedAsync(string path, CancellationToken cancel)
    {
        path = DatabaseKeys.Normalize(path, nameof(path));
        var done = new TaskCompletionSource<Versioned>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(DecideOperation.Create<Versioned>(read => ([], NodeVersion.Versioned(read(path))), done));
        return done.Task.WaitAsync(cancel);
    }

    /// <summary>
    /// Replaces the node (null removes it) only while its version is still <paramref name="version"/>,
    /// compared and written in one transaction that no other connection can write into: null when
    /// written, else the node as it is now.
    /// </summary>
    Task<Versioned?> IConditionalStore.WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(version);
        path = DatabaseKeys.Normalize(path, nameof(path));
        var data = json is null ? DatabaseWrite.FromValue(null) : DatabaseWrite.FromJson(json, path);
        var done = new TaskCompletionSource<Versioned?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(Labelled(DecideOperation.Create<Versioned?>(
            read =>
            {
                var current = read(path);
                return NodeVersion.Of(current) == version ? ([(path, data)], null) : ([], NodeVersion.Versioned(current));
            },
            done), path));
        return done.Task.WaitAsync(cancel);
    }

    async Task<VersionedJson> IConditionalWrites.ReadVersionedAsync(string path, CancellationToken cancel) =>
        ConditionalStores.Surface(await ((IConditionalStore)this).ReadVersionedAsync(path, cancel).ConfigureAwait(false))!;

    async Task<VersionedJson?> IConditionalWrites.WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel) =>
        ConditionalStores.Surface(await ((IConditionalStore)this).WriteIfUnchangedAsync(path, json, version, cancel).ConfigureAwait(false));

    /// <summary>The conditional write and the creations in one transaction (see <see cref="IConditionalCreates"/>).</summary>
    Task<VersionedJson?> IConditionalCreates.WriteIfUnchangedAsync(string path, string json, string version, IReadOnlyDictionary<string, string> createWhereAbsent, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(createWhereAbsent);
        path = DatabaseKeys.Normalize(path, nameof(path));
        var data = DatabaseWrite.FromJson(json, path);
        var creates = createWhereAbsent.Select(c => (Path: DatabaseKeys.Normalize(c.Key, nameof(createWhereAbsent)), Data: DatabaseWrite.FromJson(c.Value, c.Key))).ToList();
        var done = new TaskCompletionSource<Versioned?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(Labelled(DecideOperation.Create<Versioned?>(
            read =>
            {
                var current = read(path);
                if (NodeVersion.Of(current) != version)
                {
                    return ([], NodeVersion.Versioned(current));
                }

                var writes = new List<(string Path, DatabaseWrite Data)> { (path, data) };
                writes.AddRange(creates.Where(c => read(c.Path) is null));
                return (writes, null);
            },
            done), path));
        return Surface(done.Task.WaitAsync(cancel));

        static async Task<VersionedJson?> Surface(Task<Versioned?> task) => ConditionalStores.Surface(await task.ConfigureAwait(false));
    }

    // A conditional write is logged, faulted and reported as the write it is.
    private static DecideOperation Labelled(DecideOperation decide, string path) =>
        decide.With($"the write at /{path}", path);

    /// <summary>Applies every queued operation, then closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _pollTimer?.Dispose();
            _pollTimer = null;
        }

        if (_worker.Close())
        {
            AppDomain.CurrentDomain.ProcessExit -= _processExitHandler;
        }
    }

    string IDatabaseBackend.NextPushKey() => _pushIds.Next();

    void IDatabaseBackend.Read(string path, Action<DatabaseReadResult> completion) =>
        Enqueue(new ReadOperation(path, result => () => completion(result)));

    // The preparing (mapping JSON onto records) runs here on the worker; the main thread only
    // gets the result.
    void IDatabaseBackend.Read<T>(string path, Func<DatabaseReadResult, T> prepare, Action<DatabaseReadResult, T> completion) =>
        Enqueue(new ReadOperation(path, result =>
        {
            var prepared = prepare(result);
            return () => completion(result, prepared);
        }));

    Task IDatabaseBackend.Write(string path, Func<DatabaseWrite> produce)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new WriteOperation(path, produce, done));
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
            _worker.Enqueue(write);
        }
    }

    void IDatabaseBackend.AddValueChanged(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        var subscription = new Subscription(reference, handler);
        lock (_gate)
        {
            _worker.Enqueue(new SubscribeOperation(subscription));
            _subscriptions.Add(subscription);
            _pollTimer ??= new Timer(_ => QueuePoll(), null, OutsideChangeInterval, OutsideChangeInterval);
        }
    }

    /// <summary>At most one look for outside changes waits in the queue at a time.</summary>
    private void QueuePoll()
    {
        if (Interlocked.Exchange(ref _pollQueued, 1) == 0 && !_worker.TryEnqueue(_poll))
        {
            Volatile.Write(ref _pollQueued, 0);
        }
    }

    void IDatabaseBackend.RemoveValueChanged(string path, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (_gate)
        {
            var index = _subscriptions.FindLastIndex(s => s.Path == path && s.Handler == handler);
            if (index >= 0)
            {
                // Deliveries already posted check this flag on the main thread and drop themselves.
                _subscriptions[index].Active = false;
                _subscriptions.RemoveAt(index);
            }
        }
    }

    private long NowMs() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void Enqueue(Operation operation) => _worker.Enqueue(operation);

    private void Apply(Operation operation)
    {
        switch (operation)
        {
            case WriteOperation write:
                ApplyWrite(write);
                break;
            case SourceWriteOperation write:
                ApplySourceWrite(write);
                break;
            case ReadOperation read:
                _dispatcher.Post(read.Completion(ReadResult(read.Path, out _)));
                break;
            case SubscribeOperation subscribe:
                ApplySubscribe(subscribe.Subscription);
                break;
            case SeedOperation seed:
                ApplySeed(seed);
                break;
            case UpdateOperation update:
                ApplyUpdate(update);
                break;
            case FlushOperation flush:
                flush.Done.TrySetResult();
                break;
            case DecideOperation decide:
                ApplyDecide(decide);
                break;
            case PollOperation:
                Volatile.Write(ref _pollQueued, 0);
                ApplyPoll();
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
            case SourceWriteOperation write:
                Release(write, e);
                break;
            case ReadOperation read:
                var result = DatabaseReadResult.Faulted(KeyOf(read.Path), e);
                Action? deliver = null;
                try
                {
                    deliver = read.Completion(result);
                }
                catch (Exception again)
                {
                    _log.Error($"Realtime database: a failed read could not be delivered: {again.Message}");
                }

                if (deliver is not null)
                {
                    _dispatcher.Post(deliver);
                }

                break;
            case SeedOperation seed:
                seed.Done.TrySetException(e);
                break;
            case UpdateOperation update:
                update.Done.TrySetException(e);
                break;
            case FlushOperation flush:
                flush.Done.TrySetException(e);
                break;
            case DecideOperation decide:
                decide.Fail(e);
                break;
            case PollOperation:
                Volatile.Write(ref _pollQueued, 0);
                break;
        }
    }

    private static string? KeyOf(string path) => path.Length == 0 ? null : path[(path.LastIndexOf('/') + 1)..];

    private void ApplyWrite(WriteOperation write)
    {
        DatabaseWrite data;
        try
        {
            data = write.Produce();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or System.Text.Json.JsonException or NotSupportedException)
        {
            _log.Error($"Realtime database: the write at /{write.Path} was not saved: {e.Message}");
            write.Done.TrySetException(e);
            return;
        }

        if (!Commit($"the write at /{write.Path}", t => t.Replace(write.Path, data, NowMs()), out var error))
        {
            _log.Error($"Realtime database: the write at /{write.Path} was not saved: {error!.Message}");
            ReportKept(write.Path);
            write.Done.TrySetException(error);
            return;
        }

        _keptReported = false;
        write.Done.TrySetResult();
        NotifyChanged(write.Path);
    }

    private void ApplySourceWrite(SourceWriteOperation write)
    {
        string path = write.Path;
        DatabaseWrite data;
        try
        {
            data = DatabaseWrite.FromJson(write.Source!.ProduceJson(), path);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or System.Text.Json.JsonException or NotSupportedException)
        {
            _log.Error($"Realtime database: the write at /{path} was not saved: {e.Message}");
            Release(write, e);
            return;
        }

        if (!Commit($"the write at /{path}", t => t.Replace(path, data, NowMs()), out var error))
        {
            _log.Error($"Realtime database: the write at /{path} was not saved: {error!.Message}");
            ReportKept(path);
            Release(write, error);
            return;
        }

        _keptReported = false;
        Release(write, null);
        NotifyChanged(path);
    }

    /// <summary>The first write the file refused since the last one it took: the game tells the player.</summary>
    private void ReportKept(string path)
    {
        if (_keptReported)
        {
            return;
        }

        _keptReported = true;
        var args = new UnsavedWritesEventArgs(path, 0);
        _dispatcher.Post(() => WritesKept?.Invoke(this, args));
    }

    /// <summary>Tells the source the write is done and keeps the operation for the next one.</summary>
    private void Release(SourceWriteOperation write, Exception? failure)
    {
        var source = write.Source;
        write.Source = null;
        write.Path = "";
        lock (_gate)
        {
            _spareSourceWrites.Push(write);
        }

        try
        {
            source?.Written(failure);
        }
        catch (Exception e)
        {
            _log.Error($"Realtime database: a finished write could not be reported: {e.Message}");
        }
    }

    private void ApplySeed(SeedOperation seed)
    {
        var wrote = false;
        var writes = new List<(string, DatabaseWrite)> { ("GameVersion", seed.Version), ("GameSettings", seed.Settings) };
        if (!Commit("the first-start seed", t => wrote = t.ReplaceUnlessExists("GameVersion", writes, NowMs()), out var error))
        {
            _log.Error($"Realtime database: the first-start seed was not saved: {error!.Message}");
            seed.Done.TrySetException(error);
            return;
        }

        seed.Done.TrySetResult(wrote);
        if (wrote)
        {
            _log.Info("Realtime database: first start, wrote GameVersion and GameSettings.");
            NotifyChanged("GameVersion");
            NotifyChanged("GameSettings");
        }
    }

    private void ApplyUpdate(UpdateOperation update)
    {
        if (!Commit("a multi-location update", t => t.ReplaceAll(update.Writes, NowMs()), out var error))
        {
            _log.Error($"Realtime database: a multi-location update of {update.Writes.Count} paths was not saved: {error!.Message}");
            ReportKept(update.Writes.Count > 0 ? update.Writes[0].Path : "");
            update.Done.TrySetException(error);
            return;
        }

        _keptReported = false;

        update.Done.TrySetResult();
        foreach (var (path, _) in update.Writes)
        {
            NotifyChanged(path);
        }
    }

    private void ApplyDecide(DecideOperation decide)
    {
        IReadOnlyList<(string Path, DatabaseWrite Data)> written = [];
        if (!Commit(decide.Label, t => written = decide.Run(t, NowMs()), out var error))
        {
            _log.Error($"Realtime database: {decide.Label} was not saved: {error!.Message}");
            if (decide.WritePath is { } kept)
            {
                ReportKept(kept);
            }

            decide.Fail(error);
            return;
        }

        if (decide.WritePath is not null)
        {
            _keptReported = false;
        }

        decide.Succeed();
        foreach (var (path, _) in written)
        {
            NotifyChanged(path);
        }
    }

    private void ApplySubscribe(Subscription subscription)
    {
        // The count first: a commit elsewhere after it, even before the read below, is looked at.
        if (_seenDataVersion is null)
        {
            Commit("a look for changes made elsewhere", t => _seenDataVersion = t.DataVersion(), out _);
        }

        var result = ReadResult(subscription.Path, out var json);
        subscription.LastJson = json;
        subscription.Started = true;
        Deliver(subscription, result);
    }

    /// <summary>
    /// When another connection has committed since the last look, every listened node is read
    /// again and its listeners told if its value changed. Reading the counter is one cheap
    /// statement; nothing is read while nobody else writes.
    /// </summary>
    private void ApplyPoll()
    {
        if (_tree is null || _brokenReason is not null)
        {
            return; // nothing has been read yet, so there is nothing to compare with
        }

        long version = 0;
        if (!Commit("a look for changes made elsewhere", t => version = t.DataVersion(), out var error))
        {
            _log.Error($"Realtime database: could not look for changes made elsewhere: {error!.Message}");
            return;
        }

        var changed = _seenDataVersion is { } seen && seen != version;
        _seenDataVersion = version;
        if (changed)
        {
            NotifyChanged(null);
        }
    }

    // After a write at writtenPath (null: anywhere, by another process): every subscribed node at,
    // above or below it whose value differs.
    private void NotifyChanged(string? writtenPath)
    {
        List<Subscription> related;
        lock (_gate)
        {
            related = _subscriptions.FindAll(s => s.Started && (writtenPath is null || IsRelated(s.Path, writtenPath)));
        }

        foreach (var group in related.GroupBy(s => s.Path, StringComparer.Ordinal))
        {
            var result = ReadResult(group.Key, out var json);
            foreach (var subscription in group)
            {
                if (result.IsCompleted && string.Equals(subscription.LastJson, json, StringComparison.Ordinal))
                {
                    continue;
                }

                subscription.LastJson = json;
                Deliver(subscription, result);
            }
        }
    }

    private void Deliver(Subscription subscription, DatabaseReadResult result)
    {
        var args = new ValueChangedEventArgs(result.Snapshot, result.ErrorMessage);
        _dispatcher.Post(() =>
        {
            if (subscription.Active)
            {
                subscription.Handler(subscription.Reference, args);
            }
        });
    }

    private static bool IsRelated(string a, string b) =>
        a.Length == 0 || b.Length == 0 || a == b ||
        (a.Length > b.Length ? a.StartsWith(b + "/", StringComparison.Ordinal) : b.StartsWith(a + "/", StringComparison.Ordinal));

    private DatabaseReadResult ReadResult(string path, out string? json)
    {
        json = null;
        var key = KeyOf(path);
        string? read = null;
        if (!Commit($"the read at /{path}", t => read = t.ReadJson(path), out var error))
        {
            _log.Error($"Realtime database: the read at /{path} failed: {error!.Message}");
            return DatabaseReadResult.Faulted(key, error);
        }

        json = read;
        return DatabaseReadResult.Completed(new DataSnapshot(key, read));
    }

    /// <summary>
    /// Runs <paramref name="action"/> against the open file, waiting out lock contention for as
    /// long as it lasts. False, with the reason, when it cannot succeed.
    /// </summary>
    private bool Commit(string what, Action<SqliteTree> action, out Exception? error)
    {
        error = null;
        var delay = FirstRetryDelay;
        var retried = false;
        while (true)
        {
            if (_brokenReason is not null)
            {
                error = new IOException(_brokenReason);
                return false;
            }

            try
            {
                if (_tree is null)
                {
                    DataPaths.CreateFolder(_dataDirectory);
                    CreatePrivateFile(DatabaseFile);
                    _tree = new SqliteTree(DatabaseFile, _busyTimeout);
                }

                _tree.Open();
                if (CommitFault?.Invoke(what) is { } fault)
                {
                    throw fault;
                }

                action(_tree);
                if (retried)
                {
                    _log.Info($"Realtime database: {what} went through after waiting for {DatabaseFile}.");
                }

                return true;
            }
            catch (SqliteException e) when (SqliteTree.IsTransient(e))
            {
                if (!retried)
                {
                    _log.Info($"Realtime database: {DatabaseFile} is busy; {what} waits and tries again ({e.Message}).");
                    retried = true;
                }

                Thread.Sleep(delay);
                delay = delay * 2 > LongestRetryDelay ? LongestRetryDelay : delay * 2;
            }
            catch (SqliteException e) when (SqliteTree.IsCorrupt(e))
            {
                // Leave the file as it is: the player's data may still be recovered from it.
                _brokenReason = $"The database file {DatabaseFile} is damaged or not a database ({e.Message}); it is left untouched.";
                _log.Error($"Realtime database: {_brokenReason}");
                CloseTree();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                error = e;
                return false;
            }
        }
    }

    /// <summary>An empty file for the user only, so SQLite (and its side files, which take the
    /// database's mode) never make it readable by others.</summary>
    private static void CreatePrivateFile(string file)
    {
        if (File.Exists(file) || Directory.Exists(file))
        {
            return;
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = DataPaths.PrivateFileMode;
        }

        try
        {
            new FileStream(file, options).Dispose();
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another process made it at the same moment.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && Path.GetDirectoryName(file) is { } folder && Directory.Exists(folder))
        {
            throw new IOException($"the data folder {folder} is read-only: {file} cannot be made.", e);
        }
    }

    private void CloseTree()
    {
        _tree?.Dispose();
        _tree = null;
    }

    private sealed class Subscription(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        public DatabaseReference Reference { get; } = reference;

        public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;

        public string Path => Reference.Path;

        public volatile bool Active = true;

        // Worker thread only.
        public bool Started { get; set; }

        public string? LastJson { get; set; }
    }

    private abstract class Operation;

    /// <summary>A write from a source nobody waits on; kept and reused.</summary>
    private sealed class SourceWriteOperation : Operation
    {
        public string Path = "";
        public IDatabaseWriteSource? Source;
    }

    private sealed class WriteOperation(string path, Func<DatabaseWrite> produce, TaskCompletionSource done) : Operation
    {
        public string Path { get; } = path;

        /// <summary>Makes the data on the worker, so a large record costs the caller only the call.</summary>
        public Func<DatabaseWrite> Produce { get; } = produce;

        public TaskCompletionSource Done { get; } = done;
    }

    /// <summary>A read; <see cref="Completion"/> runs on the worker and gives what to post to the main thread.</summary>
    private sealed class ReadOperation(string path, Func<DatabaseReadResult, Action> completion) : Operation
    {
        public string Path { get; } = path;

        public Func<DatabaseReadResult, Action> Completion { get; } = completion;
    }

    private sealed class SubscribeOperation(Subscription subscription) : Operation
    {
        public Subscription Subscription { get; } = subscription;
    }

    private sealed class SeedOperation(DatabaseWrite version, DatabaseWrite settings, TaskCompletionSource<bool> done) : Operation
    {
        public DatabaseWrite Version { get; } = version;

        public DatabaseWrite Settings { get; } = settings;

        public TaskCompletionSource<bool> Done { get; } = done;
    }

    /// <summary>A read-decide-write step; its result is kept until the transaction has committed.</summary>
    private abstract class DecideOperation : Operation
    {
        public static DecideOperation Create<T>(Func<Func<string, string?>, (IReadOnlyList<(string Path, DatabaseWrite Data)> Writes, T Result)> decide, TaskCompletionSource<T> done) =>
            new Typed<T>(decide, done);

        public DecideOperation With(string label, string writePath)
        {
            Label = label;
            WritePath = writePath;
            return this;
        }

        public abstract IReadOnlyList<(string Path, DatabaseWrite Data)> Run(SqliteTree tree, long nowMs);

        /// <summary>What the log and a commit fault call it.</summary>
        public string Label { get; private set; } = "a decision";

        /// <summary>The node a conditional write replaces: a refused commit of it is reported as a kept write.</summary>
        public string? WritePath { get; private set; }

        public abstract void Succeed();

        public abstract void Fail(Exception e);

        private sealed class Typed<T>(Func<Func<string, string?>, (IReadOnlyList<(string Path, DatabaseWrite Data)> Writes, T Result)> decide, TaskCompletionSource<T> done) : DecideOperation
        {
            private T? _result;

            public override IReadOnlyList<(string Path, DatabaseWrite Data)> Run(SqliteTree tree, long nowMs)
            {
                IReadOnlyList<(string Path, DatabaseWrite Data)> written = [];
                _result = tree.Decide(
                    read =>
                    {
                        var (writes, result) = decide(read);
                        written = writes;
                        return (writes, result);
                    },
                    nowMs);
                return written;
            }

            public override void Succeed() => done.TrySetResult(_result!);

            public override void Fail(Exception e) => done.TrySetException(e);
        }
    }

    private sealed class UpdateOperation(IReadOnlyList<(string Path, DatabaseWrite Data)> writes, TaskCompletionSource done) : Operation
    {
        public IReadOnlyList<(string Path, DatabaseWrite Data)> Writes { get; } = writes;

        public TaskCompletionSource Done { get; } = done;
    }

    private sealed class FlushOperation(TaskCompletionSource done) : Operation
    {
        public TaskCompletionSource Done { get; } = done;
    }

    /// <summary>A look for commits by other processes; one instance, queued at most once at a time.</summary>
    private sealed class PollOperation : Operation;
}
