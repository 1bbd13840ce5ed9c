namespace CoinOrbit.Platform.Database;

/// <summary>
/// A database that reads a node with its version and writes it only over that version, so a
/// writer never undoes what another wrote in between. Both calls run in order with the
/// database's other operations and may be made from any thread.
/// </summary>
public interface IConditionalWrites
{
    /// <summary>The node's JSON ("null" for none) and its version, straight from the store.</summary>
    Task<VersionedJson> ReadVersionedAsync(string path, CancellationToken cancel);

    /// <summary>
    /// Replaces the node (null removes it) only while it still has <paramref name="version"/>:
    /// null when written, else what the store holds now. A missing node has a version too, so
    /// this also creates a node only while it is absent.
    /// </summary>
    Task<VersionedJson?> WriteIfUnchangedAsync(string path, string? json, string version, CancellationToken cancel);

    /// <summary>
    /// The same database with its reads and writes bound to <paramref name="account"/>, the player
    /// signed in when they were made: a store with per-player credentials sends them only with
    /// that player's, holding them while another is signed in.
    /// </summary>
    IConditionalWrites ForAccount(string? account) => this;
}

/// <summary>A node's value as JSON text ("null" for none) and the version the store gave it.</summary>
public sealed record VersionedJson(string Json, string Version);

/// <summary>
/// A database that can also create nodes in the same atomic step as a conditional write, so a
/// record and a node made with it are stored both or neither.
/// </summary>
public interface IConditionalCreates : IConditionalWrites
{
    /// <summary>
    /// Like <see cref="IConditionalWrites.WriteIfUnchangedAsync"/>, and in the same step creates
    /// each node of <paramref name="createWhereAbsent"/> (path to JSON) that is absent; one that
    /// exists is left as it is.
    /// </summary>
    Task<VersionedJson?> WriteIfUnchangedAsync(string path, string json, string version, IReadOnlyDictionary<string, string> createWhereAbsent, CancellationToken cancel);
}

/// <summary>The database keeps no versions of its nodes, so it cannot write over one.</summary>
public sealed class VersionsNotKeptException : NotSupportedException
{
    public VersionsNotKeptException()
        : base("The database keeps no versions of its nodes.")
    {
    }

    public VersionsNotKeptException(string message)
        : base(message)
    {
    }

    public VersionsNotKeptException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
