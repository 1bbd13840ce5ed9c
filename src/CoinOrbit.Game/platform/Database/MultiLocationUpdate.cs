namespace CoinOrbit.Platform.Database;

/// <summary>The checks every database makes on a multi-location update before it is queued.</summary>
public static class MultiLocationUpdate
{
    /// <summary>
    /// The normalised paths with their checked data, in the dictionary's order. Throws
    /// <see cref="ArgumentException"/> for no paths, the root, a path at or inside another one,
    /// and for keys or JSON the database refuses.
    /// </summary>
    public static IReadOnlyList<(string Path, DatabaseWrite Data)> Check(IReadOnlyDictionary<string, string?> jsonByPath)
    {
        ArgumentNullException.ThrowIfNull(jsonByPath);
        if (jsonByPath.Count == 0)
        {
            throw new ArgumentException("A multi-location update needs at least one path.", nameof(jsonByPath));
        }

        var writes = new List<(string Path, DatabaseWrite Data)>(jsonByPath.Count);
        foreach (var (rawPath, json) in jsonByPath)
        {
            ArgumentNullException.ThrowIfNull(rawPath, nameof(jsonByPath));
            var path = DatabaseKeys.Normalize(rawPath.StartsWith('/') ? rawPath[1..] : rawPath, nameof(jsonByPath));
            if (path.Length == 0)
            {
                throw new ArgumentException("A multi-location update cannot replace the root.", nameof(jsonByPath));
            }

            foreach (var (other, _) in writes)
            {
                if (other == path || other.StartsWith(path + "/", StringComparison.Ordinal) || path.StartsWith(other + "/", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"The update names /{path} and /{other}, one at or inside the other.", nameof(jsonByPath));
                }
            }

            writes.Add((path, json is null ? DatabaseWrite.FromValue(null) : DatabaseWrite.FromJson(json, path)));
        }

        return writes;
    }
}
