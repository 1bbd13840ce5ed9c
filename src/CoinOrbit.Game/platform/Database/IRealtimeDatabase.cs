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

    /// <summary>
    /// Replaces several nodes in one atomic write: every path (keys joined by "/", relative to
    /// the root) gets its raw JSON, null removing the node; nodes not named keep their values.
    /// Either every path is written or none is. A hosted database sends this as one PATCH at the
    /// root whose body maps each path to its value. Paths may not be the root and none may lie
    /// at or inside another; such paths and bad JSON throw <see cref="ArgumentException"/> here
    /// and write nothing (see <see cref="MultiLocationUpdate.Check"/>). In order with every other
    /// operation; the task completes once the whole update is stored durably and fails when
    /// none of it was.
    /// </summary>
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath);
}
