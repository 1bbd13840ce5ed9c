using CoinOrbit.Platform.Database;

namespace CoinOrbit.Services.Common;

/// <summary>
/// A store that writes a node only over the version it was read at (the hosted database's
/// ETags): the way to read, decide and write without another writer slipping in between.
/// </summary>
internal interface IConditionalStore
{
    /// <summary>The value at <paramref name="path"/> and its version, straight from the store.</summary>
    Task<Versioned> ReadVersionedAsync(string path, CancellationToken cancel);

    /// <summary>
    /// Replaces the node (null removes it) only while it still has <paramref name="version"/>:
    /// null when written, else what the store holds now.
    /// </summary>
    Task<Versioned?> WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel);
}

/// <summary>A node's value as JSON text ("null" for none) and the version the store gave it.</summary>
internal sealed record Versioned(string Json, string ETag);

/// <summary>The conditional store as the game sees it.</summary>
internal static class ConditionalStores
{
    public static VersionedJson? Surface(Versioned? versioned) =>
        versioned is null ? null : new VersionedJson(versioned.Json, versioned.ETag);
}
