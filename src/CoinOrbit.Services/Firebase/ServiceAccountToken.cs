/*
 * Turns a service-account key file into a bearer token in one pass: read the key, check its
 * fields, sign a JWT with its private key, post that to the token endpoint and take access_token
 * from the reply. Nothing is kept between calls, so each call reads the file and asks for a token
 * again. Trouble with the key file surfaces as FirebaseConfigurationException, a failed or refused
 * exchange as FirebaseDatabaseException. Both the key and the reply are read through Text, which
 * turns a missing or mistyped field into null for the caller to judge.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;

namespace CoinOrbit.Services.Firebase;

/// <summary>
/// An operator's OAuth access token from a service-account key file: a signed (RS256) JWT
/// exchanged at the key's token endpoint (the JWT-bearer grant), with the scopes the database
/// asks of server credentials. Such a token bypasses the rules, so it is only for the db commands.
/// </summary>
public static class ServiceAccountToken
{
    public const string Scopes = "https://www.googleapis.com/auth/userinfo.email https://www.googleapis.com/auth/firebase.database";

    /// <summary>
    /// Cancellation is not wrapped by the catch filters: it reaches the caller as
    /// OperationCanceledException.
    /// </summary>
    public static async Task<string> GetAsync(string keyFile, HttpClient http, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyFile);
        ArgumentNullException.ThrowIfNull(http);
        JsonElement key;
        try
        {
            using var document = JsonDocument.Parse(await File.ReadAllTextAsync(keyFile, cancel).ConfigureAwait(false));
            // The clone outlives the document, which is disposed when this block ends; the fields
            // are read after that.
            key = document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new FirebaseConfigurationException($"The service-account key {keyFile} could not be read: {e.Message}");
        }

        var email = Text(key, "client_email");
        var pem = Text(key, "private_key");
        var tokenUri = Text(key, "token_uri") ?? "https://oauth2.googleapis.com/token";
        if (email is null || pem is null || !Uri.TryCreate(tokenUri, UriKind.Absolute, out var tokenUrl))
        {
            throw new FirebaseConfigurationException($"The service-account key {keyFile} lacks client_email, private_key or a valid token_uri.");
        }

        // The signed assertion can be exchanged for a token, so plain http is accepted only for an
        // address that IsLoopback recognises.
        if (tokenUrl.Scheme != Uri.UriSchemeHttps && !(tokenUrl.Scheme == Uri.UriSchemeHttp && FirebaseSettings.IsLoopback(tokenUrl)))
        {
            throw new FirebaseConfigurationException($"The token_uri of {keyFile} must use https.");
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var header = Base64Url(Encoding.UTF8.GetBytes(new JsonObject { ["alg"] = "RS256", ["typ"] = "JWT" }.ToJsonString()));
        // The audience is the token_uri text as the key gives it, not the parsed Uri, which may be
        // normalised. Times are whole Unix seconds: an iat of 1000 gives an exp of 4600, one hour
        // later.
        var claims = Base64Url(Encoding.UTF8.GetBytes(new JsonObject { ["iss"] = email, ["scope"] = Scopes, ["aud"] = tokenUri, ["iat"] = now, ["exp"] = now + 3600 }.ToJsonString()));
        using var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new FirebaseConfigurationException($"The private key in {keyFile} could not be read: {e.Message}");
        }

        // The signature covers these exact characters, so the assertion below must reuse the same
        // header and claims strings; serialising them again could break it.
        var signature = rsa.SignData(Encoding.ASCII.GetBytes(header + "." + claims), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var content = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "urn:ietf:params:oauth:grant-type:jwt-bearer",
            ["assertion"] = header + "." + claims + "." + Base64Url(signature),
        });
        using var request = new HttpRequestMessage(HttpMethod.Post, tokenUrl) { Content = content };
        HttpResponseMessage? response = null;
        string text;
        try
        {
            // Returning at the headers leaves the body unread, so the reads below can apply their
            // size limits.
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            text = response.IsSuccessStatusCode
                ? await BoundedReply.ReadTextAsync(response.Content, ReplyLimits.AuthReply, BoundedReply.EndpointOf(tokenUrl), cancel).ConfigureAwait(false)
                : await BoundedReply.ReadStartAsync(response.Content, ReplyLimits.ErrorText, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ReplyTooLargeException)
        {
            // Still null when the send itself failed; otherwise the using block below is never
            // reached, so it is disposed here.
            response?.Dispose();
            throw new FirebaseDatabaseException("The operator's token could not be fetched: " + e.Message, e);
        }

        using (response)
        {
            string? token = null;
            string? error = null;
            try
            {
                using var answer = JsonDocument.Parse(text);
                token = Text(answer.RootElement, "access_token");
                error = Text(answer.RootElement, "error_description") ?? Text(answer.RootElement, "error");
            }
            catch (JsonException)
            {
            }

            // A success status without a token also counts as refusal. A reply that is not JSON
            // leaves both values null, giving "no reason given".
            if (!response.IsSuccessStatusCode || token is null)
            {
                throw new FirebaseDatabaseException($"The token endpoint refused the service account ({(int)response.StatusCode} {error ?? "no reason given"}).");
            }

            return token;
        }
    }

    /// <summary>
    /// The object check comes first because TryGetProperty throws on other kinds, such as a root
    /// array.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// JWT parts use the URL alphabet without padding: bytes FB FF encode as "+/8=" and become
    /// "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
