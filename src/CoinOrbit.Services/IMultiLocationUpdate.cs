namespace CoinOrbit.Services;

/// <summary>
/// Several nodes replaced in one atomic write: every path (relative to the root) gets its JSON,
/// null removing it; nodes not named keep their values. Paths may not be the root, and none may
/// lie inside another.
/// </summary>
public interface IMultiLocationUpdate
{
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, string?> jsonByPath);
}
