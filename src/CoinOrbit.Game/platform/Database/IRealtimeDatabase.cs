namespace CoinOrbit.Platform.Database;

/// <summary>
/// A realtime JSON tree. Operations are issued on the main thread and never block it; read
/// completions and value-changed events arrive through the engine's main-thread dispatcher.
/// </summary>
public interface IRealtimeDatabase : IDisposable
{
    DatabaseReference RootReference { get; }

    /// <summary>Completes once every operation issued before it has been applied.</summary>
    Task FlushAsync();
}
