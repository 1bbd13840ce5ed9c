using CoinOrbit.Platform.Database;
using CoinOrbit.Services;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Firebase;
using CoinOrbit.Tests.Services.RealtimeDb;

namespace CoinOrbit.Tests.Services.Contract;

/// <summary>One database under test as the contract suite sees it.</summary>
public interface IContractStore : IDisposable
{
    DatabaseReference Root { get; }

    IRealtimeDatabase Updates { get; }

    /// <summary>Waits until everything issued has been applied, then plays the frame loop once.</summary>
    void Settle();

    /// <summary>Plays the frame loop; how many completions ran.</summary>
    int Drain();

    int PendingCompletions { get; }
}

internal abstract class ContractStoreBase : IContractStore
{
    private readonly bool _ownsDirectory;

    /// <param name="directory">a data folder another store already uses (left for it to delete), else a new one.</param>
    protected ContractStoreBase(string? directory = null)
    {
        _ownsDirectory = directory is null;
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "coinorbit-contract-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
    }

    public string Directory { get; }

    public QueueDispatcher Dispatcher { get; } = new();

    public ListLog Log { get; } = new();

    public abstract IRealtimeDatabase Database { get; }

    public DatabaseReference Root => Database.RootReference;

    public IRealtimeDatabase Updates => Database;

    public int PendingCompletions => Dispatcher.Pending;

    public void Settle()
    {
        Assert.True(Database.FlushAsync().Wait(TimeSpan.FromSeconds(60)), "the store did not apply its queue in time");
        Dispatcher.Drain();
    }

    public int Drain() => Dispatcher.Drain();

    public virtual void Dispose()
    {
        Database.Dispose();
        if (_ownsDirectory)
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
    }
}

internal sealed class EmbeddedContractStore : ContractStoreBase
{
    private readonly EmbeddedRealtimeDatabase _database;

    /// <param name="directory">another store's data folder: a second connection to the same file.</param>
    public EmbeddedContractStore(string? directory = null)
        : base(directory) => _database = new EmbeddedRealtimeDatabase(Directory, Dispatcher, Log);

    public override IRealtimeDatabase Database => _database;
}

/// <summary>The REST client against a server at <paramref name="url"/>.</summary>
internal sealed class RestContractStore(Uri url, IDatabaseCredentials? credentials = null, RetryTimings? timings = null) : ContractStoreBase
{
    private FirebaseRealtimeDatabase? _database;

    public override IRealtimeDatabase Database => Rest;

    public FirebaseRealtimeDatabase Rest => _database ??= new FirebaseRealtimeDatabase(
        url, Directory, credentials ?? new FixedCredentials(null), Dispatcher, Log, timings: timings ?? FastTimings);

    public static RetryTimings FastTimings { get; } = new()
    {
        FirstDelay = TimeSpan.FromMilliseconds(20),
        LongestDelay = TimeSpan.FromMilliseconds(200),
        ReadDeadline = TimeSpan.FromSeconds(20),
        RequestTimeout = TimeSpan.FromSeconds(10),
        CloseGrace = TimeSpan.FromSeconds(2),
    };

    /// <summary>Closes the client; the next use opens a new one on the same folder (and outbox).</summary>
    public void Reopen()
    {
        _database?.Dispose();
        _database = null;
    }
}
