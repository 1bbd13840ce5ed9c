using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services;

/// <summary>The checks both stores make on a multi-location update before it is queued.</summary>
internal static class MultiLocation
{
    /// <summary>
    /// The normalised paths with their checked data; throws <see cref="ArgumentException"/> for
    /// no paths, the root, overlapping paths or JSON the database refuses.
    /// </summary>
    public static IReadOnlyList<(string Path, DatabaseWrite Data)> Check(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        ArgumentNullException.ThrowIfNull(jsonByPath);
        if (jsonByPath.Count == 0)
        {
            throw new ArgumentException("A multi-location update needs at least one path.", nameof(jsonByPath));
        }

        var writes = new List<(string Path, DatabaseWrite Data)>();
        foreach (var (rawPath, json) in jsonByPath)
        {
            var path = DatabaseKeys.Normalize(rawPath.TrimStart('/'));
            if (path.Length == 0)
            {
                throw new ArgumentException("A multi-location update cannot replace the root.", nameof(jsonByPath));
            }

            if (writes.Any(w => w.Path == path || w.Path.StartsWith(path + "/", StringComparison.Ordinal) || path.StartsWith(w.Path + "/", StringComparison.Ordinal)))
            {
                throw new ArgumentException($"The update names /{path} and a node inside or around it.", nameof(jsonByPath));
            }

            writes.Add((path, json is null ? DatabaseWrite.FromValue(null) : DatabaseWrite.FromJson(json, path)));
        }

        return writes;
    }
}
