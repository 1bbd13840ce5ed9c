/*
 * Gives the database tests a real EmbeddedRealtimeDatabase on a temporary folder, with the
 * dispatcher, log and clock under the test's control. TempStore opens the database on first use;
 * Read issues a request, and Settle waits for the worker and then runs the posted callbacks on the
 * test's thread. Reopen closes the database but keeps the same fakes, so log lines and clock time
 * carry over.
 */
using System.Collections.Concurrent;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform.Database;
using CoinOrbit.Services.Embedded.RealtimeDb;

namespace CoinOrbit.Tests.Services.RealtimeDb;

/// <summary>Holds posted actions until the test, as the frame loop, drains them.</summary>
internal sealed class QueueDispatcher : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public int Pending => _actions.Count;

    public void Post(Action action) => _actions.Enqueue(action);

    /// <summary>
    /// Runs until the queue is empty, so actions posted by a running action are run and counted
    /// too. If one throws, the rest stay queued.
    /// </summary>
    public int Drain()
    {
        var count = 0;
        while (_actions.TryDequeue(out var action))
        {
            action();
            count++;
        }

        return count;
    }
}

internal sealed class ListLog : ILog
{
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// Returns a copy, so a test can go through it while another thread logs.
    /// </summary>
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>
    /// Relies on the prefix that Error adds; the two must change together.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal));

    public void Info(string message) => _lines.Enqueue("info: " + message);

    public void Error(string message) => _lines.Enqueue("error: " + message);
}

internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets it. Timers and timestamps of the base class still follow
    /// the system.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A store on a fresh temporary folder, with the fakes it was given.</summary>
internal sealed class TempStore : IDisposable
{
    public static readonly DateTimeOffset Epoch = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private EmbeddedRealtimeDatabase? _database;

    /// <summary>
    /// Picks a path but creates no folder. A folder passed in belongs to the caller and survives
    /// Dispose.
    /// </summary>
    public TempStore(string? directory = null, TimeSpan? busyTimeout = null)
    {
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "coinorbit-rtdb-" + Guid.NewGuid().ToString("N"));
        OwnsDirectory = directory is null;
        this._busyTimeout = busyTimeout;
    }

    private readonly TimeSpan? _busyTimeout;

    public string Directory { get; }

    public bool OwnsDirectory { get; }

    public QueueDispatcher Dispatcher { get; } = new();

    public ListLog Log { get; } = new();

    public ManualClock Clock { get; } = new(Epoch);

    public string File => Path.Combine(Directory, EmbeddedRealtimeDatabase.FileName);

    public EmbeddedRealtimeDatabase Database => _database ??= _busyTimeout is { } timeout
        ? new EmbeddedRealtimeDatabase(Directory, Dispatcher, Log, Clock, timeout)
        : new EmbeddedRealtimeDatabase(Directory, Dispatcher, Log, Clock);

    public DatabaseReference Root => Database.RootReference;

    /// <summary>Reads once and plays the frame loop until the completion has run.</summary>
    public DatabaseReadResult Read(DatabaseReference reference)
    {
        DatabaseReadResult? result = null;
        reference.GetValueAsync(r => result = r);
        Settle();
        Assert.NotNull(result);
        return result;
    }

    /// <summary>
    /// An empty path means the root, which is read without calling Child.
    /// </summary>
    public string? ReadJson(string path) => Read(path.Length == 0 ? Root : Root.Child(path)).Snapshot.GetRawJsonValue();

    /// <summary>Waits for the worker to apply everything issued, then drains the dispatcher.</summary>
    public void Settle()
    {
        // The flush has to come first: draining earlier would miss callbacks that the worker posts
        // while finishing.
        Assert.True(Database.FlushAsync().Wait(TimeSpan.FromSeconds(60)), "the store did not apply its queue in time");
        Dispatcher.Drain();
    }

    /// <summary>Closes the store; the next use opens it again on the same folder.</summary>
    public void Reopen()
    {
        _database?.Dispose();
        _database = null;
    }

    public void Dispose()
    {
        // Closed before the folder is deleted, since open files can block deletion. The folder may
        // not exist if nothing was stored.
        _database?.Dispose();
        if (OwnsDirectory && System.IO.Directory.Exists(Directory))
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
    }
}
