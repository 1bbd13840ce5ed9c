using System.Security.Cryptography;
using System.Text;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Embedded.RealtimeDb;

/// <summary>
/// A node's version as the embedded store hands it out: a digest of its canonical JSON, like the
/// hosted database's ETag. It changes with every write that changes the node (at, above or
/// below it) and costs ordinary writes nothing; a missing node has one too (that of "null").
/// </summary>
internal static class NodeVersion
{
    /// <summary>The version of a node whose canonical JSON is <paramref name="json"/> (null: no node).</summary>
    public static string Of(string? json) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(json ?? "null")));

    public static Versioned Versioned(string? json) => new(json ?? "null", Of(json));
}
