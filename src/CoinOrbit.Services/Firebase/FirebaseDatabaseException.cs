using System.Net;
using System.Text.Json;
using CoinOrbit.Services.Common;

namespace CoinOrbit.Services.Firebase;

/// <summary>A request the database answered with an error, or could not be made at all.</summary>
public sealed class FirebaseDatabaseException : DatabaseException
{
    public FirebaseDatabaseException()
        : this("The database request failed.")
    {
    }

    public FirebaseDatabaseException(string message)
        : base(message)
    {
    }

    public FirebaseDatabaseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public FirebaseDatabaseException(HttpStatusCode status, string message)
        : base(message) => Status = status;

    /// <summary>The HTTP status; null when no answer came (the network is down, a time-out).</summary>
    public HttpStatusCode? Status { get; }

    /// <summary>The server answered without the ETag a conditional write needs: it keeps no versions.</summary>
    public bool NoVersions { get; init; }

    /// <summary>
    /// Worth sending again later: no answer, a server-side failure, throttling, or a token that
    /// had run out, or a redirect elsewhere (never followed: the write waits for the configured
    /// server instead of being dropped). Rules that refuse a write, or data the server cannot
    /// take, fail the same way on every attempt.
    /// </summary>
    public bool IsTransient => Status is null or HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests or HttpStatusCode.MisdirectedRequest
        || (int)Status >= 500 || (int)Status is >= 300 and < 400 || IsExpiredToken;

    /// <summary>A 401 that says the token has run out (not a refusal by the rules).</summary>
    public bool IsExpiredToken => Status == HttpStatusCode.Unauthorized &&
        (Message.Contains("expired", StringComparison.OrdinalIgnoreCase) || Message.Contains("parse auth token", StringComparison.OrdinalIgnoreCase));

    /// <summary>The "error" member of a JSON error body, else the raw text, else the status.</summary>
    internal static FirebaseDatabaseException FromResponse(HttpStatusCode status, string body)
    {
        string? message = null;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
            {
                message = error.GetString();
            }
        }
        catch (JsonException)
        {
        }

        message ??= string.IsNullOrWhiteSpace(body) ? status.ToString() : body.Trim();
        return new FirebaseDatabaseException(status, $"{(int)status} {message}");
    }
}
