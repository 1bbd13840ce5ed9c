using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Services.Embedded.Google;

/// <summary>What an identity token of the local Google chooser says about the account.</summary>
public sealed class LocalGoogleClaims
{
    [JsonPropertyName("iss")]
    public string? Issuer { get; set; }

    [JsonPropertyName("aud")]
    public string? Audience { get; set; }

    [JsonPropertyName("sub")]
    public string? Subject { get; set; }

    [JsonPropertyName("email")]
    public string? Email { get; set; }

    [JsonPropertyName("given_name")]
    public string? GivenName { get; set; }

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("iat")]
    public long IssuedAt { get; set; }

    [JsonPropertyName("exp")]
    public long ExpiresAt { get; set; }
}

/// <summary>
/// Issues and checks the identity tokens of the local Google chooser: a JSON claim set and its
/// HMAC-SHA256 under a random key made once per install and kept in protected storage, so only
/// tokens of this install pass. Checking is thread-safe; the key is read when this is made.
/// </summary>
public sealed class LocalGoogleTokens
{
    public const string KeyName = "LocalGoogle.TokenKey";
    public const string Issuer = "local-google.coinorbit";

    /// <summary>How long a token stays good, as for the hosted identity tokens.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private const int KeySize = 32;

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    /// <summary>Raised (on the signing-in thread) with the subject of a token that a sign-in accepted.</summary>
    public event Action<string>? SignedIn;

    /// <summary>Tells the chooser that the account of this subject signed in, so it may remember it.</summary>
    public void ReportSignedIn(string subject) => SignedIn?.Invoke(subject);

    public LocalGoogleTokens(ICredentialStore store, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        this._clock = clock ?? TimeProvider.System;
        _key = LoadOrCreateKey(store);
    }

    /// <summary>A signed token for the account, meant for <paramref name="audience"/>.</summary>
    public string Issue(string subject, string email, string? givenName, string? audience)
    {
        var now = _clock.GetUtcNow();
        var claims = new LocalGoogleClaims
        {
            Issuer = Issuer,
            Audience = audience,
            Subject = subject,
            Email = email,
            GivenName = givenName,
            Name = givenName,
            IssuedAt = now.ToUnixTimeSeconds(),
            ExpiresAt = (now + Lifetime).ToUnixTimeSeconds(),
        };
        string body = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(claims, ClaimsJson.Default.LocalGoogleClaims));
        return body + "." + Base64Url.EncodeToString(Sign(body));
    }

    /// <summary>The claims of a token this install issued and that has not expired; false for any other text.</summary>
    public bool TryVerify(string? token, out LocalGoogleClaims claims)
    {
        claims = new LocalGoogleClaims();
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }

        int dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot != token.LastIndexOf('.') || dot == token.Length - 1)
        {
            return false;
        }

        string body = token[..dot];
        byte[] signature;
        byte[] payload;
        try
        {
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            payload = Base64Url.DecodeFromChars(body);
        }
        catch (FormatException)
        {
            return false;
        }

        if (!CryptographicOperations.FixedTimeEquals(signature, Sign(body)))
        {
            return false;
        }

        LocalGoogleClaims? read;
        try
        {
            read = JsonSerializer.Deserialize(payload, ClaimsJson.Default.LocalGoogleClaims);
        }
        catch (JsonException)
        {
            return false;
        }

        if (read is null || read.Issuer != Issuer || string.IsNullOrEmpty(read.Subject) || string.IsNullOrEmpty(read.Email))
        {
            return false;
        }

        if (_clock.GetUtcNow().ToUnixTimeSeconds() >= read.ExpiresAt)
        {
            return false;
        }

        claims = read;
        return true;
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));

    private static byte[] LoadOrCreateKey(ICredentialStore store)
    {
        var stored = store.Get(KeyName);
        if (stored is not null)
        {
            try
            {
                var bytes = Convert.FromBase64String(stored);
                if (bytes.Length == KeySize)
                {
                    return bytes;
                }
            }
            catch (FormatException)
            {
                // An unreadable key is replaced: tokens made with it can no longer be checked anyway.
            }
        }

        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        store.Set(KeyName, Convert.ToBase64String(fresh));
        return fresh;
    }
}
