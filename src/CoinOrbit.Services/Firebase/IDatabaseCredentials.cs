namespace CoinOrbit.Services.Firebase;

/// <summary>How a request proves who it is for: the query parameter's name ("auth" or "access_token") and the token.</summary>
public readonly record struct DatabaseCredential(string Parameter, string Token)
{
    // The token is a secret: keep it out of any text made from this value.
    public override string ToString() => "DatabaseCredential(" + Parameter + ")";
}

/// <summary>Where the database client takes the credential of each request from.</summary>
public interface IDatabaseCredentials
{
    /// <summary>The player the requests are made for; null when signed out or for an operator.</summary>
    string? UserId { get; }

    /// <summary>
    /// A current credential, refreshed first when it is about to run out or when
    /// <paramref name="refresh"/> asks for it (the server said it had expired); null when there is none.
    /// </summary>
    Task<DatabaseCredential?> GetAsync(bool refresh, CancellationToken cancel);
}

/// <summary>An operator's fixed credential, or none (public data, a local test peer).</summary>
public sealed class FixedCredentials(DatabaseCredential? credential) : IDatabaseCredentials
{
    public string? UserId => null;

    public Task<DatabaseCredential?> GetAsync(bool refresh, CancellationToken cancel) => Task.FromResult(credential);
}
