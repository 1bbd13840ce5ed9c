using System.Diagnostics;
using System.Text.Json;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.Data;

/// <summary>
/// Keeps the signed-in player's record and the stored one in step without undoing another
/// writer. The game's record is the stored record it was made from (the basis) plus the game's
/// own changes. A save copies the record on the main thread and hands it to a thread-pool job,
/// which reads the stored record with its version, puts the game's changes on top of it
/// (<see cref="RecordMerge"/>) and writes the result only over that version, merging again when
/// another writer came first. Jobs run one after another in the order of the saves; a job's
/// changes are what its copy holds beyond the copy of the job before it (once that one is
/// stored), or beyond the basis after the record moved. Only the last job's result moves the
/// game's record (by what the stored record has that its copy had not), so no difference is
/// applied twice.
/// </summary>
internal sealed class RecordSync
{
    /// <summary>Merges and writes tried per job before the record waits for the next save.</summary>
    internal const int Attempts = 8;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The record's thread ends after this long without a job.
    private static readonly TimeSpan IdleThread = TimeSpan.FromSeconds(10);

    // After its last job the thread looks for the next one every millisecond for this long before
    // it sleeps: waking it would cost the saving main thread a system call, and often its core.
    private static readonly TimeSpan DefaultLookout = TimeSpan.FromSeconds(3);

    private readonly FirebaseDatabaseManager _owner;
    private readonly PlayerDataSnapshots _copies;
    private readonly Action _finishOnMain;
    private readonly List<MarkedChange> _marked = new();
    private readonly List<TaskCompletionSource> _settled = new();

    // Main thread: the stored record the game's record was made from, and a count raised
    // whenever the game's record moved or was replaced, so jobs know which copy came before.
    private PlayerData? _basis;
    private PlayerData? _basisFor;
    private int _generation;
    private int _issued;

    // Jobs in order; the worker side runs them one at a time.
    // Monitors, not Locks: a Lock's first contended wait allocates its event on the
    // waiting thread, and that may be the main thread in play.
    private readonly object _gate = new();
    private readonly Queue<Job> _jobs = new();
    private readonly Stack<Job> _spareJobs = new();
    private readonly Queue<Job> _finished = new();
    private bool _working;
    private bool _threadAlive;
    private bool _lookingOut;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Job _refreshJob = new();
    private bool _refreshPending; // main thread
    private bool _refreshAgain; // main thread

    // Worker side only: the copy of the last stored job and the count it was made under.
    private PlayerData? _lastStoredCopy;
    private int _lastGeneration = -1;

    public RecordSync(FirebaseDatabaseManager owner, PlayerDataSnapshots copies)
    {
        _owner = owner;
        _copies = copies;
        _finishOnMain = Finish;
    }

    private sealed class Job
    {
        public IConditionalWrites? Store;
        public string? Path;
        public string? RequestsPath;
        public SavedRecord? Ours;
        public PlayerData? Basis;
        public PlayerData? Live;
        public int Generation;
        public bool RefreshOnly;
        public MarkedChange[] Marked = [];
        public TaskCompletionSource[] Waiting = [];
        public Result Result;
    }

    /// <summary>What the job made of the game's record.</summary>
    private struct Result
    {
        public PlayerData? Stored;
        public PlayerData? Saved;
        public bool DiffersFromOurs;
        public List<MarkedChange>? Refused;
        public List<RecordMerge.Uncovered>? Uncovered;
        public List<MarkedChange>? Requested;
        public Exception? Failure;
    }

    /// <summary>How long the record's thread looks for the next job before a save has to wake it.</summary>
    internal TimeSpan Lookout { get; set; } = DefaultLookout;

    /// <summary>Whether the record's thread is looking for the next job (a save then needs no wake-up).</summary>
    internal bool LookingOut
    {
        get
        {
            lock (_gate)
            {
                return _lookingOut;
            }
        }
    }

    /// <summary>The stored record just read into the game: the basis of its changes from now on.</summary>
    public void Adopt(PlayerData record, PlayerData stored)
    {
        _basis = stored;
        _basisFor = record;
        _generation++;
    }

    /// <summary>A change that must count once (a credit by its ledger id, a withdrawal by its key), to go with the next save.</summary>
    public void Mark(MarkedChange change) => _marked.Add(change);

    /// <summary>Jobs queued and not yet taken by the record's thread.</summary>
    internal int QueuedJobs
    {
        get
        {
            lock (_gate)
            {
                return _jobs.Count;
            }
        }
    }

    /// <summary>Whether the database can write over versions; without it saves are whole-record writes.</summary>
    public bool CanRun => _owner.Db is IConditionalWrites && !ReferenceEquals(_owner.Db, _unversioned);

    // A database found to keep no versions: its saves are whole-record writes from then on.
    private object? _unversioned;

    /// <summary>Copies the record and queues a job for it.</summary>
    public void Save(TaskCompletionSource? committed = null) => Queue(committed, refreshOnly: false);

    /// <summary>
    /// Queues a job that only reads: the record moves by what the stored one has beyond its basis,
    /// and the game's unsaved changes stay unsaved (a save writes them when the game asks).
    /// </summary>
    public void Refresh()
    {
        // one read at a time is enough: a change told meanwhile makes one more
        if (_refreshPending)
        {
            _refreshAgain = true;
            return;
        }

        Queue(null, refreshOnly: true);
    }

    private void Queue(TaskCompletionSource? committed, bool refreshOnly)
    {
        var record = _owner.playerData;
        var user = _owner.UserReference();
        if (record is null || user is null || _owner.Db is not IConditionalWrites store || _owner.Transactions_reference is null)
        {
            committed?.TrySetException(new InvalidOperationException("No player record to save."));
            return;
        }

        if (!ReferenceEquals(_basisFor, record))
        {
            // a record put in from elsewhere: its first save is taken whole
            _basis = null;
            _basisFor = record;
            _generation++;
        }

        Job job;
        if (refreshOnly)
        {
            // its own job, so the saves' kept jobs are never short
            job = _refreshJob;
            _refreshPending = true;
        }
        else
        {
            lock (_gate)
            {
                job = _spareJobs.Count > 0 ? _spareJobs.Pop() : new Job();
            }
        }

        // bound to the player whose save it is, whoever is signed in when it is sent
        job.Store = store.ForAccount(_owner.UserID);
        job.Path = user.Path;
        job.RequestsPath = _owner.Transactions_reference.Path;
        job.Ours = refreshOnly ? null : _copies.TakeReusable(record);
        job.Basis = _basis;
        job.Live = record;
        job.Generation = _generation;
        job.RefreshOnly = refreshOnly;
        job.Marked = _marked.Count == 0 ? [] : _marked.ToArray();
        job.Waiting = committed is null ? [] : [committed];
        job.Result = default;
        _issued++;
        lock (_gate)
        {
            _jobs.Enqueue(job);
            if (_working)
            {
                return;
            }

            _working = true;
            if (_lookingOut)
            {
                return; // the thread finds it within a millisecond
            }

            if (!_threadAlive)
            {
                // a thread of its own: the pool's may make a thread on this one, which is garbage in play
                _threadAlive = true;
                new Thread(Loop) { IsBackground = true, Name = "Player record" }.Start();
            }
        }

        _wake.Release();
    }

    private void Loop()
    {
        while (true)
        {
            if (!_wake.Wait(IdleThread))
            {
                lock (_gate)
                {
                    if (!_working)
                    {
                        _threadAlive = false;
                        return;
                    }
                }

                continue;
            }

            do
            {
                Execute();
            }
            while (LookOut());
        }
    }

    /// <summary>Looks for a job every millisecond for <see cref="Lookout"/>; true when one came.</summary>
    private bool LookOut()
    {
        lock (_gate)
        {
            if (_working)
            {
                return true;
            }

            _lookingOut = true;
        }

        var since = Stopwatch.GetTimestamp();
        var lookout = Lookout;
        while (true)
        {
            Thread.Sleep(1);
            // read without the lock, so the looks never hold up a save
            if (!Volatile.Read(ref _working) && Stopwatch.GetElapsedTime(since) < lookout)
            {
                continue;
            }

            lock (_gate)
            {
                if (_working || Stopwatch.GetElapsedTime(since) >= lookout)
                {
                    _lookingOut = false;
                    return _working;
                }
            }
        }
    }

    /// <summary>Waits, at a quit, for the jobs queued so far to be stored.</summary>
    public void Drain(TimeSpan patience)
    {
        if (!Settled().Wait(patience))
        {
            _owner.Log.Error("The player record's last saves did not finish before the quit.");
        }
    }

    /// <summary>Completes once every job queued so far has run (their outcomes posted to the main thread).</summary>
    public Task Settled()
    {
        lock (_gate)
        {
            if (!_working)
            {
                return Task.CompletedTask;
            }

            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _settled.Add(done);
            return done.Task;
        }
    }

    // ---- off the main thread ---------------------------------------------------------------

    private void Execute()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_jobs.Count == 0)
                {
                    _working = false;
                    foreach (var done in _settled)
                    {
                        done.TrySetResult();
                    }

                    _settled.Clear();
                    return;
                }

                job = _jobs.Dequeue();
                if (_jobs.TryPeek(out var next) && (job.RefreshOnly || (!next.RefreshOnly && next.Generation == job.Generation)))
                {
                    // A later save's copy holds all this one does (the game's record has not moved
                    // since), and it reads the store afresh: this job is left to it.
                    next.Waiting = [.. job.Waiting, .. next.Waiting];
                    job.Ours?.Written(null);
                    job.Result = default;
                }
                else
                {
                    next = null;
                }

                if (next is not null)
                {
                    _finished.Enqueue(job);
                    job = null!;
                }
            }

            if (job is null)
            {
                _owner.World.Dispatcher.Post(_finishOnMain);
                continue;
            }

            RunJob(job);
        }
    }

    private void RunJob(Job job)
    {
        var ours = job.Ours?.Record();
        // the copy before this one, once stored, holds the changes before this job's
        var basis = job.Generation == _lastGeneration && _lastStoredCopy is not null ? _lastStoredCopy : job.Basis;
        try
        {
            if (job.RefreshOnly)
            {
                job.Result = Refresh(job.Store!, job.Path!, basis);
                Post(job);
                return;
            }

            job.Result = Run(job.Store!, job.Path!, job.RequestsPath!, ours!, basis, job.Marked);
            CreateRequests(job, ref job.Result);
            if (job.Result.DiffersFromOurs)
            {
                // the main thread moves the record by what this copy lacked
                job.Result.Saved = RecordJson.Deserialize<PlayerData>(RecordJson.Serialize(ours));
            }

            // The next copy's changes are what it holds beyond this one: the stored record, where
            // it equals this copy, else a copy kept of this one. The copy itself goes back for reuse.
            _lastStoredCopy = job.Result.Saved ?? job.Result.Stored;
            _lastGeneration = job.Generation;
            job.Ours!.Written(null);
        }
        catch (Exception e)
        {
            job.Result = new Result { Failure = e };
            job.Ours?.Written(null);
        }

        // told here, not on the main thread, so a caller may wait on them there
        foreach (var waiter in job.Waiting)
        {
            if (job.Result.Failure is { } failure)
            {
                waiter.TrySetException(failure);
            }
            else
            {
                waiter.TrySetResult();
            }
        }

        Post(job);
    }

    private void Post(Job job)
    {
        lock (_gate)
        {
            _finished.Enqueue(job);
        }

        _owner.World.Dispatcher.Post(_finishOnMain);
    }

    // The stored record now, and the basis to move the game's record from when it differs.
    private static Result Refresh(IConditionalWrites store, string path, PlayerData? basis)
    {
        var stored = Parse(Wait(store.ReadVersionedAsync(path, CancellationToken.None)).Json);
        if (stored is null || basis is null)
        {
            return default;
        }

        return new Result
        {
            Stored = stored,
            Saved = RecordMerge.Same(stored, basis) ? null : RecordJson.Deserialize<PlayerData>(RecordJson.Serialize(basis)),
        };
    }

    private static Result Run(IConditionalWrites store, string path, string requestsPath, PlayerData ours, PlayerData? basis, MarkedChange[] marked)
    {
        var current = Wait(store.ReadVersionedAsync(path, CancellationToken.None));
        Exception? last = null;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var theirs = Parse(current.Json);
            var merged = RecordMerge.Merge(theirs, ours, basis, marked);
            var result = new Result
            {
                Stored = merged.Record,
                Refused = merged.Refused.Count == 0 ? null : [.. merged.Refused],
                Uncovered = merged.Uncovered.Count == 0 ? null : [.. merged.Uncovered],
            };

            // where the store can, each request goes in the same step as its debit and entry
            Dictionary<string, string>? requests = null;
            foreach (var change in marked)
            {
                if (store is IConditionalCreates && change.What == MarkedChange.Kind.Withdrawal && change.RequestJson is not null && change.IsIn(merged.Record))
                {
                    (requests ??= new(StringComparer.Ordinal))[requestsPath + "/" + change.Id] = change.RequestJson;
                    (result.Requested ??= []).Add(change);
                }
            }

            if (!merged.ChangesTheirs)
            {
                result.DiffersFromOurs = !RecordMerge.Same(merged.Record, ours);
                return result;
            }

            // a held balance goes back as it was stored
            var json = BalanceCheck.Restore(RecordJson.Serialize(merged.Record), merged.Record);
            try
            {
                var refused = Wait(requests is null
                    ? store.WriteIfUnchangedAsync(path, json, current.Version, CancellationToken.None)
                    : ((IConditionalCreates)store).WriteIfUnchangedAsync(path, json, current.Version, requests, CancellationToken.None));
                if (refused is null)
                {
                    result.DiffersFromOurs = !RecordMerge.Same(merged.Record, ours);
                    return result;
                }

                current = refused;
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                // The reply was lost or the write may not have gone: what is stored decides.
                last = e;
                current = Wait(store.ReadVersionedAsync(path, CancellationToken.None));
                if (Holds(current.Json, merged.Record))
                {
                    result.DiffersFromOurs = !RecordMerge.Same(merged.Record, ours);
                    return result;
                }
            }
        }

        throw last is not null
            ? new InvalidOperationException(last.Message + "; the record's changes are kept for the next save.", last)
            : new InvalidOperationException($"The player record was changed by others on each of {Attempts} tries; its changes are kept for the next save.");
    }

    /// <summary>Stores the request of every withdrawal the committed record now holds; each is stored once.</summary>
    private void CreateRequests(Job job, ref Result result)
    {
        if (result.Stored is null || job.Store is IConditionalCreates)
        {
            return;
        }

        foreach (var change in job.Marked)
        {
            if (change.What != MarkedChange.Kind.Withdrawal || change.RequestJson is null || !change.IsIn(result.Stored))
            {
                continue;
            }

            try
            {
                if (StoreOnce(job.Store!, job.RequestsPath + "/" + change.Id, change.RequestJson))
                {
                    (result.Requested ??= []).Add(change);
                }
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                // kept: the next job tries the request again
                _owner.Log.Error($"The withdrawal request {change.Id} is not stored yet ({e.GetBaseException().Message}); it is tried again.");
            }
        }
    }

    /// <summary>
    /// Creates the node only while it is absent, and tells whether it now holds the content:
    /// a refusal or a lost reply is decided by reading the node back.
    /// </summary>
    internal static bool StoreOnce(IConditionalWrites store, string path, string json)
    {
        var current = Wait(store.ReadVersionedAsync(path, CancellationToken.None));
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            if (current.Json != "null")
            {
                return SameRequest(current.Json, json);
            }

            try
            {
                var refused = Wait(store.WriteIfUnchangedAsync(path, json, current.Version, CancellationToken.None));
                if (refused is null)
                {
                    return true;
                }

                current = refused;
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                current = Wait(store.ReadVersionedAsync(path, CancellationToken.None));
                if (current.Json == "null" && attempt == Attempts - 1)
                {
                    throw;
                }
            }
        }

        return current.Json != "null" && SameRequest(current.Json, json);
    }

    // The stored request's time is the server's, so it is left out of the comparison.
    private static bool SameRequest(string stored, string sent)
    {
        using var a = JsonDocument.Parse(stored);
        using var b = JsonDocument.Parse(sent);
        if (a.RootElement.ValueKind != JsonValueKind.Object || b.RootElement.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        var count = 0;
        foreach (var field in b.RootElement.EnumerateObject())
        {
            if (field.Name == "_time")
            {
                continue;
            }

            count++;
            if (!a.RootElement.TryGetProperty(field.Name, out var value) || !JsonElement.DeepEquals(value, field.Value))
            {
                return false;
            }
        }

        return count == a.RootElement.EnumerateObject().Count(f => f.Name != "_time");
    }

    private static bool Holds(string json, PlayerData written) =>
        Parse(json) is { } stored && RecordMerge.Same(stored, written);

    private static PlayerData? Parse(string json)
    {
        if (json == "null" || PlayerRecords.IsOnlySignInStamps(json))
        {
            return null;
        }

        if (!RecordJson.TryDeserialize<PlayerData>(json, out var record, out var error))
        {
            throw new InvalidOperationException("The stored player record could not be read: " + error);
        }

        // balances that cannot be are held as the game holds them (shown as 0, written back as stored)
        BalanceCheck.Hold(record, json);
        return record;
    }

    private static T Wait<T>(Task<T> task) => task.WaitAsync(Patience).GetAwaiter().GetResult();

    // ---- back on the main thread -----------------------------------------------------------

    private void Finish()
    {
        Job job;
        lock (_gate)
        {
            job = _finished.Dequeue();
        }

        _issued--;
        var result = job.Result;
        var record = _owner.playerData;
        if (result.Failure is VersionsNotKeptException || result.Failure?.InnerException is VersionsNotKeptException)
        {
            // the record is saved whole, as it was before saves wrote over versions
            if (_unversioned is null)
            {
                _owner.Log.Info("The database keeps no versions: the player record is saved whole.");
            }

            _unversioned = _owner.Db;
            foreach (var change in job.Marked)
            {
                // no save over a version will store its request: it goes the whole-record way
                if (change.What == MarkedChange.Kind.Withdrawal && _marked.Remove(change))
                {
                    _owner.StoreWithdrawalWhole(change);
                }
            }

            if (!job.RefreshOnly)
            {
                _owner.SavePlayerData();
            }
            else
            {
                // the change that asked for this refresh is taken the whole-record way
                _owner.Records.FollowStored();
            }
        }
        else if (result.Failure is not null)
        {
            _owner.Log.Error("The player record was not saved: " + result.Failure.GetBaseException().Message);
        }
        else if (result.Stored is { } stored)
        {
            // Only the last job's result moves the record: it holds what the ones before found.
            if (_issued == 0 && ReferenceEquals(record, job.Live) && job.Generation == _generation)
            {
                if (result.Saved is { } saved)
                {
                    RecordRebase.Apply(record!, saved, stored);
                    _generation++;
                    _owner.RaiseRecordChanged();
                }

                _basis = stored;
            }

            Settle(result, stored);
        }

        job.Ours = null;
        job.Live = null;
        job.Basis = null;
        job.Marked = [];
        job.Waiting = [];
        job.Result = default;
        if (ReferenceEquals(job, _refreshJob))
        {
            _refreshPending = false;
            if (_refreshAgain)
            {
                _refreshAgain = false;
                Refresh();
            }

            return;
        }

        lock (_gate)
        {
            _spareJobs.Push(job);
        }
    }

    // Marked changes the stored record settled: refused, stored with their request, or credited.
    private void Settle(Result result, PlayerData stored)
    {
        foreach (var uncovered in result.Uncovered ?? [])
        {
            _owner.Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"A charge of {uncovered.Amount} {uncovered.CoinId} was not made: the stored balance no longer covers it."));
        }

        foreach (var change in result.Refused ?? [])
        {
            if (!_marked.Remove(change))
            {
                continue;
            }

            _owner.Log.Info("Withdraw request " + change.Id + " was refused: the stored balance does not cover it.");
            _owner.World.WithdrawalReports().ReportRefused("Insufficient Funds");
        }

        foreach (var change in result.Requested ?? [])
        {
            if (!_marked.Remove(change))
            {
                continue;
            }

            _owner.World.WithdrawalReports().ReportStored();
        }

        _marked.RemoveAll(c => c.What == MarkedChange.Kind.Credit && c.IsIn(stored));
    }

}
